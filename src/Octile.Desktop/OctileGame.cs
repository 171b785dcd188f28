using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Rendering;

namespace Octile.Desktop;

/// <summary>
/// The desktop window: owns the world, feeds it the mouse and touches once a frame, runs its frame at
/// the world's target rate, and draws the scene tree. Also takes the screenshot and runs the frame
/// benchmark when the command line asks.
/// </summary>
public sealed class OctileGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultFrameRate = 90;
    private const int BenchWarmupFrames = 120;

    private readonly GraphicsDeviceManager _graphics;
    private readonly HostSettings _settings;
    private readonly CommandLine _options;
    private World? _world;
    private SpriteBatchRenderSink? _sink;
    private IAudioDevice? _audio;
    private int _frameRate;
    private bool _resized;
    private static readonly Color Background = new(18, 20, 28);

    private readonly PointerFeed _pointer = new();
    private KeyboardFeed? _keys;
    private readonly WindowKeeper _window;
    private readonly BenchFrameCounter? _bench;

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
        bool bench = _options.BenchFrames > 0;
        if (bench) _bench = new BenchFrameCounter(BenchWarmupFrames, _options.BenchFrames);
        IsFixedTimeStep = !bench;
        SetFrameRate(DefaultFrameRate);
        IsMouseVisible = true;
        Window.Title = "Octile";
        Window.AllowUserResizing = !bench;
        Window.ClientSizeChanged += (_, _) => _resized = true;
        _keys = new KeyboardFeed(Window, this);
        _window = new WindowKeeper(this, _graphics, _options, settings.Preferences, settings.Log, remember: !bench);
        Exiting += (_, _) => _window.Save();
    }

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool WindowOpened { get; private set; }

    /// <summary>Mean frame time of the benchmark run, in milliseconds.</summary>
    public double BenchMeanFrameMs => _bench?.MeanFrameMs ?? double.NaN;

    /// <summary>Bytes the main thread allocated per frame during the benchmark run.</summary>
    public double BenchAllocatedBytesPerFrame => _bench?.AllocatedBytesPerFrame ?? double.NaN;

    public World? World => _world;

    private volatile bool _exitRequested;

    // The world frame last run at the back buffer's size (its layout fits what is drawn).
    private int _sizedFrame = -1;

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
        _window.Start();
        if (!SdlClickWatch.Install()) _settings.Log.Info("Input: no SDL event watch; clicks shorter than a frame may be missed");
        if (_options.BenchEmpty) return;

        _audio = OpenAlAudioDevice.Create(_settings.Log);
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
        });
        _world.Time.TargetFrameRate = DefaultFrameRate;
        _settings.Boot(_world);
        if (_settings.Icon?.Invoke() is Octile.Platform.Graphics.Sprite icon && !WindowIcon.Set(Window.Handle, icon))
            _settings.Log.Info("Window: the icon could not be set");
    }

    protected override void LoadContent()
    {
        _sink = new SpriteBatchRenderSink(GraphicsDevice, _settings.Font);
    }

    private Point BackBufferSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new Point(Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight));
    }

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested)
        {
            Exit();
            return;
        }
        if (_bench?.Count() == true) Exit();
        var world = _world;
        if (world is null) { base.Update(gameTime); return; }

        if (_resized)
        {
            _resized = false;
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0 && (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight))
            {
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
                _graphics.ApplyChanges();
            }
        }
        var size = BackBufferSize();
        if (size.X != world.ScreenWidth || size.Y != world.ScreenHeight) world.SetScreenSize(size.X, size.Y);

        _pointer.Fill(world.Pointer, size.Y);
        _keys?.Fill(world.Keys);
        _window.HandleKeys(world.Keys, world.Time.Now);
        _window.Track(world.Time.Now);
        world.RunFrame((float)gameTime.ElapsedGameTime.TotalSeconds);
        // The frame just run was laid out for this size, unless the back buffer changed under it.
        var after = BackBufferSize();
        if (after.X == world.ScreenWidth && after.Y == world.ScreenHeight) _sizedFrame = world.Time.FrameCount;

        if (world.Time.TargetFrameRate != _frameRate && world.Time.TargetFrameRate > 0 && _options.BenchFrames == 0)
            SetFrameRate(world.Time.TargetFrameRate);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Background);
        var world = _world;
        var sink = _sink;
        if (world is not null && sink is not null && IsSceneSized(world))
        {
            var size = BackBufferSize();
            sink.Begin(size.X, size.Y);
            SceneRenderer.Render(world, sink);
            sink.End();

            if (_options.ScreenshotPath is string shot && world.Time.Now >= _options.ScreenshotAfter - 1e-9)
            {
                Screenshot.Save(GraphicsDevice, shot, size.X, size.Y);
                _settings.Log.Info($"Screenshot written to {shot} at {world.Time.Now.ToString("0.###", CultureInfo.InvariantCulture)} s");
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
        if (world.Time.FrameCount == 0 || _resized) return false;
        var size = BackBufferSize();
        return size.X == world.ScreenWidth && size.Y == world.ScreenHeight && _sizedFrame == world.Time.FrameCount;
    }

    protected override void UnloadContent()
    {
        _sink?.Dispose();
        _sink = null;
        (_audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }
}
