using System.Diagnostics;
using System.Globalization;
using Octile.Game;
using Octile.Platform;
using Octile.Platform.Hosting;
using NVector2 = System.Numerics.Vector2;

namespace Octile.Tools.Bench;

/// <summary>What the window's benchmark run is to do (the window's hidden command-line options).</summary>
public sealed class WindowBenchOptions
{
    /// <summary>Run this many frames as fast as possible, print the mean frame time, exit.</summary>
    public int Frames;

    /// <summary>With <see cref="Frames"/>: an empty window instead of the scene.</summary>
    public bool Empty;

    /// <summary>The empty window copies one window-sized opaque layer to the screen every frame.</summary>
    public bool EmptyCopy;

    /// <summary>The game scene plays this script by itself once its first tray is dealt (idle, drag, clear).</summary>
    public BenchPlay? Play;

    /// <summary>With <see cref="Play"/>: seconds of the window's own clock to run the script, then print the CPU share and the peak memory.</summary>
    public double Seconds;

    /// <summary>Exit once the first tray is dealt, printing the start-up times.</summary>
    public bool Startup;

    /// <summary>With <see cref="Play"/>: resize the window to 600x960 and back once the script is ready, for resize_partial_frame_share.</summary>
    public bool Resize;

    /// <summary>True when any benchmark is asked for.</summary>
    public bool Any => Frames > 0 || Play is not null || Startup;
}

/// <summary>
/// The window's side of the benchmarks, watching the window as its observer: the scripted play of
/// the game scene, the frame counter of a run as fast as it goes, the CPU share and peak memory of a
/// run at the window's own clock, and the start-up times. It prints `name: value` lines when the
/// window closes.
/// </summary>
public sealed class WindowBench : IWindowObserver
{
    private const int WarmupFrames = 120;

    private readonly WindowBenchOptions _options;
    private readonly BenchScript? _script;
    private readonly BenchResize? _resize;
    private BenchFrameCounter? _frames;
    private readonly DateTime _processStart;
    private double _firstFrameS = double.NaN, _firstTrayS = double.NaN;
    private long _clockStart;
    private TimeSpan _cpuStart;
    private double _cpuPercent = double.NaN;
    private long _drawnStart, _skippedStart, _layersStart;
    private double _drawn = double.NaN, _skipped = double.NaN, _layers = double.NaN;

    private WindowBench(WindowBenchOptions options)
    {
        _options = options;
        _processStart = ProcessStart();
        if (options.Play is BenchPlay play) _script = new BenchScript(play);
        if (options.Resize) _resize = new BenchResize();
        // An empty window or the demo counts from its first frame; a script from when it is ready.
        if (options.Frames > 0 && _script is null) _frames = new BenchFrameCounter(WarmupFrames, options.Frames);
    }

    /// <summary>The bench these options ask for, or null when they ask for none.</summary>
    public static WindowBench? For(WindowBenchOptions options) => options.Any ? new WindowBench(options) : null;

    /// <summary>Frames run as fast as they can, each a fixed step of game time, so every run plays the same frames.</summary>
    public bool FixedStep => _options.Frames > 0;

    // The window's counts of drawn and skipped frames, which a timed run reports, and its textures' bytes.
    private IWindowReadings? _window;

    public void Attach(IWindowReadings readings) => _window = readings;

    public double MeanFrameMs => _frames?.MeanFrameMs ?? double.NaN;

    public double AllocatedBytesPerFrame => _frames?.AllocatedBytesPerFrame ?? double.NaN;

    /// <summary>
    /// Before the scenes start: a scripted play is a returning player's game, past the tutorial
    /// (whose hand hint moves all the time and whose tray holds one figure).
    /// </summary>
    public void BeforeBoot(Octile.Platform.Storage.PreferenceStore preferences)
    {
        if (_script is not null) preferences.SetInt("tutorial", 3);
    }

    /// <summary>Called at the start of every update; true when the run is over and the window should close.</summary>
    public bool BeforeFrame(World? world)
    {
        if (double.IsNaN(_firstTrayS) && world?.Registry.Get<GameEngine>()?.BlockManager?.containers is { Length: > 0 } slots && slots.Any(c => c.HasGroup))
        {
            _firstTrayS = SinceStart();
            if (_options.Startup) return true;
        }
        if (_script is not null && _script.Ready)
        {
            if (_window is { } shown) _resize?.Step(shown);
            if (_frames is null && _options.Frames > 0)
            {
                // A clear run warms up over two whole turns and times whole turns: the first turn's
                // score pop-up shows a second after its drop, at the end of the turn, and what it
                // makes the first time (its images copied from their templates) fell into the first
                // timed turn or not, by a frame, as the first tray came sooner or later.
                bool turns = _script.Play == BenchPlay.Clear;
                int warm = turns ? 2 * BenchScript.TurnFrames : WarmupFrames;
                int timed = turns ? (_options.Frames + BenchScript.TurnFrames - 1) / BenchScript.TurnFrames * BenchScript.TurnFrames : _options.Frames;
                // The script's own set-up of each turn is not the game's: its bytes are left out.
                var script = _script;
                _frames = new BenchFrameCounter(warm, timed, () => script.OwnBytes);
            }
            if (_options.Seconds > 0)
            {
                if (_clockStart == 0)
                {
                    _clockStart = Stopwatch.GetTimestamp();
                    _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    if (_window is { } p) (_drawnStart, _skippedStart, _layersStart) = (p.FramesDrawn, p.FramesSkipped, p.LayersMade);
                }
                else if (Stopwatch.GetElapsedTime(_clockStart).TotalSeconds >= _options.Seconds)
                {
                    double wall = Stopwatch.GetElapsedTime(_clockStart).TotalSeconds;
                    _cpuPercent = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds / wall * 100.0;
                    if (_window is { } p) (_drawn, _skipped, _layers) = (p.FramesDrawn - _drawnStart, p.FramesSkipped - _skippedStart, p.LayersMade - _layersStart);
                    return true;
                }
            }
        }
        return _frames?.Count() == true;
    }

    /// <summary>The scripted pointer of this frame; without a script, the mouse's.</summary>
    public (NVector2 Position, bool Held)? Pointer(World world) => _script?.Next(world);

    /// <summary>Called when a frame of the scene has been drawn.</summary>
    public void FrameDrawn()
    {
        if (double.IsNaN(_firstFrameS)) _firstFrameS = SinceStart();
    }

    /// <summary>The figures of the run, one `name: value` a line.</summary>
    public void Report(TextWriter output)
    {
        void Line(string name, double value, string format)
        {
            if (!double.IsNaN(value)) output.WriteLine(name + ": " + value.ToString(format, CultureInfo.InvariantCulture));
        }
        Line("mean_frame_ms", MeanFrameMs, "0.0000");
        Line("alloc_bytes_per_frame", AllocatedBytesPerFrame, "0.##");
        Line("script_alloc_bytes_per_frame", _frames?.ExcludedBytesPerFrame ?? double.NaN, "0.##");
        Line("first_frame_s", _firstFrameS, "0.000");
        Line("first_tray_s", _firstTrayS, "0.000");
        Line("cpu_percent", _cpuPercent, "0.00");
        Line("frames_drawn", _drawn, "0");
        Line("frames_skipped", _skipped, "0");
        Line("layers_made", _layers, "0");
        if (_window is { FramesDrawn: > 0 } pr)
        {
            Line("draws_regions", pr.DrawsRegions ? 1 : 0, "0");
            // Over the whole run: how many drawn frames were drawn again only in a region, and how big those were.
            Line("partial_frame_share", (double)pr.PartialFrames / pr.FramesDrawn, "0.000");
            Line("partial_region_share", pr.PartialFrames > 0 ? pr.PartialShareSum / pr.PartialFrames : double.NaN, "0.000");
            // The draws the layer under them held (those not drawn again in the regions), on average.
            Line("partial_layer_draws", pr.PartialFrames > 0 ? (double)pr.PartialLayerDrawsSum / pr.PartialFrames : double.NaN, "0.0");
        }
        Line("resize_partial_frame_share", _resize?.PartialShare ?? double.NaN, "0.000");
        Line("peak_rss_mb", PeakResidentMegabytes(), "0.0");
        // Where the resident memory is at the end: the collector's heap and what it holds from the
        // system, and the anonymous (heap, graphics and sound buffers) and file-backed (code) parts.
        var gc = GC.GetGCMemoryInfo();
        Line("gc_heap_mb", gc.HeapSizeBytes / (1024.0 * 1024.0), "0.0");
        Line("gc_committed_mb", gc.TotalCommittedBytes / (1024.0 * 1024.0), "0.0");
        Line("rss_anon_mb", StatusMegabytes("RssAnon:"), "0.0");
        Line("rss_file_mb", StatusMegabytes("RssFile:"), "0.0");
        if (_window is { } t)
        {
            Line("texture_mb", t.TextureBytes / (1024.0 * 1024.0), "0.0");
            Line("textured_sprite_mb", t.SpriteTextureBytes / (1024.0 * 1024.0), "0.0");
        }
    }

    private double SinceStart() => (DateTime.UtcNow - _processStart).TotalSeconds;

    /// <summary>
    /// When the process started: the bench passes the moment it launched us (wall clock, so it
    /// counts the runtime's own start), else the system's record of the process.
    /// </summary>
    private static DateTime ProcessStart()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("OCTILE_BENCH_LAUNCH_TICKS"), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            && ticks > 0)
            return new DateTime(ticks, DateTimeKind.Utc);
        return Process.GetCurrentProcess().StartTime.ToUniversalTime();
    }

    /// <summary>The most memory the process has held resident (VmHWM), in megabytes; NaN where unknown.</summary>
    private static double PeakResidentMegabytes() => StatusMegabytes("VmHWM:");

    /// <summary>A figure of the process's status in kB (VmHWM:, RssAnon:, ...), in megabytes; NaN where unknown.</summary>
    private static double StatusMegabytes(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal)
                    && double.TryParse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double kb))
                    return kb / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return double.NaN;
    }
}
