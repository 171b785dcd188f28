using System.Diagnostics;
using System.Globalization;

namespace Octile.Bench;

/// <summary>
/// One Xvfb server for the whole window bench, so that a run's start-up time is the game's own and
/// not the X server's. Stopped (by its process id) when disposed.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, int number)
    {
        _server = server;
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The DISPLAY value of the server.</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        for (int n = 140 + Random.Shared.Next(60), tries = 0; tries < 40; n++, tries++)
        {
            if (Taken(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Its own lock and its socket: a socket left by a killed server does not count.
                if (LockPid(n) == p.Id && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, n);
                Thread.Sleep(20);
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any free display");
    }

    // A display number is taken while its lock names a running process. An X server that was killed
    // leaves its lock (and socket) behind; a new server on that number clears them itself.
    private static bool Taken(int n)
    {
        if (!File.Exists($"/tmp/.X{n}-lock")) return File.Exists($"/tmp/.X11-unix/X{n}");
        int pid = LockPid(n);
        return pid <= 0 || Directory.Exists($"/proc/{pid}");
    }

    // The process id in a display's lock file; 0 when there is none, -1 when it cannot be read.
    private static int LockPid(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid) ? pid : -1;
        }
        catch (FileNotFoundException) { return 0; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
