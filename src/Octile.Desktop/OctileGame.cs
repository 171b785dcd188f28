using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Hosting;
using Octile.Platform.Rendering;

namespace Octile.Desktop;

/// <summary>
/// The desktop window: owns the world, feeds it the mouse, the touches, the keys and the first
/// connected pad once a frame, runs its frame at the world's target rate, and draws the scene tree.
/// It starts what it shows by the steps of a start-up plan, tells an observer (a benchmark) of its
/// frames when it has one, and takes the screenshot when the command line asks.
/// </summary>
public sealed class OctileGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultFrameRate = 90;

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostSettings _settings;
    private readonly CommandLine _options;
    private World? _world;
    private SpriteBatchRenderSink? _sink;
    private FramePresenter? _presenter;
    private IAudioDevice? _audio;
    private int _frameRate;
    private bool _resized;
    private static readonly Color Background = new(18, 20, 28);

    private readonly PointerFeed _pointer = new();
    private readonly FramePacer _pacer = new();
    private KeyboardFeed? _keys;
    private readonly GamepadFeed _pad = new();
    private readonly WindowKeeper _window;
    private readonly IStartupPlan? _plan;
    private readonly StartupSteps _steps;
    private readonly IWindowObserver? _observer;

    public OctileGame(HostSettings settings)
    {
        _settings = settings;
        _options = settings.Options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.Width,
            PreferredBackBufferHeight = _options.Height,
            SynchronizeWithVerticalRetrace = false,
            IsFullScreen = false,
        };
        _plan = settings.Plan;
        _steps = new StartupSteps(_plan);
        _observer = settings.Observer;
        // An observed run keeps the window it was started with: its figures are of that size.
        bool observed = _observer is not null;
        // The frame clock is ours (see FramePacer): MonoGame's fixed step spins for the last
        // milliseconds of every frame and sleeps 20 ms a frame while the window has no focus.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        SetFrameRate(DefaultFrameRate);
        IsMouseVisible = true;
        Window.Title = "Octile";
        Window.AllowUserResizing = !observed;
        Window.ClientSizeChanged += (_, _) => _resized = true;
        _keys = new KeyboardFeed(Window, this);
        _window = new WindowKeeper(this, _graphics, _options, settings.Preferences, settings.Log, remember: !observed);
        Exiting += (_, _) =>
        {
            _window.Save();
            _settings.Log.Info("Window: closing; the game and the window's place are stored");
            Closing?.Invoke();
        };
    }

    /// <summary>Raised on the way out, once the game and the window's place are stored.</summary>
    public event Action? Closing;

    /// <summary>
    /// True when another client destroyed the window. Nothing of it is to be torn down then: SDL
    /// would hide it first and wait for the server to say it was unmapped, which it never says of a
    /// window that no longer exists, and its last requests about it fail after the X errors are no
    /// longer caught. The process ends without it.
    /// </summary>
    public bool WindowDestroyed => X11Window.Destroyed;

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool WindowOpened { get; private set; }

    /// <summary>What decides which frames are drawn; null before the graphics device exists.</summary>
    internal FramePresenter? Presenter => _presenter;

    public World? World => _world;

    private volatile bool _exitRequested;
    private bool _xErrorsSaid;

    // The world frame last run at the back buffer's size (its layout fits what is drawn).
    private int _sizedFrame = -1;

    // Whether this frame draws the scene (else the clear colour only), decided as it begins.
    private bool _drawScene;

    // Whether the scene has been drawn yet (the first screen).
    private bool _sceneDrawn;

    // Whether a frame has been shown yet: the very first one goes out before the window has settled at
    // its size, and whatever it holds is shown squeezed or cut, so it holds nothing but the clear colour.
    private bool _shownOnce;

    /// <summary>
    /// Asks the window to close at its next frame, as its close button does; safe from any thread
    /// (the terminal's Ctrl+C and SIGTERM arrive on one of their own). The game then ends the way
    /// it does when the window is closed, flushing the preference store on the way out.
    /// </summary>
    public void RequestExit() => _exitRequested = true;

    private void SetFrameRate(int rate)
    {
        rate = Math.Clamp(rate, 1, 1000);
        _frameRate = rate;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / rate);
    }

    protected override void Initialize()
    {
        base.Initialize();
        WindowOpened = true;
        _steps.WindowOpened();
        // Before the window is first shown: placed by its inside, X errors caught, its destruction watched.
        X11Window.Attach(Window.Handle);
        _window.Start();
        if (!SdlClickWatch.Install()) _settings.Log.Notice("Input: no SDL event watch; clicks shorter than a frame may be missed");
        if (_plan is null) return;

        // Opened beside the first screen; the world's first frame, after it, waits for it if need be.
        var log = _settings.Log;
        _audio = new OpeningAudioDevice(Task.Factory.StartNew(() => OpenAlAudioDevice.Create(log), TaskCreationOptions.LongRunning));
        var size = BackBufferSize();
        _world = new World(new WorldOptions
        {
            ScreenWidth = size.X,
            ScreenHeight = size.Y,
            Seed = _options.Seed,
            Log = _settings.Log,
            Preferences = _settings.Preferences,
            Audio = _audio,
            // One failing callback must not end the game: it is logged and the frame goes on.
            CallbackFaults = CallbackFaultPolicy.LogAndContinue,
            Ads = _settings.Ads,
            // The sink (made in LoadContent, within base.Initialize) measures text as it draws it.
            TextMeasure = _sink,
        });
        _world.Time.TargetFrameRate = DefaultFrameRate;
        _observer?.BeforeBoot(_settings.Preferences);
        _plan.Boot(_world);
        // The first scene was laid out as it was built, for this size: it may be shown before the
        // world runs its first frame (which waits until the background exists).
        if (size == BackBufferSize()) _sizedFrame = 0;
    }

    /// <summary>
    /// Once everything the scenes need exists: the icon is set, the sprites' own copies of what is
    /// drawn are given up to the texture cache, and the plan gives back the memory the drawing took.
    /// </summary>
    private void CheckLoaded()
    {
        if (!_steps.JustLoaded()) return;
        if (_steps.Icon is Octile.Platform.Graphics.Sprite icon && !WindowIcon.Set(Window.Handle, icon))
            _settings.Log.Notice("Window: the icon could not be set");
        // The icon was the last reader of a sprite's pixels besides the texture cache, which is made
        // once for the window's life (the device is never made again: a resize or fullscreen keeps
        // it and its textures). From here the cache alone holds the pictures it has drawn: the copies
        // of those drawn so far go now, each other sprite's when it is first drawn. (The background's
        // went when the first screen showed it: see TextureCache.Prepare.)
        _sink?.Textures.ReleaseSpritePixels();
        _steps.GiveBack();
    }

    private ArtScaleFollower? _artScale;

    protected override void LoadContent()
    {
        _sink = new SpriteBatchRenderSink(GraphicsDevice, _settings.Font);
        _artScale = new ArtScaleFollower(_sink.Textures, _settings.Log);
        // Without the watch an exposed window would not be told to draw again: draw every frame then.
        if (!SdlExposeWatch.Install()) _settings.Log.Notice("Window: no SDL event watch; every frame is drawn");
        _presenter = new FramePresenter(GraphicsDevice, SdlExposeWatch.Installed ? _options.Draw : DrawMode.All, Background, _sink, _settings.Log);
        _observer?.Attach(new WindowReadings(_presenter, _sink.Textures));
    }

    private Point BackBufferSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Point(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight));
    }

    private long _updates;

    /// <summary>How many frames the window's loop has begun: read from other threads to tell a slow loop from a stuck one.</summary>
    public long Updates => Interlocked.Read(ref _updates);

    protected override void Update(GameTime gameTime)
    {
        bool fixedStep = _observer?.FixedStep == true;
        // The frame after the very first (which shows the clear colour alone) draws the first screen:
        // it goes at once, as nothing on the screen moves yet. Any later one keeps the schedule, so a
        // window still settling at its size does not spin through frames of the clear colour.
        long updates = Interlocked.Increment(ref _updates);
        float step = fixedStep ? 1f / DefaultFrameRate : _pacer.WaitForFrame(_frameRate, atOnce: updates == 2 && !_sceneDrawn);
        if (!_xErrorsSaid && X11Window.TakeErrors() is { Errors: > 0 } x)
        {
            // Once: Xlib would have printed each and ended the process; the game goes on instead.
            _xErrorsSaid = true;
            _settings.Log.Info($"Window: the X server refused {x.Errors} request(s), {x.AboutTheWindow} about the window gone; going on");
        }
        if (X11Window.Destroyed && !_exitRequested)
        {
            // Destroyed by another client (xdotool windowclose, a session ending): the game ends
            // as when the window is closed, its place and the store written on the way out.
            _settings.Log.Info("Window: destroyed from outside; closing");
            _exitRequested = true;
        }
        if (SdlExposeWatch.TakeCloseAsked() && !_exitRequested)
        {
            // Seen by the game's own watch on SDL's events, so the log says the request arrived
            // whatever MonoGame does with it (it asks the game to exit as well).
            _settings.Log.Info("Window: asked to close");
            _exitRequested = true;
        }
        if (_exitRequested)
        {
            Exit();
            return;
        }
        if (_observer?.BeforeFrame(_world) == true) Exit();
        var world = _world;
        if (world is null) { base.Update(gameTime); return; }

        if (_resized)
        {
            _resized = false;
            // The window was resized from outside (a window manager, the player's drag, another
            // client): the platform has already given the back buffer the window's size. Only the
            // preferred size is brought along, so that the next change of the game's own starts
            // from it. Applying it as a change would also place the window again at the place last
            // seen, taking back a move made in the meantime.
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0)
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
            }
        }
        var size = BackBufferSize();
        bool sized = size.X != world.ScreenWidth || size.Y != world.ScreenHeight;
        if (sized) world.SetScreenSize(size.X, size.Y);
        if (!_steps.WorldMayRun())
        {
            // No frame runs yet, so lay the first scene out for the new size here.
            if (sized) world.RunLayout();
            base.Update(gameTime);
            return;
        }

        if (_observer?.Pointer(world) is (var at, var held))
        {
            world.Pointer.BeginFrame();
            world.Pointer.SetMouse(at, held);
        }
        else
        {
            _pointer.Fill(world.Pointer, size.Y, Window.Handle);
            // Said in the log, so that a script driving the window knows its press and release arrived.
            world.Pointer.GetPrimary(out _, out bool pressed, out _, out bool released);
            if (pressed) world.Log.Info("Pointer down");
            if (released) world.Log.Info("Pointer up");
        }
        _keys?.Fill(world.Keys, world.Log);
        _pad.Fill(world.Input.Pad, world.Log);
        _window.HandleKeys(world.Keys, world.Time.Now, world.Input.Keyboard.ChordOf(Octile.Platform.Input.InputAction.Fullscreen));
        _window.Track(world.Time.Now);
        world.RunFrame(step);
        CheckLoaded();
        // The frame just run was laid out for this size, unless the back buffer changed under it.
        var after = BackBufferSize();
        if (after.X == world.ScreenWidth && after.Y == world.ScreenHeight) _sizedFrame = world.Time.FrameCount;

        if (world.Time.TargetFrameRate != _frameRate && world.Time.TargetFrameRate > 0 && !fixedStep)
            SetFrameRate(world.Time.TargetFrameRate);
        base.Update(gameTime);
    }

    /// <summary>A frame that would draw the picture already on screen is neither drawn nor presented.</summary>
    protected override bool BeginDraw()
    {
        if (!base.BeginDraw()) return false;
        var world = _world;
        if (world is null || _sink is null || _presenter is null) return true;
        _drawScene = IsSceneSized(world);
        if (!_drawScene)
        {
            // Only the clear colour goes out: the picture on screen is no longer the last one drawn.
            _presenter.Invalidate();
            return true;
        }
        var size = BackBufferSize();
        // Art made again for a larger window has taken the old one's place: the picture is drawn anew.
        if (_artScale?.Follow(size.X, size.Y) == true) _presenter.Invalidate();
        bool force = SdlExposeWatch.TakeExposed()
                     || (_options.ScreenshotPath is not null && world.Time.Now >= _options.ScreenshotAfter - 1e-9);
        return _presenter.Prepare(world, size.X, size.Y, force);
    }

    /// <summary>The presenter may put on screen only the part of the frame that changed; else the buffers are swapped.</summary>
    protected override void EndDraw()
    {
        if (_presenter?.Present(BackBufferSize().Y) != true) base.EndDraw();
        if (_drawScene) NoteShownSize();
    }

    private Point _shownSize;

    /// <summary>Logs the first scene put on screen at each new size: a script waiting for the window to show a size reads it.</summary>
    private void NoteShownSize()
    {
        var size = BackBufferSize();
        if (size == _shownSize || _world is null) return;
        _shownSize = size;
        _world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window: showing the scene at {size.X}x{size.Y}"));
    }

    protected override void Draw(GameTime gameTime)
    {
        var world = _world;
        var sink = _sink;
        if (world is null || sink is null || _presenter is null || !_drawScene)
        {
            GraphicsDevice.Clear(Background);
            if (world is null)
            {
                _settings.Backdrop?.Draw(GraphicsDevice, BackBufferSize());
                // A window without a world (the benchmarks' empty window) has drawn all it draws.
                _observer?.FrameDrawn();
            }
        }
        else
        {
            var size = BackBufferSize();
            _presenter.Draw(sink, size.X, size.Y);
            _observer?.FrameDrawn();
            _steps.ScreenDrawn();
            _sceneDrawn = true;

            if (_options.ScreenshotPath is string shot && world.Time.Now >= _options.ScreenshotAfter - 1e-9)
            {
                Screenshot.Save(GraphicsDevice, shot, size.X, size.Y);
                _settings.Log.Notice($"Screenshot written to {shot} at {world.Time.Now.ToString("0.###", CultureInfo.InvariantCulture)} s");
                _options.ScreenshotPath = null;
                Exit();
            }
        }
        base.Draw(gameTime);
    }

    /// <summary>
    /// Whether the scene may be drawn: the window has shown its first frame, the scene has run a frame
    /// (its layout done) at the back buffer's current size, and no resize is waiting for the next
    /// update. Until then the window shows its clear colour only, never a frame laid out for another size.
    /// </summary>
    private bool IsSceneSized(World world)
    {
        if (!_shownOnce)
        {
            _shownOnce = true;
            return false;
        }
        if (_resized) return false;
        var size = BackBufferSize();
        return size.X == world.ScreenWidth && size.Y == world.ScreenHeight && _sizedFrame == world.Time.FrameCount;
    }

    protected override void UnloadContent()
    {
        _sink?.Dispose();
        _sink = null;
        _presenter?.Dispose();
        _presenter = null;
        _settings.Backdrop?.Dispose();
        (_audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }
}
