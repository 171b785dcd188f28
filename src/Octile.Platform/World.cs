using System.Numerics;
using Octile.Platform.Ads;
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
/// <summary>
/// The engine: the scene tree, the components and their callbacks, time, delayed calls, routines,
/// tweens, interface events, the hit test, scenes, and the services the game reads (log,
/// preference store, random source, audio device, resources), and the registry of what the game
/// publishes. Any one thread may drive a world, one at a time; each frame or call of the world makes
/// it the running one (<see cref="Running"/>) for the code it runs.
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
    private int _batchDepth;
    private int _creationCounter;
    private bool _inFrame;
    private bool _componentsDirty;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        // A world made without a log is a test's: it keeps the lines for the test to read.
        Log = options.Log ?? new GameLog(null, console: false, keepLines: GameLog.MaxLinesInMemory);
        Preferences = options.Preferences ?? new PreferenceStore(Path.Combine(Path.GetTempPath(), $"octile-prefs-{Guid.NewGuid():N}.json"), Log.Error, Log.Info);
        Audio = options.Audio ?? new HeadlessAudioDevice();
        Random = options.Seed is int seed ? new GameRandom(seed) : new GameRandom();
        Resources = new ResourceFolder(options.ContentRoot);
        Fetcher = new DataFetcher(options.ContentRoot, Log);
        Time = new FrameClock();
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new InputRouter(this);
        CallbackFaults = options.CallbackFaults;
        Ads = options.Ads?.Invoke(this) ?? new LocalAdNetwork(this, LocalAdSettings.Off);
        TextMeasure = options.TextMeasure;
    }

    public FrameClock Time { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }

    /// <summary>The input router: the devices' snapshots, the actions, and the delivery of pointer events.</summary>
    public InputRouter Input { get; }

    /// <summary>The pointer snapshot the host fills (the router's).</summary>
    public PointerSnapshot Pointer => Input.Pointer;

    /// <summary>The keyboard snapshot the host fills (the router's); the game reads keys as <see cref="InputRouter.Actions"/>.</summary>
    public KeyboardSnapshot Keys => Input.Keys;
    public GameLog Log { get; }
    public PreferenceStore Preferences { get; }
    public IAudioDevice Audio { get; }
    public GameRandom Random { get; }
    public ResourceFolder Resources { get; }
    public DataFetcher Fetcher { get; }

    /// <summary>How the host measures a label's text (window pixels); null where the host draws no text.</summary>
    public Rendering.ITextMeasure? TextMeasure { get; }

    /// <summary>The advertising network (off unless the host gives one).</summary>
    public IAdNetwork Ads { get; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Index of the scene last loaded; -1 before any.</summary>
    public int CurrentScene { get; private set; } = -1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The first canvas of the scene, the root of the interface.</summary>
    public Canvas? MainCanvas => _canvases.Count > 0 ? _canvases[0] : null;


    // ---- The frame -------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds. The order is fixed:
    /// 1. input: the router turns the sources' presses (the keys the host has filled) into actions and
    ///    hands the pointer's interface events to the elements under it;
    /// 2. first-frame callbacks of the components that came alive since the last frame;
    /// 3. every-frame callbacks in the declared update order: by <see cref="UpdatePhase"/>, and in
    ///    creation order within a phase; a screen-wide pointer handler gets the frame's gesture at its
    ///    turn, right before its own callback;
    /// 4. timed routines, due delayed calls and delayed destroys;
    /// 5. tweens;
    /// 6. layout (canvas fit, grids, size listeners).
    /// The host draws after this, and a scene load asked for during the frame happens last.
    /// </summary>
    public void RunFrame(float deltaTime)
    {
        using var running = Enter();
        _inFrame = true;
        try
        {
            Time.Advance(deltaTime);
            Audio.Update(Time.Now);

            Input.Dispatch();                 // 1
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
            try { c.OnFirstFrame(); }
            catch (Exception e) when (KeepsRunningAfterFaults) { ReportFault(e, c, "first frame"); }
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
        _walkingFrame = true;
        try { WalkFrameCallbacks(); }
        finally
        {
            _walkingFrame = false;
            JoinWokenDuringWalk();
        }
    }

    private void WalkFrameCallbacks()
    {
        int n = _frameComponents.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _frameComponents[i];
            if (!c.started || c.destroyed || !c.Enabled || !c.owner!.ActiveInHierarchy || c.owner.IsDestroyed) continue;
            if (c.screenPointer)
            {
                Input.DeliverScreen(c);
                if (c.destroyed || !c.Enabled || !c.owner.ActiveInHierarchy || c.owner.IsDestroyed) continue;
            }
            try { c.OnFrame(); }
            catch (Exception e) when (KeepsRunningAfterFaults) { ReportFault(e, c, "frame"); }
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
}
