using System.Numerics;
using Octile.Platform.Audio;
using Octile.Platform.Input;
using Octile.Platform.Logging;
using Octile.Platform.Randomness;
using Octile.Platform.Resources;
using Octile.Platform.Scene;
using Octile.Platform.Scheduling;
using Octile.Platform.Storage;
using Octile.Platform.Tweens;
using Octile.Platform.UI;

namespace Octile.Platform;

/// <summary>What a world is made with; hosts fill it from the command line.</summary>
public sealed class WorldOptions
{
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    public int? Seed;
    public GameLog? Log;
    public PreferenceStore? Preferences;
    public IAudioDevice? Audio;

    /// <summary>Folder of read-only game data (shape records, tutorial boards); the binaries' folder by default.</summary>
    public string ContentRoot = AppContext.BaseDirectory;
}

/// <summary>
/// The engine: the scene tree, the components and their callbacks, time, delayed calls, routines,
/// tweens, interface events, the hit test, scenes, and the services the game reads (log,
/// preference store, random source, audio device, resources). Everything runs on one thread.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _frameComponents = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _createQueue = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<GridLayout> _grids = new();
    private readonly List<(IRectSizeListener Listener, RectTransform Rect, Vector2 Size)> _sizeListeners = new();
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = new();
    private readonly Dictionary<int, Action<World>> _scenes = new();
    private readonly List<UiHit> _eventHits = new();
    private readonly PointerEventData _pointerEvent = new();
    private int _batchDepth;
    private int _creationCounter;
    private bool _inFrame;
    private int? _pendingScene;
    private SceneObject? _downTarget;
    private SceneObject? _clickTarget;
    private bool _componentsDirty;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Log = options.Log ?? new GameLog(null, console: false);
        Preferences = options.Preferences ?? new PreferenceStore(Path.Combine(Path.GetTempPath(), $"octile-prefs-{Guid.NewGuid():N}.json"), Log.Error, Log.Info);
        Audio = options.Audio ?? new HeadlessAudioDevice();
        Random = options.Seed is int seed ? new GameRandom(seed) : new GameRandom();
        Resources = new ResourceFolder(options.ContentRoot);
        Fetcher = new DataFetcher(options.ContentRoot, Log);
        Time = new FrameClock();
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Pointer = new PointerSnapshot();
        Keys = new KeyboardSnapshot();
    }

    public FrameClock Time { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PointerSnapshot Pointer { get; }
    public KeyboardSnapshot Keys { get; }
    public GameLog Log { get; }
    public PreferenceStore Preferences { get; }
    public IAudioDevice Audio { get; }
    public GameRandom Random { get; }
    public ResourceFolder Resources { get; }
    public DataFetcher Fetcher { get; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Index of the scene last loaded; -1 before any.</summary>
    public int CurrentScene { get; private set; } = -1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The first canvas of the scene, the root of the interface.</summary>
    public Canvas? MainCanvas => _canvases.Count > 0 ? _canvases[0] : null;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        foreach (var c in _canvases) if (!c.IsDestroyed) c.Fit();
    }

    // ---- The frame -------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds. The order is fixed:
    /// 1. the pointer snapshot (which the host has filled) and the interface events it causes;
    /// 2. first-frame callbacks of the components that came alive since the last frame;
    /// 3. every-frame callbacks, in creation order;
    /// 4. timed routines, due delayed calls and delayed destroys;
    /// 5. tweens;
    /// 6. layout (canvas fit, grids, size listeners).
    /// The host draws after this, and a scene load asked for during the frame happens last.
    /// </summary>
    public void RunFrame(float deltaTime)
    {
        _inFrame = true;
        try
        {
            Time.Advance(deltaTime);
            Audio.Update(Time.Now);

            DispatchPointerEvents();          // 1
            RunFirstFrames();                 // 2
            RunFrameCallbacks();              // 3
            Routines.Run();                   // 4
            Scheduler.RunDue();
            RunDelayedDestroys();
            Tweens.Update(Time.DeltaTime);    // 5
            RunLayout();                      // 6
        }
        finally
        {
            _inFrame = false;
        }
        if (_componentsDirty) CompactComponents();
        if (_pendingScene is int scene)
        {
            _pendingScene = null;
            LoadSceneNow(scene);
        }
    }

    private void RunFirstFrames()
    {
        int n = _startQueue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.destroyed || c.started) { c.queuedForStart = false; continue; }
            if (!c.created || !c.IsActiveAndEnabled) continue;
            c.started = true;
            c.queuedForStart = false;
            c.OnFirstFrame();
        }
        int w = 0;
        for (int r = 0; r < _startQueue.Count; r++)
        {
            var c = _startQueue[r];
            if (c.queuedForStart) _startQueue[w++] = c;
        }
        _startQueue.RemoveRange(w, _startQueue.Count - w);
    }

    private void RunFrameCallbacks()
    {
        int n = _frameComponents.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frameComponents[i];
            if (c.started && !c.destroyed && c.Enabled && c.owner!.ActiveInHierarchy && !c.owner.IsDestroyed)
                c.OnFrame();
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.Now;
        int n = _delayedDestroys.Count;
        for (int i = 0; i < n; i++)
        {
            var (obj, due) = _delayedDestroys[i];
            if (due <= now + FrameClock.DueTolerance) Destroy(obj);
        }
        _delayedDestroys.RemoveAll(d => d.Obj.IsDestroyed);
    }

    /// <summary>Fits canvases, places grid children and tells size listeners; also run after a scene is built.</summary>
    public void RunLayout()
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (!_canvases[i].destroyed) _canvases[i].Fit();
        ApplyGrids();
        bool told = false;
        for (int i = 0; i < _sizeListeners.Count; i++)
        {
            var (listener, rect, last) = _sizeListeners[i];
            if (rect.IsDestroyed) continue;
            var size = rect.Size;
            if (size == last) continue;
            _sizeListeners[i] = (listener, rect, size);
            if (listener is Component lc && !lc.IsActiveAndEnabled) continue;
            listener.OnRectSizeChanged();
            told = true;
        }
        // A listener may have changed cell sizes or rectangles; place the grids again so that the
        // frame is drawn with the layout it settled on, not the one before.
        if (told) ApplyGrids();
    }

    private void ApplyGrids()
    {
        for (int i = 0; i < _grids.Count; i++)
        {
            var g = _grids[i];
            if (!g.destroyed && g.Enabled && g.owner!.ActiveInHierarchy) g.Apply();
        }
    }

    // ---- Interface events ------------------------------------------------------------------

    private void DispatchPointerEvents()
    {
        Pointer.GetPrimary(out var pos, out bool pressed, out _, out bool released);
        var e = _pointerEvent;
        e.Position = pos;
        if (pressed)
        {
            e.PressPosition = pos;
            _downTarget = null;
            _clickTarget = null;
            HitTest(pos, _eventHits);
            if (_eventHits.Count > 0)
            {
                var top = _eventHits[0].Object;
                _downTarget = FindHandler<IPointerDownHandler>(top);
                _clickTarget = FindHandler<IPointerClickHandler>(top);
                e.PressTarget = _downTarget ?? _clickTarget;
                if (_downTarget is not null) Deliver(_downTarget, e, PointerEventKind.Down);
            }
        }
        if (released)
        {
            var down = _downTarget;
            var click = _clickTarget;
            _downTarget = null;
            _clickTarget = null;
            if (down is not null && down.IsAlive) Deliver(down, e, PointerEventKind.Up);
            if (click is not null && click.IsAlive)
            {
                HitTest(pos, _eventHits);
                if (_eventHits.Count > 0 && FindHandler<IPointerClickHandler>(_eventHits[0].Object) == click)
                    Deliver(click, e, PointerEventKind.Click);
            }
            e.PressTarget = null;
        }
    }

    private enum PointerEventKind { Down, Up, Click }

    /// <summary>Hands an event to every handler on the object. A handler may add or destroy components
    /// of that object meanwhile, so the walk goes by index and keeps its place.</summary>
    private static void Deliver(SceneObject target, PointerEventData e, PointerEventKind kind)
    {
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.destroyed && c.Enabled)
            {
                switch (kind)
                {
                    case PointerEventKind.Down when c is IPointerDownHandler h: h.OnPointerDown(e); break;
                    case PointerEventKind.Up when c is IPointerUpHandler h: h.OnPointerUp(e); break;
                    case PointerEventKind.Click when c is IPointerClickHandler h: h.OnPointerClick(e); break;
                }
            }
            i = IndexAfterChange(comps, c, i);
        }
    }

    private static SceneObject? FindHandler<T>(SceneObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.ComponentList)
                if (c is T && !c.destroyed && c.Enabled) return o;
        return null;
    }

    /// <summary>
    /// Every interface element under a screen point, topmost (last drawn) first. An element counts
    /// when its object is active, its graphic is enabled with the hit-test flag on, and the point lies
    /// in its world rectangle. Fills <paramref name="results"/> (cleared first) without allocating.
    /// </summary>
    public void HitTest(Vector2 screenPoint, List<UiHit> results)
    {
        results.Clear();
        int depth = 0;
        for (int i = _roots.Count - 1; i >= 0; i--) HitNode(_roots[i], screenPoint, results, ref depth);
    }

    private static void HitNode(SceneObject obj, Vector2 p, List<UiHit> results, ref int depth)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var children = obj.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) HitNode(children[i], p, results, ref depth);
        var comps = obj.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.HitTestable && g.Enabled && !g.destroyed && obj.Transform.ContainsScreenPoint(p))
            {
                results.Add(new UiHit(obj, g, p, depth++));
                break;
            }
        }
    }

    // ---- Objects ---------------------------------------------------------------------------

    /// <summary>Makes a live object in this world under <paramref name="parent"/> (null: a root).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null && parent.World != this) throw new InvalidOperationException($"'{parent.Name}' is not in this world.");
        var o = new SceneObject(name);
        if (parent is null)
        {
            AddRoot(o);
            Adopt(o);
        }
        else o.SetParent(parent);
        return o;
    }

    /// <summary>Runs <paramref name="build"/> with creation callbacks held back until it ends, the
    /// way a scene or a template copy comes alive: every field set first, then every object wakes.</summary>
    public void Build(Action build)
    {
        _batchDepth++;
        try { build(); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0) FlushCreated();
        }
    }

    /// <summary>Destroys the object and everything under it now.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.World != this && obj.World is not null) { obj.World.Destroy(obj); return; }
        bool live = obj.World is not null;
        MarkDestroyed(obj, live);
        obj.DetachFromParentForDestroy();
        _componentsDirty = true;
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(SceneObject? obj, float seconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (seconds <= 0f) { Destroy(obj); return; }
        _delayedDestroys.Add((obj, Time.Now + seconds));
    }

    /// <summary>Removes one component from its object.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.destroyed) return;
        if (component is RectTransform) throw new InvalidOperationException("An object's rectangle goes only with the object.");
        EndComponent(component, component.owner?.World is not null);
        component.owner?.RemoveComponentEntry(component);
        _componentsDirty = true;
    }

    private void MarkDestroyed(SceneObject obj, bool live)
    {
        obj.IsDestroyed = true;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++) EndComponent(comps[i], live);
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i], live);
    }

    private static void EndComponent(Component c, bool live)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        if (!live) return;
        if (c.enabledNotified)
        {
            c.enabledNotified = false;
            c.OnDisabled();
        }
        if (c.created) c.OnDestroyed();
    }

    /// <summary>Keeps a root object and everything under it alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null, keepWorldPosition: true);
        obj.SurvivesLoads = true;
    }

    // ---- Scenes ----------------------------------------------------------------------------

    public void RegisterScene(int index, Action<World> build) => _scenes[index] = build;

    public bool HasScene(int index) => _scenes.ContainsKey(index);

    /// <summary>
    /// Loads a scene by index: every object that does not survive loads is destroyed, then the scene
    /// is built. Asked for during a frame, the load happens when the frame ends.
    /// </summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene with index {index}.");
        if (_inFrame) _pendingScene = index;
        else LoadSceneNow(index);
    }

    /// <summary>Reloads the scene last loaded.</summary>
    public void ReloadScene() => LoadScene(CurrentScene);

    private void LoadSceneNow(int index)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.SurvivesLoads) Destroy(r);
        }
        _delayedDestroys.RemoveAll(d => d.Obj.IsDestroyed);
        // Tweens without a target object would otherwise reach into the scene just destroyed.
        Tweens.KillEverything();
        CompactComponents();
        CurrentScene = index;
        Build(() => _scenes[index](this));
        RunLayout();
    }

    // ---- Bookkeeping used by SceneObject -----------------------------------------------------

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);
    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Brings a template tree (just put under a live parent or made a root) to life.</summary>
    internal void Adopt(SceneObject root)
    {
        _batchDepth++;
        try { AdoptNode(root); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0) FlushCreated();
        }
    }

    private void AdoptNode(SceneObject o)
    {
        o.World = this;
        foreach (var c in o.ComponentList) RegisterComponent(c);
        foreach (var child in o.ChildList) AdoptNode(child);
    }

    internal void RegisterComponent(Component c)
    {
        if (c.destroyed) return;
        c.creationOrder = ++_creationCounter;
        if (HasOwnFrameCallback(c.GetType())) _frameComponents.Add(c);
        switch (c)
        {
            case Canvas cv: _canvases.Add(cv); break;
            case GridLayout g: _grids.Add(g); break;
        }
        if (c is IRectSizeListener l) _sizeListeners.Add((l, c.Owner.Transform, c.Owner.Transform.Size));
        _createQueue.Add(c);
        if (_batchDepth == 0) FlushCreated();
    }

    private readonly Stack<List<Component>> _flushLists = new();

    private void FlushCreated()
    {
        if (_createQueue.Count == 0) return;
        // The flush takes the queue as it stands. Components made by the callbacks queue afresh and
        // wake in a flush of their own, right away, as outside a batch; the rest of this batch does
        // not wake inside another member's callback.
        var batch = _flushLists.Count > 0 ? _flushLists.Pop() : new List<Component>();
        batch.AddRange(_createQueue);
        _createQueue.Clear();
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.destroyed || c.created || c.owner is null) continue;
                if (!c.owner.ActiveInHierarchy) continue; // wakes when its object is first activated
                Wake(c);
            }
        }
        finally
        {
            batch.Clear();
            _flushLists.Push(batch);
        }
    }

    private void Wake(Component c)
    {
        c.created = true;
        c.OnCreated();
        if (!c.destroyed && c.Enabled && c.owner!.ActiveInHierarchy && !c.enabledNotified)
        {
            c.enabledNotified = true;
            c.OnEnabled();
        }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.started || c.queuedForStart || c.destroyed) return;
        c.queuedForStart = true;
        _startQueue.Add(c);
    }

    internal void RefreshActive(SceneObject obj)
    {
        bool active = obj.ActiveInHierarchy;
        if (!active) Routines.StopInactive(obj);
        RefreshNode(obj, active);
    }

    private void RefreshNode(SceneObject o, bool parentActive)
    {
        bool active = parentActive && o.ActiveSelf;
        // An enable or disable callback may destroy its own component or object (or an earlier one),
        // which shifts the list; carry on after the element just done so that none is skipped.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            RefreshComponent(c, active);
            i = IndexAfterChange(comps, c, i);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            RefreshNode(child, active);
            i = IndexAfterChange(children, child, i);
        }
    }

    /// <summary>Where a walk over <paramref name="list"/> stands after <paramref name="item"/>, found at
    /// <paramref name="i"/>, had its callbacks: its new place, or one back when it left the list.</summary>
    private static int IndexAfterChange<T>(List<T> list, T item, int i) where T : class
    {
        if (i < list.Count && ReferenceEquals(list[i], item)) return i;
        int k = list.IndexOf(item);
        return k >= 0 ? k : i - 1;
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.owner is null || c.owner.World != this) return;
        RefreshComponent(c, c.owner.ActiveInHierarchy);
    }

    private void RefreshComponent(Component c, bool objectActive)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            // Inside a batch the component waits with the others, so it wakes after every field is set;
            // a component already queued is skipped by the flush once it has woken.
            if (objectActive)
            {
                if (_batchDepth > 0) _createQueue.Add(c);
                else Wake(c);
            }
            return;
        }
        bool shouldRun = objectActive && c.Enabled;
        if (shouldRun && !c.enabledNotified)
        {
            c.enabledNotified = true;
            c.OnEnabled();
            QueueStart(c);
        }
        else if (!shouldRun && c.enabledNotified)
        {
            c.enabledNotified = false;
            c.OnDisabled();
        }
    }

    private void CompactComponents()
    {
        _componentsDirty = false;
        _frameComponents.RemoveAll(static c => c.destroyed);
        _startQueue.RemoveAll(static c => c.destroyed);
        _canvases.RemoveAll(static c => c.destroyed);
        _grids.RemoveAll(static c => c.destroyed);
        _sizeListeners.RemoveAll(static l => l.Rect.IsDestroyed || (l.Listener is Component c && c.destroyed));
        Scheduler.DropDestroyed();
    }

    private static readonly Dictionary<Type, bool> s_hasFrame = new();

    private static bool HasOwnFrameCallback(Type t)
    {
        lock (s_hasFrame)
        {
            if (s_hasFrame.TryGetValue(t, out bool has)) return has;
            var m = t.GetMethod("OnFrame", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            has = m is not null && m.DeclaringType != typeof(Component);
            s_hasFrame[t] = has;
            return has;
        }
    }
}
