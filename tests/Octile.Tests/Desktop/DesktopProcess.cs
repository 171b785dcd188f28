using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Octile.Tests.Desktop;

/// <summary>Starts the desktop executable (built beside the tests) and collects what it printed.</summary>
internal static class DesktopProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>The built Octile.dll of the same configuration as this test assembly.</summary>
    public static string ExecutablePath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Octile.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("No Octile.slnx above " + AppContext.BaseDirectory);
        string configuration = typeof(DesktopProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        string dll = Path.Combine(dir.FullName, "src", "Octile.Desktop", "bin", configuration, "net10.0", "Octile.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The desktop executable is not built.", dll);
        return dll;
    }

    public static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var d in path.Split(Path.PathSeparator))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return true;
        return false;
    }

    /// <summary>
    /// Runs a program, killed after <paramref name="timeout"/> (<see cref="Timeout"/> by default);
    /// <paramref name="env"/> entries with a null value are removed from its environment.
    /// </summary>
    public static Result Run(string fileName, IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited = p.WaitForExit(timeout ?? Timeout);
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        else p.WaitForExit();   // drains the output readers
        return new Result(exited ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !exited);
    }

    /// <summary>
    /// Writes a preference file into a fresh data folder that says the tutorial is finished, so the
    /// game starts as for a player who has been taught: the intro ends by dealing a random tray.
    /// </summary>
    public static void WriteTaughtPreferences(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), "{\"ints\":{\"tutorial\":3},\"strings\":{}}");
    }

    /// <summary>The desktop executable under dotnet.</summary>
    public static Result RunGame(IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        Run("dotnet", new[] { ExecutablePath() }.Concat(args), env);
}
