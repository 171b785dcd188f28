/*
 * Checks in which order a world runs its components' frame callbacks, and which component is
 * handed a pointer gesture or an action press. Probe components write short notes such as
 * "slot:down" into a shared Trace log, and a test compares the log's lines, in order, with the
 * expected ones. A test builds its objects inside World.Build, runs a frame so that they are live,
 * often clears the log, and then drives input through the headless host or the key snapshot. A
 * probe's phase must be set inside the Build call that makes it, because by the end of that call
 * it has been read.
 */
using System.Numerics;
using Octile.Platform;
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Tests.Engine;

/// <summary>The update phases and the input router: who runs when, and who is handed which press, drag and action.</summary>
public class InputRouterTests
{
    /// <summary>A frame probe in a declared phase.</summary>
    public sealed class PhasedProbe : FrameProbe
    {
        /// <summary>
        /// A field rather than a constant, so that a test can choose the phase after Add has made
        /// the component. Phase passes it on when the world asks.
        /// </summary>
        public UpdatePhase Declared = UpdatePhase.Default;
        protected internal override UpdatePhase Phase => Declared;
    }

    /// <summary>An interface element that notes every pointer event the router hands it.</summary>
    public sealed class ElementProbe : Probe, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<Vector2> DragPositions = new();
        /// <summary>
        /// Life-cycle notes are off so that the log holds nothing but pointer events, and whole
        /// lists of lines can be compared without clearing the log first.
        /// </summary>
        public ElementProbe() => LifeNotes = false;
        public void OnPointerDown(PointerEventData e) => Note("down");
        public void OnPointerUp(PointerEventData e) => Note("up");
        public void OnPointerClick(PointerEventData e) => Note("click");
        public void OnBeginDrag(PointerEventData e) => Note("begin");
        public void OnDrag(PointerEventData e)
        {
            DragPositions.Add(e.Position);
            Note("drag");
        }
        public void OnEndDrag(PointerEventData e) => Note("end");
    }

    /// <summary>A screen-wide pointer handler in a declared phase that also notes its own frame.</summary>
    public sealed class ScreenProbe : FrameProbe, IScreenPointerHandler, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
    {
        public UpdatePhase Declared = UpdatePhase.Default;
        /// <summary>
        /// Filled when the drag begins, not at the down event. A press begins a drag at once,
        /// without any movement, so there is still one entry for each press.
        /// </summary>
        public readonly List<(Vector2 At, bool Touch)> Presses = new();
        public ScreenProbe() => LifeNotes = false;
        protected internal override UpdatePhase Phase => Declared;
        public void OnPointerDown(PointerEventData e) => Note("down");
        public void OnBeginDrag(PointerEventData e)
        {
            Presses.Add((e.Position, e.IsTouch));
            Note("begin");
        }
        public void OnDrag(PointerEventData e) => Note("drag");
        public void OnEndDrag(PointerEventData e) => Note("end");
        public void OnPointerUp(PointerEventData e) => Note("up");
    }

    /// <summary>Takes one action each frame when it is free, and notes whether it got it.</summary>
    public sealed class ActionTaker : Probe
    {
        public UpdatePhase Declared = UpdatePhase.Default;
        public InputAction Wants;
        public ActionTaker() => LifeNotes = false;
        protected internal override UpdatePhase Phase => Declared;
        protected internal override void OnFrame()
        {
            var actions = World.Input.Actions;
            // WasPressed stays true after another component has taken the press; Take tells the
            // two cases apart, returning true for the one that gets it. A loser therefore notes
            // "saw it taken" rather than nothing.
            if (actions.WasPressed(Wants)) Note(actions.Take(Wants) ? "took" : "saw it taken");
        }
    }

    /// <summary>
    /// The creation orders index into this array with 0 to 4, so they cover the phases only while
    /// the enum has five members. A sixth needs a new index in each order and a new line in the
    /// expected log.
    /// </summary>
    private static readonly UpdatePhase[] AllPhases = Enum.GetValues<UpdatePhase>();

    /// <summary>Creation orders of the five phases' probes (indices into <see cref="AllPhases"/>), scrambled several ways.</summary>
    public static TheoryData<int[]> CreationOrders => new()
    {
        new[] { 0, 1, 2, 3, 4 },
        new[] { 4, 3, 2, 1, 0 },
        new[] { 3, 0, 4, 1, 2 },
        new[] { 2, 4, 0, 3, 1 },
        new[] { 1, 3, 4, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(CreationOrders))]
    public void Frame_callbacks_run_by_declared_phase_whatever_the_creation_order(int[] order)
    {
        var world = Make.World();
        var log = new Trace();
        world.Build(() =>
        {
            foreach (int i in order)
            {
                var phase = AllPhases[i];
                var p = world.CreateObject(phase.ToString()).Add<PhasedProbe>(log, phase.ToString());
                p.Declared = phase;
                p.LifeNotes = false;
                // A second one of the default phase, made right after the first: creation order holds within a phase.
                if (phase == UpdatePhase.Default)
                {
                    var second = world.CreateObject("Default2").Add<PhasedProbe>(log, "Default2");
                    second.LifeNotes = false;
                }
            }
        });
        world.RunFrame(0.01f);
        log.Clear();
        world.RunFrame(0.01f);

        // The same list is expected for each creation order. Default2 behind Default is the one
        // place where creation order decides, as those two share a phase.
        Assert.Equal(new[] { "Overlay:frame", "Layout:frame", "Controls:frame", "Default:frame", "Default2:frame", "Pointer:frame" }, log.Lines);
    }

    [Fact]
    public void A_component_made_later_in_an_earlier_phase_runs_before_the_later_phases()
    {
        var world = Make.World();
        var log = new Trace();
        world.Build(() =>
        {
            world.CreateObject("drag").Add<PhasedProbe>(log, "drag").Declared = UpdatePhase.Pointer;
            world.CreateObject("panel").Add<PhasedProbe>(log, "panel");
        });
        world.RunFrame(0.01f);
        PhasedProbe? late = null;
        world.Build(() => late = world.CreateObject("late").Add<PhasedProbe>(log, "late"));
        late!.Declared = UpdatePhase.Layout; // read when it came in: a change afterwards moves nothing
        world.Build(() => world.CreateObject("layout").Add<PhasedProbe>(log, "layout").Declared = UpdatePhase.Layout);
        world.RunFrame(0.01f);
        log.Lines.RemoveAll(l => !l.EndsWith(":frame", StringComparison.Ordinal));
        log.Clear();
        world.RunFrame(0.01f);

        // layout was made last of the four but runs first by its phase; drag was made first and
        // runs last. late came in with the default phase and stays behind panel, even though
        // Declared now says Layout.
        Assert.Equal(new[] { "layout:frame", "panel:frame", "late:frame", "drag:frame" }, log.Lines);
    }

    /// <summary>In the last phase, makes a default-phase probe during its first frame callback.</summary>
    public sealed class LateSpawner : FrameProbe
    {
        protected internal override UpdatePhase Phase => UpdatePhase.Pointer;
        protected internal override void OnFrame()
        {
            base.OnFrame();
            // Spawns just once. The second frame starts with a cleared log, but there made runs
            // before this probe, and its object is among the roots, so either check stops a second
            // one.
            if (Log!.Lines.Contains("made:frame") || World.Roots.Any(r => r.Name == "made")) return;
            World.CreateObject("made").Add<PhasedProbe>(Log, "made").LifeNotes = false;
        }
    }

    [Fact]
    public void A_component_woken_during_the_walk_in_an_earlier_phase_runs_from_the_next_frame_and_nothing_runs_twice()
    {
        var world = Make.World();
        var log = new Trace();
        world.Build(() =>
        {
            world.CreateObject("panel").Add<PhasedProbe>(log, "panel").LifeNotes = false;
            world.CreateObject("spawner").Add<LateSpawner>(log, "spawner").LifeNotes = false;
            // tail shares the spawner's phase and comes after it. Putting made into the earlier
            // phase shifts both: in panel, spawner, tail the spawner moves from index 1 to index
            // 2, and a walk by bare index would run it again there.
            var tail = world.CreateObject("tail").Add<PhasedProbe>(log, "tail");
            tail.LifeNotes = false;
            tail.Declared = UpdatePhase.Pointer;
        });
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "panel:frame", "spawner:frame", "tail:frame" }, log.Lines);
        log.Clear();
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "panel:frame", "made:frame", "spawner:frame", "tail:frame" }, log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_begun_on_an_element_is_handed_to_it_until_the_release_even_off_it(bool touch)
    {
        using var host = new HeadlessHost(new HeadlessOptions()) { PointerIsTouch = touch };
        var log = new Trace();
        ElementProbe? slot = null, other = null;
        host.World.Build(() =>
        {
            var a = Make.Rect(host.World, "slot", 100, 100, 80, 80);
            a.AddComponent<Image>();
            slot = a.Add<ElementProbe>(log, "slot");
            var b = Make.Rect(host.World, "other", 300, 100, 80, 80);
            b.AddComponent<Image>();
            other = b.Add<ElementProbe>(log, "other");
        });
        host.RunFrame();

        host.Press(new Vector2(120, 120));
        host.MoveTo(new Vector2(320, 120), 3);   // over the other element, which takes no part
        host.Release();

        // The begin comes with the press, before any movement, and the three steps of MoveTo give
        // three drags. The release ends the drag before the up, and no click follows, as the
        // pointer is let go away from the slot.
        Assert.Equal(new[] { "slot:down", "slot:begin", "slot:drag", "slot:drag", "slot:drag", "slot:end", "slot:up" }, log.Lines);
        Assert.Equal(new Vector2(320, 120), slot!.DragPositions[^1]);

        log.Clear();
        host.Click(new Vector2(130, 130));
        // A click in place still begins and ends a drag, only with no drag events between, and the
        // click comes after the up. A handler that must tell a tap from a drag cannot go by the
        // begin alone.
        Assert.Equal(new[] { "slot:down", "slot:begin", "slot:end", "slot:up", "slot:click" }, log.Lines);
    }

    [Fact]
    public void A_screen_wide_handler_hears_every_press_at_its_turn_and_an_element_handler_too_only_once()
    {
        using var host = new HeadlessHost();
        var log = new Trace();
        ScreenProbe? screen = null;
        host.World.Build(() =>
        {
            // Made first, but declared after the panel: it hears the gesture after the panel's frame.
            screen = host.World.CreateObject("drag").Add<ScreenProbe>(log, "screen");
            screen.Declared = UpdatePhase.Pointer;
            var panel = host.World.CreateObject("panel").Add<PhasedProbe>(log, "panel");
            panel.LifeNotes = false;
            var e = Make.Rect(host.World, "element", 100, 100, 80, 80);
            e.AddComponent<Image>();
            e.Add<ElementProbe>(log, "element");
        });
        host.RunFrame();
        log.Clear();

        host.Press(new Vector2(400, 800));     // on nothing at all
        host.MoveTo(new Vector2(410, 790));
        host.Release();
        host.Press(new Vector2(120, 120));     // on the element: the element hears it, and the screen handler once
        host.Release();

        // Each row is one host call, and each call runs one frame. The element hears its events
        // before the frame's first callback, while the screen-wide handler gets them only at its
        // own turn in the Pointer phase: after panel's frame and just before its own.
        Assert.Equal(new[]
        {
            "panel:frame", "screen:down", "screen:begin", "screen:frame",
            "panel:frame", "screen:drag", "screen:frame",
            "panel:frame", "screen:end", "screen:up", "screen:frame",
            "element:down", "element:begin", "panel:frame", "screen:down", "screen:begin", "screen:frame",
            "element:end", "element:up", "element:click", "panel:frame", "screen:end", "screen:up", "screen:frame",
        }, log.Lines);
        Assert.Equal(new[] { (new Vector2(400, 800), false), (new Vector2(120, 120), false) }, screen!.Presses);
    }

    [Theory]
    [InlineData(UpdatePhase.Controls, UpdatePhase.Default)]
    [InlineData(UpdatePhase.Overlay, UpdatePhase.Controls)]
    [InlineData(UpdatePhase.Default, UpdatePhase.Pointer)]
    public void An_action_goes_to_the_component_declared_first_whichever_was_made_first(UpdatePhase first, UpdatePhase second)
    {
        using var host = new HeadlessHost();
        var log = new Trace();
        host.World.Build(() =>
        {
            // The component that should lose is made first, so a world going by creation order
            // would hand it the press, and the two would swap their notes.
            var late = host.World.CreateObject("second").Add<ActionTaker>(log, "second");
            late.Declared = second;
            late.Wants = InputAction.Confirm;
            var early = host.World.CreateObject("first").Add<ActionTaker>(log, "first");
            early.Declared = first;
            early.Wants = InputAction.Confirm;
        });
        host.RunFrame();

        host.TapKey(Key.Enter);

        Assert.Equal(new[] { "first:took", "second:saw it taken" }, log.Lines);
    }

    /// <summary>
    /// Key events between two frames ("+Key" down, "-Key" up, in that order) and the actions the
    /// frame after them holds: (action, presses, held).
    /// </summary>
    public static TheoryData<string, (InputAction, int, bool)[]> KeyCases => new()
    {
        { "+Digit2 -Digit2", [(InputAction.Slot2, 1, false), (InputAction.Slot1, 0, false)] },
        { "+Tab -Tab", [(InputAction.NextFigure, 1, false), (InputAction.PreviousFigure, 0, false)] },
        { "+LeftShift +Tab -Tab -LeftShift", [(InputAction.PreviousFigure, 1, false), (InputAction.NextFigure, 0, false)] },
        { "+Left -Left +Left -Left +Left -Left", [(InputAction.Left, 3, false), (InputAction.Right, 0, false)] },
        { "+Up", [(InputAction.Up, 1, true), (InputAction.Down, 0, false)] },
        { "+Enter -Enter +Space", [(InputAction.Confirm, 1, false), (InputAction.Drop, 1, true)] },
        { "+Escape -Escape", [(InputAction.Back, 1, false)] },
        { "+F11 -F11 +LeftControl", [(InputAction.Confirm, 0, false), (InputAction.Back, 0, false), (InputAction.Slot1, 0, false)] },
    };

    /// <summary>
    /// A press counts even if the key is up again before the frame: "+Left -Left" three times gives
    /// (Left, 3, false), while a lone "+Up" gives (Up, 1, true). The modifier is judged when the
    /// key goes down, so Shift+Tab yields PreviousFigure although Shift is already released when
    /// the frame runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyCases))]
    public void The_key_table_turns_key_events_into_the_frame_s_actions(string events, (InputAction, int, bool)[] expected)
    {
        using var host = new HeadlessHost();
        var seen = new List<(InputAction, int, bool)>();
        var watch = Watch(host, expected.Select(e => e.Item1).ToArray(), seen);
        host.RunFrame();
        var keys = host.World.Keys;
        // Opens a new frame in the key snapshot before the events go in. The world's own RunFrame
        // follows them directly, so the events belong to exactly the frame being watched.
        keys.BeginFrame();
        foreach (var e in events.Split(' '))
        {
            var key = Enum.Parse<Key>(e[1..]);
            if (e[0] == '+') keys.KeyDown(key);
            else keys.KeyUp(key);
        }
        watch.Armed = true;
        host.World.RunFrame(host.Step);

        Assert.Equal(expected, seen);
    }

    /// <summary>Notes, in the one frame it is armed for, the presses and held state of the actions it watches.</summary>
    public sealed class ActionWatch : Component
    {
        public InputAction[] Watched = [];
        public List<(InputAction, int, bool)>? Seen;
        /// <summary>
        /// Cleared on use, so frames before the arming and after the noted one add nothing to Seen.
        /// Seen must be set before this is, as it is used without a null check.
        /// </summary>
        public bool Armed;

        protected internal override void OnFrame()
        {
            if (!Armed) return;
            Armed = false;
            var a = World.Input.Actions;
            foreach (var w in Watched) Seen!.Add((w, a.PressCount(w), a.IsHeld(w)));
        }
    }

    private static ActionWatch Watch(HeadlessHost host, InputAction[] actions, List<(InputAction, int, bool)> seen)
    {
        ActionWatch? w = null;
        host.World.Build(() =>
        {
            w = host.World.CreateObject("watch").AddComponent<ActionWatch>();
            w.Watched = actions;
            w.Seen = seen;
        });
        return w!;
    }

    [Fact]
    public void A_press_the_host_took_before_the_frame_is_no_action()
    {
        using var host = new HeadlessHost();
        var seen = new List<(InputAction, int, bool)>();
        var watch = Watch(host, [InputAction.Confirm, InputAction.Back], seen);
        host.RunFrame();
        var keys = host.World.Keys;
        keys.BeginFrame();
        keys.KeyDown(Key.Enter);
        keys.KeyDown(Key.Escape);
        Assert.True(keys.Take(Key.Enter));   // as the window takes Alt+Enter for itself
        watch.Armed = true;
        host.World.RunFrame(host.Step);

        // Taking Enter removes the press but not the key's state: Confirm has 0 presses and is
        // still held. Escape, left alone, counts 1.
        Assert.Equal(new[] { (InputAction.Confirm, 0, true), (InputAction.Back, 1, true) }, seen);
    }

    /// <summary>A device of the test's own: it presses what the test asks for, once, at the next frame.</summary>
    public sealed class ScriptedPad : IInputSource
    {
        public readonly Queue<InputAction> Next = new();
        public void Feed(ActionSnapshot actions)
        {
            // Presses at most one action a frame and drops it from the queue, so two queued
            // actions arrive in two successive frames; an empty queue presses nothing.
            if (Next.Count > 0) actions.Press(Next.Dequeue());
        }
    }

    [Fact]
    public void A_second_source_feeds_the_same_actions_and_an_overlay_takes_them_all()
    {
        using var host = new HeadlessHost();
        var pad = new ScriptedPad();
        host.World.Input.AddSource(pad);
        var log = new Trace();
        host.World.Build(() =>
        {
            var panel = host.World.CreateObject("panel").Add<ActionTaker>(log, "panel");
            panel.Wants = InputAction.Back;
        });
        host.RunFrame();

        pad.Next.Enqueue(InputAction.Back);
        host.RunFrame();
        Assert.Equal(new[] { "panel:took" }, log.Lines);
        Assert.Same(pad, host.World.Input.Sources[^1]);

        // An overlay declared first takes every press, the pad's and the keys'.
        log.Clear();
        host.World.Build(() => host.World.CreateObject("overlay").AddComponent<Overlay>());
        host.RunFrame();
        pad.Next.Enqueue(InputAction.Back);
        host.RunFrame();
        host.TapKey(Key.Escape);
        // One line for the pad's press and one for the key's: panel still sees each press but can
        // no longer take it.
        Assert.Equal(new[] { "panel:saw it taken", "panel:saw it taken" }, log.Lines);
        Assert.False(host.World.Keys.IsPressFree(Key.Escape));
    }

    private sealed class Overlay : Component
    {
        protected internal override UpdatePhase Phase => UpdatePhase.Overlay;
        /// <summary>
        /// Runs in the Overlay phase, ahead of panel's default one, so the presses are gone before
        /// panel asks for them.
        /// </summary>
        protected internal override void OnFrame() => World.Input.TakeAll();
    }
}
