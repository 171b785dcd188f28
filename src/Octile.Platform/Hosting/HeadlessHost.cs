using System.Numerics;
using Octile.Platform.Audio;
using Octile.Platform.Input;
using Octile.Platform.Logging;
using Octile.Platform.Rendering;
using Octile.Platform.Storage;

namespace Octile.Platform.Hosting;

public sealed class HeadlessOptions
{
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;
    public int Seed = 12345;

    /// <summary>Seconds per frame; 90 frames a second by default.</summary>
    public float Step = 1f / 90f;

    /// <summary>The user data folder (preference file, log); a new temporary folder when null.</summary>
    public string? DataDir;

    /// <summary>Where the new folder goes when <see cref="DataDir"/> is null; the temporary folder when null.</summary>
    public string? ScratchRoot;

    public string ContentRoot = AppContext.BaseDirectory;

    /// <summary>Makes the advertising network; null: advertising off.</summary>
    public Func<World, Ads.IAdNetwork>? Ads;

    /// <summary>Measures labels as a window would draw them; the game estimates text sizes without one.</summary>
    public Rendering.ITextMeasure? TextMeasure;

    /// <summary>Also print log lines to the console.</summary>
    public bool ConsoleLog;

    /// <summary>How many of the newest log lines <see cref="HeadlessHost.Log"/> keeps for the test to read; 0 keeps none.</summary>
    public int KeepLogLines = GameLog.MaxLinesInMemory;
}

/// <summary>
/// Runs a world without a window at a fixed time step. Tests script the pointer (press, move,
/// release at screen points) and the keys (down, up, tap) and read the log, the recorded audio and the preference store.
/// Every frame is also walked by a counting renderer, so the draw path runs as in the window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private Vector2 _mouse;
    private bool _held;
    private bool _touchWasDown;
    private Vector2 _lastTouch;
    private readonly List<Action<GamepadSnapshot>> _padEvents = new();
    private readonly List<(Key Key, bool Down)> _keyEvents = new();

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Step = options.Step;
        _ownsDataDir = options.DataDir is null;
        DataDir = options.DataDir ?? Path.Combine(options.ScratchRoot ?? Path.GetTempPath(), "octile-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log = new GameLog(Path.Combine(DataDir, "octile.log"), console: options.ConsoleLog, keepLines: options.KeepLogLines);
        Preferences = new PreferenceStore(Path.Combine(DataDir, "preferences.json"), Log.Error, Log.Info);
        Audio = new HeadlessAudioDevice();
        World = new World(new WorldOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Seed = options.Seed,
            Log = Log,
            Preferences = Preferences,
            Audio = Audio,
            ContentRoot = options.ContentRoot,
            Ads = options.Ads,
            TextMeasure = options.TextMeasure,
        });
    }

    public World World { get; }
    public GameLog Log { get; }
    public PreferenceStore Preferences { get; }
    public HeadlessAudioDevice Audio { get; }
    public CountingRenderSink Renderer { get; } = new();
    public string DataDir { get; }
    public float Step { get; set; }

    public Vector2 PointerPosition => _mouse;
    public bool PointerHeld => _held;

    /// <summary>
    /// The scripted pointer is a finger: presses, moves and releases come as the first touch (with
    /// its phases) and the mouse stays still and up, as on a touch screen.
    /// </summary>
    public bool PointerIsTouch { get; set; }

    /// <summary>The longest a frame waits for the file fetches begun before it.</summary>
    public static readonly TimeSpan FetchWait = TimeSpan.FromSeconds(30);

    /// <summary>One frame: pointer snapshot, the world's frame, then the draw walk. A file fetch begun in
    /// an earlier frame has finished by then: the clock is scripted, so however busy the machine, a
    /// fetch takes the same frames from run to run.</summary>
    public void RunFrame()
    {
        World.Fetcher.WaitForPending(FetchWait);
        var p = World.Pointer;
        p.BeginFrame();
        if (PointerIsTouch)
        {
            p.SetMouse(p.MousePosition, false);
            if (_held || _touchWasDown)
            {
                var phase = !_held ? TouchPhase.Ended : !_touchWasDown ? TouchPhase.Began
                          : _mouse == _lastTouch ? TouchPhase.Stationary : TouchPhase.Moved;
                p.AddTouch(new Touch(0, phase, _mouse, _touchWasDown ? _mouse - _lastTouch : Vector2.Zero));
            }
            _touchWasDown = _held;
            _lastTouch = _mouse;
        }
        else p.SetMouse(_mouse, _held);
        var keys = World.Keys;
        keys.BeginFrame();
        foreach (var (key, down) in _keyEvents)
        {
            if (down) keys.KeyDown(key);
            else keys.KeyUp(key);
        }
        _keyEvents.Clear();
        var pad = World.Input.Pad;
        pad.BeginFrame();
        foreach (var e in _padEvents) e(pad);
        _padEvents.Clear();
        World.RunFrame(Step);
        Renderer.Reset();
        SceneRenderer.Render(World, Renderer);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        double end = World.Time.Now + seconds - 1e-6;
        while (World.Time.Now < end) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time. The
    /// condition is asked with this host's world running, so the game's names it reads are this world's.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        using var running = World.Enter();
        double end = World.Time.Now + maxSeconds;
        while (!condition())
        {
            if (World.Time.Now >= end) return false;
            RunFrame();
        }
        return true;
    }

    /// <summary>Presses the left button at a screen point (pixels, origin bottom-left) and runs a frame.</summary>
    public void Press(Vector2 screen)
    {
        _mouse = screen;
        _held = true;
        RunFrame();
    }

    /// <summary>Moves the pointer to a point in <paramref name="frames"/> even steps, a frame each.</summary>
    public void MoveTo(Vector2 screen, int frames = 1)
    {
        var from = _mouse;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            _mouse = Vector2.Lerp(from, screen, (float)i / frames);
            RunFrame();
        }
    }

    public void Release()
    {
        _held = false;
        RunFrame();
    }

    /// <summary>Press, move in steps, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        MoveTo(to, frames);
        Release();
    }

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>Puts a key down and runs a frame; it stays held until <see cref="KeyUp"/>.</summary>
    public void KeyDown(Key key)
    {
        _keyEvents.Add((key, true));
        RunFrame();
    }

    /// <summary>Lets a key go and runs a frame.</summary>
    public void KeyUp(Key key)
    {
        _keyEvents.Add((key, false));
        RunFrame();
    }

    /// <summary>
    /// A quick tap: the key goes down and up between two frames, as a short press on a real
    /// keyboard often does, then one frame runs (which sees the press).
    /// </summary>
    public void TapKey(Key key)
    {
        _keyEvents.Add((key, true));
        _keyEvents.Add((key, false));
        RunFrame();
    }

    /// <summary>Taps a key several times between two frames (a quick hand on a slow frame), then runs one frame.</summary>
    public void TapKey(Key key, int times)
    {
        for (int i = 0; i < times; i++)
        {
            _keyEvents.Add((key, true));
            _keyEvents.Add((key, false));
        }
        RunFrame();
    }

    /// <summary>Taps a key with a modifier, e.g. Shift+Tab, all four edges between two frames, as a quick hand does.</summary>
    public void TapKey(Key modifier, Key key)
    {
        _keyEvents.Add((modifier, true));
        _keyEvents.Add((key, true));
        _keyEvents.Add((key, false));
        _keyEvents.Add((modifier, false));
        RunFrame();
    }

    /// <summary>Plugs a pad in (or it is found at the start) and runs a frame.</summary>
    public void ConnectPad(string name = "Headless pad")
    {
        _padEvents.Add(p => p.Connect(name));
        RunFrame();
    }

    /// <summary>Plugs a pad in with a button's first polled state in the same frame, as the window's feed finds a pad, and runs a frame.</summary>
    public void ConnectPad(string name, PadButton polled, bool down)
    {
        _padEvents.Add(p => p.Connect(name));
        _padEvents.Add(p => p.SetButton(polled, down));
        RunFrame();
    }

    /// <summary>Pulls the pad out and runs a frame: whatever it held comes up.</summary>
    public void DisconnectPad()
    {
        _padEvents.Add(p => p.Disconnect());
        RunFrame();
    }

    /// <summary>Puts a pad's button down and runs a frame; it stays held until <see cref="PadUp"/>.</summary>
    public void PadDown(PadButton button)
    {
        _padEvents.Add(p => p.ButtonDown(button));
        RunFrame();
    }

    /// <summary>Lets a pad's button go and runs a frame.</summary>
    public void PadUp(PadButton button)
    {
        _padEvents.Add(p => p.ButtonUp(button));
        RunFrame();
    }

    /// <summary>Sets a pad's button as a polled state reports it (held or not) and runs a frame, as the window's pad feed does.</summary>
    public void PadPolled(PadButton button, bool down)
    {
        _padEvents.Add(p => p.SetButton(button, down));
        RunFrame();
    }

    /// <summary>A quick press of a pad's button, down and up between two frames, then one frame runs.</summary>
    public void TapPad(PadButton button)
    {
        _padEvents.Add(p => p.ButtonDown(button));
        _padEvents.Add(p => p.ButtonUp(button));
        RunFrame();
    }

    /// <summary>Moves the pad's left stick (x right, y up, -1 to 1) and runs a frame; it stays there.</summary>
    public void SetStick(float x, float y)
    {
        _padEvents.Add(p => p.SetLeftStick(x, y));
        RunFrame();
    }

    public void Dispose()
    {
        Log.Dispose();   // the host made the log, so it closes the log's file, whoever owns the folder
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
