/*
 * Mounts a very small tmpfs as the data folder, fills it, and checks that play goes on with a
 * single complaint about the log. Each test calls MountFullDisk first, which skips without root on
 * Linux, and Dispose unmounts what was mounted. The window runs as a child process under xvfb-run,
 * while simulate runs inside the test process with the console redirected to strings.
 */
using System.Runtime.InteropServices;
using Octile.Desktop;

namespace Octile.Tests.Desktop;

/// <summary>
/// A data folder on a disk that is full from the start (a 16 KB tmpfs filled up): the window and
/// simulate say once that the log cannot be written, and play on.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-full-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The mount point, inside _dir: files placed directly in _dir stay on the ordinary disk.
    /// </summary>
    private readonly string _disk;
    private bool _mounted;

    public FullDiskTests()
    {
        _disk = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(_disk);
    }

    public void Dispose()
    {
        // Unmounting comes first, because a folder with a disk mounted on it cannot be deleted.
        // Flag 2 is Linux's lazy detach, which works even if something still has a file open
        // there.
        if (_mounted) Unmount(_disk, 2);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns 0 on success. SetLastError keeps errno for the skip message.
    /// </summary>
    [DllImport("libc", EntryPoint = "mount", SetLastError = true)]
    private static extern int Mount(string source, string target, string type, ulong flags, string data);

    [DllImport("libc", EntryPoint = "umount2", SetLastError = true)]
    private static extern int Unmount(string target, int flags);

    /// <summary>Mounts the tiny tmpfs on the data folder and fills it, with a taught player's file in it first.</summary>
    private void MountFullDisk()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a tmpfs needs root");
        Skip.If(Mount("tmpfs", _disk, "tmpfs", 0, "size=16k") != 0, $"mount failed (errno {Marshal.GetLastPInvokeError()})");
        // Set only after the mount has succeeded, so Dispose does not unmount after a skip.
        _mounted = true;
        // Must come before the filler, which leaves no room for it.
        DesktopProcess.WriteTaughtPreferences(_disk);
        try
        {
            using var filler = File.Create(Path.Combine(_disk, "filler"));
            var block = new byte[1024];
            // Ends only when a write fails, after at most 16 blocks of 1 KB. The flush hands each
            // block to the system, so the failure shows here and not later from a buffer.
            while (true) { filler.Write(block); filler.Flush(); }
        }
        catch (IOException) { }
    }

    private static string[] LogFailures(string stderr) =>
        stderr.Split('\n').Where(l => l.Contains("The log file", StringComparison.Ordinal)).ToArray();

    [SkippableFact]
    public void The_window_on_a_full_disk_says_once_that_the_log_cannot_be_written_and_plays()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        MountFullDisk();
        // Kept off the full disk, or the picture could not be saved either.
        string shot = Path.Combine(_dir, "shot.png");

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", _disk, "--screenshot", shot, "--after", "3"]);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written:\n" + r.Stdout);
        // Fails if the complaint is missing as well as if it is repeated.
        var failure = Assert.Single(LogFailures(r.Stderr));
        Assert.Contains("No space left on device", failure);
        // .NET stack trace lines start like this, so an exception printed to either stream fails
        // the test.
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
    }

    [SkippableFact]
    public void Simulate_on_a_full_disk_says_once_that_the_log_cannot_be_written_and_plays_its_games()
    {
        MountFullDisk();
        // The console belongs to the whole process, so the old writers are put back in the finally
        // block even if the run throws.
        var previousOut = Console.Out;
        var previousError = Console.Error;
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        int code;
        try
        {
            code = SimulateCommand.Run(["--games", "2", "--seed", "2", "--ads", "none", "--data-dir", _disk]);
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }

        // The captured text goes into the message, since none of it reached the real console.
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("games: 2", output.ToString());
        Assert.Single(LogFailures(errors.ToString()));
    }
}
