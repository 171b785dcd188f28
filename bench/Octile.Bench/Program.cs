using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Octile.Platform.Hosting;

namespace Octile.Bench;

/// <summary>
/// Figures, one a line as "name: value unit":
/// the window's frame cost with the demo scene against an empty window of the same size (both run
/// as fast as they can under Xvfb, alternately, medians of a few runs), and the headless host's
/// allocation and time per steady frame.
/// </summary>
public static partial class Program
{
    private const int WindowFrames = 2000;
    private const int Rounds = 3;

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : Rounds;
        // A second argument picks one part: headless, frames, resize, cpu, memory or startup.
        string only = args.Length > 1 ? args[1] : "all";
        if (only is "all" or "headless")
        {
            Headless();
            DragFrameBench.Run();
            ClearTurnBench.Run();
            ResizeBench.Run();
            SaveBench.Run();
        }
        return only == "headless" ? 0 : Window(rounds, only);
    }

    private static void Headless()
    {
        using var host = new HeadlessHost();
        host.World.RegisterScene(0, Octile.Tools.Demo.DemoScene.Build);
        host.World.LoadScene(0);
        host.RunFrames(200);

        const int allocFrames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(allocFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Print("headless_alloc_bytes_per_frame", (double)bytes / allocFrames, "bytes", "0.##");

        const int timedFrames = 20000;
        var sw = Stopwatch.StartNew();
        host.RunFrames(timedFrames);
        Print("headless_frame_us", sw.Elapsed.TotalMicroseconds / timedFrames, "us", "0.00");
    }

    private static int Window(int rounds, string only)
    {
        if (!OnPath("Xvfb"))
        {
            Console.Error.WriteLine("bench: Xvfb is not installed; no window figures (apt-get install xvfb)");
            return 1;
        }
        string exe = DesktopExecutable();
        using var display = VirtualDisplay.Start();

        // Frame cost, each scene against the empty window in the same round, rounds alternating,
        // so a machine that slows down or speeds up over the run affects all alike.
        // "all" draws every frame whole, as the window did before frames were compared and layered.
        // "empty_copy" is the empty window copying one window-sized opaque layer every frame: the
        // least a changing frame costs when its still parts come from the layer.
        // "layers" draws as the window did before it drew only the regions that changed: whole frames
        // over the layer of still draws.
        string[] kinds = only is "all" or "frames"
            ? ["empty", "empty_copy", "demo", "idle", "idle_all", "drag", "drag_all", "drag_layers", "clear", "clear_all", "clear_layers"]
            : [];
        var ms = kinds.ToDictionary(k => k, _ => new List<double>());
        var alloc = kinds.ToDictionary(k => k, _ => new List<double>());
        var scriptAlloc = kinds.ToDictionary(k => k, _ => new List<double>());
        var emptyRss = new List<double>();
        for (int i = 0; i < rounds; i++)
            foreach (var kind in kinds)
            {
                string[] args = kind switch
                {
                    "empty" => ["--bench-empty"],
                    "empty_copy" => ["--bench-empty-copy"],
                    "demo" => ["--demo"],
                    _ when kind.EndsWith("_all", StringComparison.Ordinal) => ["--bench-play", kind[..^4], "--draw", "all"],
                    _ when kind.EndsWith("_layers", StringComparison.Ordinal) => ["--bench-play", kind[..^7], "--draw", "layers"],
                    _ => ["--bench-play", kind],
                };
                var run = RunWindow(exe, display, [.. args, "--bench-frames", WindowFrames.ToString(CultureInfo.InvariantCulture)]);
                ms[kind].Add(run.Need("mean_frame_ms"));
                alloc[kind].Add(run.Need("alloc_bytes_per_frame"));
                // A clear run's own set-up of each turn (its tiles and square), left out of the figure above.
                if (run.Has("script_alloc_bytes_per_frame")) scriptAlloc[kind].Add(run.Need("script_alloc_bytes_per_frame"));
                if (kind == "empty") emptyRss.Add(run.Need("peak_rss_mb"));
            }
        double e = kinds.Length > 0 ? Median(ms["empty"]) : double.NaN;
        if (kinds.Length > 0)
        {
            Print("empty_frame_ms", e, "ms", "0.000");
            // What the window and its graphics device hold with nothing in them: the floor of peak_rss_mb.
            Print("empty_peak_rss_mb", Median(emptyRss), "MB", "0.0");
        }
        foreach (var kind in kinds.Skip(1))
        {
            string name = kind is "demo" or "empty_copy" ? kind : "game_" + kind;
            Print(name + "_frame_ms", Median(ms[kind]), "ms", "0.000");
            Print(name + "_vs_empty_ratio", Median(ms[kind]) / e, "x", "0.00");
            Print(name + "_alloc_bytes_per_frame", Median(alloc[kind]), "bytes", "0.##");
            if (scriptAlloc[kind].Count > 0) Print(name + "_script_alloc_bytes_per_frame", Median(scriptAlloc[kind]), "bytes", "0.##");
        }

        if (only is "all" or "frames" or "resize") ResizeDrawBench.Run(args => RunWindow(exe, display, args).Output);

        // The idle game at the window's own clock: its share of one core.
        var cpu = new List<double>();
        var cpuAll = new List<double>();
        for (int i = 0; i < rounds && only is "all" or "cpu"; i++)
        {
            cpu.Add(RunWindow(exe, display, ["--bench-play", "idle", "--bench-seconds", "8"]).Need("cpu_percent"));
            cpuAll.Add(RunWindow(exe, display, ["--bench-play", "idle", "--bench-seconds", "8", "--draw", "all"]).Need("cpu_percent"));
        }
        if (cpu.Count > 0)
        {
            Print("idle_cpu_percent", Median(cpu), "%", "0.0");
            Print("idle_all_cpu_percent", Median(cpuAll), "%", "0.0");
        }

        // Twenty seconds of scripted turns at the window's own clock: the most memory held.
        if (only is "all" or "memory")
        {
            var play = RunWindow(exe, display, ["--bench-play", "clear", "--bench-seconds", "20"]);
            Print("peak_rss_mb", play.Need("peak_rss_mb"), "MB", "0.0");
            PeakAgainstEmpty(exe, display, play.Need("peak_rss_mb"));
            Print("play_cpu_percent", play.Need("cpu_percent"), "%", "0.0");
            // Where it is at the end of the run: the collector's heap (the sprites' and sounds' own
            // copies among it), the textures made, and the anonymous and file-backed (code) parts.
            foreach (var key in new[] { "gc_heap_mb", "texture_mb", "textured_sprite_mb", "rss_anon_mb", "rss_file_mb" })
                Print("play_" + key, play.Need(key), "MB", "0.0");
        }
        if (only is "all" or "startup") StartUp(exe, display);
        return 0;
    }

    /// <summary>
    /// Wall clock from the launch of the process to its first drawn frame and to its first dealt
    /// tray, five times warm (the same build again) and five times cold (a fresh copy of the build,
    /// dropped from the file cache, and a fresh data folder: a first start).
    /// </summary>
    private static void StartUp(string exe, VirtualDisplay display)
    {
        const int runs = 5;
        var frame = new List<double>();
        var tray = new List<double>();
        RunWindow(exe, display, ["--bench-startup"]);
        for (int i = 0; i < runs; i++)
        {
            var run = RunWindow(exe, display, ["--bench-startup"]);
            frame.Add(run.Need("first_frame_s"));
            tray.Add(run.Need("first_tray_s"));
        }
        // The empty window's first frame: the start of the runtime, the window and its graphics
        // device alone, the floor of first_frame_s.
        var emptyFrame = new List<double>();
        for (int i = 0; i < runs; i++) emptyFrame.Add(RunWindow(exe, display, ["--bench-empty", "--bench-frames", "10"]).Need("first_frame_s"));
        var coldFrame = new List<double>();
        var coldTray = new List<double>();
        string buildDir = Path.GetDirectoryName(exe)!;
        for (int i = 0; i < runs; i++)
        {
            string copy = Path.Combine(Path.GetTempPath(), "octile-bench-build-" + Guid.NewGuid().ToString("N"));
            try
            {
                CopyTree(buildDir, copy);
                FileCache.Drop(copy);
                var run = RunWindow(Path.Combine(copy, Path.GetFileName(exe)), display, ["--bench-startup"]);
                coldFrame.Add(run.Need("first_frame_s"));
                coldTray.Add(run.Need("first_tray_s"));
            }
            finally
            {
                try { Directory.Delete(copy, recursive: true); } catch (IOException) { }
            }
        }
        Print("first_frame_s", Median(frame), "s", "0.000");
        Print("first_tray_s", Median(tray), "s", "0.000");
        Print("first_frame_cold_s", Median(coldFrame), "s", "0.000");
        Print("first_tray_cold_s", Median(coldTray), "s", "0.000");
        Print("first_frame_max_s", frame.Concat(coldFrame).Max(), "s", "0.000");
        Print("empty_first_frame_s", Median(emptyFrame), "s", "0.000");
        Print("first_frame_vs_empty_ratio", Median(frame) / Median(emptyFrame), "x", "0.00");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private sealed record WindowRun(string Output, string Error, int ExitCode)
    {
        public bool Has(string key) => !double.IsNaN(Figure(Output, key + ": "));

        public double Need(string key)
        {
            double v = Figure(Output, key + ": ");
            if (double.IsNaN(v))
                throw new InvalidOperationException($"window benchmark printed no {key} (exit {ExitCode}):\n{Output}\n{Error}");
            return v;
        }
    }

    private static WindowRun RunWindow(string exe, VirtualDisplay display, string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "octile-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])[exe, "--data-dir", dataDir, .. args]) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["OCTILE_BENCH_LAUNCH_TICKS"] = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); throw new TimeoutException("window benchmark hung"); }
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        return new WindowRun(output, errTask.Result, p.ExitCode);
    }

    private static double Figure(string output, string key)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(key, StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(key.Length).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                return v;
        return double.NaN;
    }

    private static string DesktopExecutable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Octile.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("No Octile.slnx above " + AppContext.BaseDirectory);
        string configuration = typeof(Program).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        return Path.Combine(dir.FullName, "src", "Octile.Desktop", "bin", configuration, "net10.0", "Octile.dll");
    }

    private static bool OnPath(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return true;
        return false;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) * 0.5;
    }

    private static void Print(string name, double value, string unit, string format) =>
        Console.WriteLine($"{name}: {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");
}
