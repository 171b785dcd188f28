using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Logging;
using Octile.Platform.Rendering;
using Octile.Platform.Storage;
using NVector2 = System.Numerics.Vector2;
using GameTouch = Octile.Platform.Input.Touch;
using GameTouchPhase = Octile.Platform.Input.TouchPhase;

namespace Octile.Desktop;

/// <summary>What the window is started with.</summary>
public sealed class HostSettings
{
    public required CommandLine Options;
    public required GameLog Log;
    public required PreferenceStore Preferences;
    public required byte[] Font;
    public required Action<World> Boot;

    /// <summary>The window's icon, asked for once the scene is up (the art exists by then); null keeps the default.</summary>
    public Func<Octile.Platform.Graphics.Sprite?>? Icon;
}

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

    // Touch positions of the last frame per finger, to tell a stationary touch from a moving one.
    private readonly Dictionary<int, NVector2> _lastTouch = new();

    private bool _leftReported;
    private bool _releaseNext;

    private int _benchFrame;
    private long _benchStart;
    private long _benchAllocStart;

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
        IsFixedTimeStep = !bench;
        SetFrameRate(DefaultFrameRate);
        IsMouseVisible = true;
        Window.Title = "Octile";
        Window.AllowUserResizing = !bench;
        Window.ClientSizeChanged += (_, _) => _resized = true;
    }

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool WindowOpened { get; private set; }

    /// <summary>Mean frame time of the benchmark run, in milliseconds.</summary>
    public double BenchMeanFrameMs { get; private set; } = double.NaN;

    /// <summary>Bytes the main thread allocated per frame during the benchmark run.</summary>
    public double BenchAllocatedBytesPerFrame { get; private set; } = double.NaN;

    public World? World => _world;

    private volatile bool _exitRequested;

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
        if (_options.BenchFrames > 0) CountBenchFrame();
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

        FillPointer(world, size.Y);
        world.RunFrame((float)gameTime.ElapsedGameTime.TotalSeconds);

        if (world.Time.TargetFrameRate != _frameRate && world.Time.TargetFrameRate > 0 && _options.BenchFrames == 0)
            SetFrameRate(world.Time.TargetFrameRate);
        base.Update(gameTime);
    }

    private void FillPointer(World world, int height)
    {
        var p = world.Pointer;
        p.BeginFrame();
        // Read whether or not the window has the focus: under a bare X server (no window manager,
        // as in the window tests) it may never get it, and scripted clicks must still arrive.
        var m = Mouse.GetState();
        bool held = m.LeftButton == ButtonState.Pressed;
        int presses = SdlClickWatch.TakePresses();
        bool left;
        if (_releaseNext)
        {
            // The second half of a click that came and went between two frames.
            left = false;
            _releaseNext = false;
        }
        else if (!held && !_leftReported && presses > 0)
        {
            // Pressed and released since the last frame: down now, up next frame.
            left = true;
            _releaseNext = true;
        }
        else left = held;
        _leftReported = left;
        p.SetMouse(new NVector2(m.X, height - m.Y), left,
                   m.RightButton == ButtonState.Pressed, m.MiddleButton == ButtonState.Pressed);

        var touches = TouchPanel.GetState();
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var pos = new NVector2(t.Position.X, height - t.Position.Y);
            _lastTouch.TryGetValue(t.Id, out var last);
            GameTouchPhase phase;
            switch (t.State)
            {
                case TouchLocationState.Pressed: phase = GameTouchPhase.Began; last = pos; break;
                case TouchLocationState.Moved: phase = pos == last ? GameTouchPhase.Stationary : GameTouchPhase.Moved; break;
                case TouchLocationState.Released: phase = GameTouchPhase.Ended; break;
                default: phase = GameTouchPhase.Canceled; break;
            }
            p.AddTouch(new GameTouch(t.Id, phase, pos, pos - last));
            if (phase is GameTouchPhase.Ended or GameTouchPhase.Canceled) _lastTouch.Remove(t.Id);
            else _lastTouch[t.Id] = pos;
        }
        if (touches.Count == 0 && _lastTouch.Count > 0) _lastTouch.Clear();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Background);
        var world = _world;
        var sink = _sink;
        if (world is not null && sink is not null)
        {
            var size = BackBufferSize();
            sink.Begin(size.X, size.Y);
            SceneRenderer.Render(world, sink);
            sink.End();

            if (_options.ScreenshotPath is string shot && world.Time.Now >= _options.ScreenshotAfter - 1e-9)
            {
                SaveScreenshot(shot, size.X, size.Y);
                _settings.Log.Info($"Screenshot written to {shot} at {world.Time.Now.ToString("0.###", CultureInfo.InvariantCulture)} s");
                _options.ScreenshotPath = null;
                Exit();
            }
        }
        base.Draw(gameTime);
    }

    private void SaveScreenshot(string path, int width, int height)
    {
        var pixels = new Color[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var tex = new Texture2D(GraphicsDevice, width, height, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        tex.SaveAsPng(file, width, height);
    }

    /// <summary>Counts frames at the start of each update: warm-up first, then the timed run.</summary>
    private void CountBenchFrame()
    {
        _benchFrame++;
        if (_benchFrame == BenchWarmupFrames)
        {
            _benchStart = Stopwatch.GetTimestamp();
            _benchAllocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (_benchFrame == BenchWarmupFrames + _options.BenchFrames)
        {
            BenchMeanFrameMs = Stopwatch.GetElapsedTime(_benchStart).TotalMilliseconds / _options.BenchFrames;
            BenchAllocatedBytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _benchAllocStart) / _options.BenchFrames;
            Exit();
        }
    }

    protected override void UnloadContent()
    {
        _sink?.Dispose();
        _sink = null;
        (_audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }
}
