using System.Numerics;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform.Input;

/// <summary>
/// The one way input reaches the components. The host fills the devices' snapshots before each frame
/// (<see cref="Pointer"/>, <see cref="Keys"/>, <see cref="Pad"/>); at the start of the frame the router
/// <list type="number">
/// <item>turns every source's presses into this frame's <see cref="Actions"/> (the keyboard through its
/// key table, the pad through its button table; another device is one more <see cref="IInputSource"/>);</item>
/// <item>hands the primary pointer's press, release and click to the interface element under it, and its
/// drag (begin at the press, a move every held frame after, end at the release) to the element the
/// press began on;</item>
/// <item>keeps the frame's gesture for the screen-wide pointer handlers, which get it at their turn in
/// the update order (<see cref="IScreenPointerHandler"/>).</item>
/// </list>
/// Components read the actions in their frame, in the update order, and take the presses they act on.
/// </summary>
public sealed class InputRouter
{
    private readonly World _world;
    private readonly List<IInputSource> _sources = new();
    private readonly List<UiHit> _hits = new();
    private readonly PointerEventData _elementEvent = new();
    private readonly PointerEventData _screenEvent = new();
    private SceneObject? _downTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;

    // This frame's gesture of the primary pointer, as the screen-wide handlers get it.
    private bool _pressed;
    private bool _moved;
    private bool _released;

    internal InputRouter(World world)
    {
        _world = world;
        Pointer = new PointerSnapshot();
        Keys = new KeyboardSnapshot();
        Actions = new ActionSnapshot();
        Pad = new GamepadSnapshot();
        Keyboard = new KeyboardSource(Keys);
        _sources.Add(Keyboard);
        _sources.Add(new GamepadSource(Pad));
    }

    /// <summary>The keyboard's source, with the key table the player may change.</summary>
    public KeyboardSource Keyboard { get; }

    /// <summary>The first connected pad, filled by the host before each frame; the game reads it as <see cref="Actions"/>.</summary>
    public GamepadSnapshot Pad { get; }

    /// <summary>
    /// The device of the last press: a key, a pad's button (or its stick pushed), or the pointer.
    /// <see cref="InputDevice.None"/> until the first press. A hint naming buttons follows it.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>A pad has been connected at some moment of this world's life.</summary>
    public bool PadSeen { get; private set; }

    /// <summary>The pointers (touches, the mouse), filled by the host before each frame.</summary>
    public PointerSnapshot Pointer { get; }

    /// <summary>The keyboard, filled by the host before each frame; the game reads it as <see cref="Actions"/>.</summary>
    public KeyboardSnapshot Keys { get; }

    /// <summary>What the player asked for this frame, from every source.</summary>
    public ActionSnapshot Actions { get; }

    /// <summary>The sources of actions, the keyboard first.</summary>
    public IReadOnlyList<IInputSource> Sources => _sources;

    /// <summary>Adds a device's source: from the next frame its presses are actions too.</summary>
    public void AddSource(IInputSource source) => _sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    /// <summary>Takes every press of this frame, the keys' and the actions' (a full-screen overlay owns them all).</summary>
    public void TakeAll()
    {
        Keys.TakeAll();
        Actions.TakeAll();
    }

    // ---- The frame's first step ------------------------------------------------------------------

    internal void Dispatch()
    {
        FollowPad();
        Actions.BeginFrame();
        for (int i = 0; i < _sources.Count; i++) _sources[i].Feed(Actions);
        DispatchPointer();
        if (_pressed) LastDevice = InputDevice.Pointer;
        if (Keys.AnyPressed) LastDevice = InputDevice.Keyboard;
        if (Pad.AnyPressed) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Says in the log when a pad comes or goes (a script driving the window waits on it).</summary>
    private void FollowPad()
    {
        if (Pad.Disconnected) _world.Log.Info("Gamepad: disconnected");
        if (Pad.Connected)
        {
            PadSeen = true;
            _world.Log.Info(Pad.Name.Length == 0 ? "Gamepad: connected" : "Gamepad: connected " + Pad.Name);
        }
    }

    private void DispatchPointer()
    {
        Pointer.GetPrimary(out var pos, out bool pressed, out bool held, out bool released);
        _pressed = pressed;
        _moved = held && !pressed && !released;
        _released = released;
        var e = _elementEvent;
        e.Position = pos;
        e.IsTouch = Pointer.TouchCount > 0;
        e.Canceled = released && e.IsTouch && Pointer.GetTouch(0).Phase == TouchPhase.Canceled;
        var s = _screenEvent;
        s.Position = pos;
        s.IsTouch = e.IsTouch;
        s.Canceled = e.Canceled;
        if (pressed)
        {
            e.PressPosition = pos;
            s.PressPosition = pos;
            _downTarget = null;
            _clickTarget = null;
            _dragTarget = null;
            _world.HitTest(pos, _hits);
            if (_hits.Count > 0)
            {
                var top = _hits[0].Object;
                _downTarget = FindHandler<IPointerDownHandler>(top);
                _clickTarget = FindHandler<IPointerClickHandler>(top);
                _dragTarget = FindDragHandler(top);
                e.PressTarget = _downTarget ?? _clickTarget ?? _dragTarget;
                if (_downTarget is not null) Deliver(_downTarget, e, Kind.Down);
                if (_dragTarget is not null && _dragTarget.IsAlive) Deliver(_dragTarget, e, Kind.BeginDrag);
            }
            s.PressTarget = e.PressTarget;
        }
        if (_moved && _dragTarget is { IsAlive: true } dragging) Deliver(dragging, e, Kind.Drag);
        if (released)
        {
            var down = _downTarget;
            var click = _clickTarget;
            var drag = _dragTarget;
            _downTarget = null;
            _clickTarget = null;
            _dragTarget = null;
            if (drag is not null && drag.IsAlive) Deliver(drag, e, Kind.EndDrag);
            if (down is not null && down.IsAlive) Deliver(down, e, Kind.Up);
            if (click is not null && click.IsAlive)
            {
                _world.HitTest(pos, _hits);
                if (_hits.Count > 0 && FindHandler<IPointerClickHandler>(_hits[0].Object) == click)
                    Deliver(click, e, Kind.Click);
            }
            e.PressTarget = null;
        }
    }

    /// <summary>
    /// Hands a screen-wide pointer handler this frame's gesture: the press, the move of a held pointer,
    /// the release, each to the callbacks the component has. Run by the world at the component's turn.
    /// </summary>
    internal void DeliverScreen(Component c)
    {
        if (!_pressed && !_moved && !_released) return;
        var e = _screenEvent;
        try
        {
            if (_pressed)
            {
                if (c is IPointerDownHandler down && Runs(c)) down.OnPointerDown(e);
                if (c is IBeginDragHandler begin && Runs(c)) begin.OnBeginDrag(e);
            }
            if (_moved && c is IDragHandler drag && Runs(c)) drag.OnDrag(e);
            if (_released)
            {
                if (c is IEndDragHandler end && Runs(c)) end.OnEndDrag(e);
                if (c is IPointerUpHandler up && Runs(c)) up.OnPointerUp(e);
            }
        }
        catch (Exception ex) when (_world.KeepsRunningAfterFaults) { _world.ReportFault(ex, c, "pointer event"); }
    }

    private static bool Runs(Component c) => !c.destroyed && c.Enabled;

    private enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag }

    /// <summary>Hands an event to every handler on the object. A handler may add or destroy components
    /// of that object meanwhile, so the walk goes by index and keeps its place.</summary>
    private void Deliver(SceneObject target, PointerEventData e, Kind kind)
    {
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A screen-wide handler hears the gesture at its own turn; it is not handed it twice.
            if (Runs(c) && !c.screenPointer)
            {
                try
                {
                    switch (kind)
                    {
                        case Kind.Down when c is IPointerDownHandler h: h.OnPointerDown(e); break;
                        case Kind.Up when c is IPointerUpHandler h: h.OnPointerUp(e); break;
                        case Kind.Click when c is IPointerClickHandler h: h.OnPointerClick(e); break;
                        case Kind.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(e); break;
                        case Kind.Drag when c is IDragHandler h: h.OnDrag(e); break;
                        case Kind.EndDrag when c is IEndDragHandler h: h.OnEndDrag(e); break;
                    }
                }
                catch (Exception ex) when (_world.KeepsRunningAfterFaults) { _world.ReportFault(ex, c, "pointer event"); }
            }
            i = World.IndexAfterChange(comps, c, i);
        }
    }

    private static SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is T && Runs(c) && !c.screenPointer) return o;
        return null;
    }

    private static SceneObject? FindDragHandler(SceneObject from)
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is IBeginDragHandler or IDragHandler or IEndDragHandler && Runs(c) && !c.screenPointer) return o;
        return null;
    }
}
