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
public static class Program
{
    private const int WindowFrames = 2000;
    private const int Rounds = 3;

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : Rounds;
        Headless();
        DragFrameBench.Run();
        ResizeBench.Run();
        SaveBench.Run();
        return Window(rounds);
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

    private static int Window(int rounds)
    {
        if (!OnPath("xvfb-run"))
        {
            Console.Error.WriteLine("bench: xvfb-run is not installed; no window figures (apt-get install xvfb xauth)");
            return 1;
        }
        string exe = DesktopExecutable();
        var demo = new List<double>();
        var empty = new List<double>();
        var demoAlloc = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // Alternate, so a machine that slows down or speeds up over the run affects both alike.
            empty.Add(RunWindow(exe, empty: true).FrameMs);
            var (ms, bytes) = RunWindow(exe, empty: false);
            demo.Add(ms);
            demoAlloc.Add(bytes);
        }
        double d = Median(demo), e = Median(empty);
        Print("demo_frame_ms", d, "ms", "0.000");
        Print("empty_frame_ms", e, "ms", "0.000");
        Print("demo_vs_empty_ratio", d / e, "x", "0.00");
        Print("window_alloc_bytes_per_frame", Median(demoAlloc), "bytes", "0.##");
        return 0;
    }

    private static (double FrameMs, double AllocBytes) RunWindow(string exe, bool empty)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "octile-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", exe, "--data-dir", dataDir,
                                  "--demo", "--bench-frames", WindowFrames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (empty) psi.ArgumentList.Add("--bench-empty");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start xvfb-run");
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(entireProcessTree: true); throw new TimeoutException("window benchmark hung"); }
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        double ms = Figure(output, "mean_frame_ms: "), bytes = Figure(output, "alloc_bytes_per_frame: ");
        if (!double.IsNaN(ms)) return (ms, bytes);
        throw new InvalidOperationException($"window benchmark printed no frame time (exit {p.ExitCode}):\n{output}\n{errTask.Result}");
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
