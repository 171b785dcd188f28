/*
 * Starts the built game and its simulate command as child processes against installations whose
 * figure records can't be used, and checks how they refuse. Cases pairs each kind of Data folder
 * with both ways of starting; the case's text is also the key by which MakeData builds that
 * folder, so the two lists must keep the same wording. Install copies the build into a temporary
 * folder and calls MakeData last, and the test then runs Octile.dll from that copy, so the build's
 * own records are not touched.
 */
using System.Runtime.InteropServices;

namespace Octile.Tests.Desktop;

/// <summary>
/// An installation whose figure records are all unusable (none, a folder without them, only records
/// that cannot be played or read): the game and simulate refuse to start with one line and exit code 5,
/// instead of an empty board that waits forever.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the Guid gives each its own folder. Nothing is
    /// created here; Install does that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-install-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case skipped before Install has no folder. The DirectoryNotFoundException that Delete
        // then throws is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A figure of two tiles, one fixed at (0, 0). Doubled braces come out as single ones:
    /// Record(8, 0) ends in [{"X":0,"Y":0},{"X":8,"Y":0}].
    /// </summary>
    private static string Record(int x, int y) =>
        $"{{\"name\":\"far\",\"category\":0,\"blockLocations\":[{{\"X\":0,\"Y\":0}},{{\"X\":{x},\"Y\":{y}}}]}}";

    /// <summary>What the installation's folder "Data" is made of, for each case.</summary>
    private static void MakeData(string what, string data)
    {
        // These two cases put no file in the folder. The first must return before CreateDirectory
        // below, or it would be the same as the second.
        switch (what)
        {
            case "no Data folder": return;
            case "an empty Data folder": Directory.CreateDirectory(data); return;
        }
        Directory.CreateDirectory(data);
        switch (what)
        {
            case "only a record with a tile at X = 8": File.WriteAllText(Path.Combine(data, "far.json"), Record(8, 0)); break;
            case "only a record with a tile at Y = 9": File.WriteAllText(Path.Combine(data, "far.json"), Record(0, 9)); break;
            // The JSON stops after the colon, so it can't be parsed.
            case "only a broken record": File.WriteAllText(Path.Combine(data, "broken.json"), "{\"name\":"); break;
            // /dev/zero never reaches an end, so a reader that wanted the whole file would run
            // into the test's timeout.
            case "only a link to /dev/zero": File.CreateSymbolicLink(Path.Combine(data, "zero.json"), "/dev/zero"); break;
            // Opening a named pipe to read it waits for a writer, and none ever comes.
            case "only a named pipe": NamedPipe.Make(Path.Combine(data, "pipe.json")); break;
            // Catches a text added to Cases without a branch here.
            default: throw new ArgumentException(what);
        }
    }

    public static TheoryData<string, bool> Cases
    {
        get
        {
            var cases = new TheoryData<string, bool>();
            foreach (var what in new[] { "no Data folder", "an empty Data folder", "only a record with a tile at X = 8", "only a record with a tile at Y = 9",
                                         "only a broken record", "only a link to /dev/zero", "only a named pipe" })
            {
                // Seven folders, each once with the window (false) and once with simulate (true),
                // make 14 cases.
                cases.Add(what, false);
                cases.Add(what, true);
            }
            return cases;
        }
    }

    /// <summary>The built game copied without its figure records: its assemblies, the tutorial and the ad configuration.</summary>
    private string Install(string what)
    {
        string built = Path.GetDirectoryName(DesktopProcess.ExecutablePath())!;
        string install = Path.Combine(_dir, "install");
        Directory.CreateDirectory(install);
        // GetFiles doesn't go into subfolders, so the build's figure records stay behind; the
        // folders needed are copied by name below.
        foreach (var file in Directory.GetFiles(built)) File.Copy(file, Path.Combine(install, Path.GetFileName(file)));
        foreach (var folder in new[] { "Tutorial", "Ads" })
        {
            Directory.CreateDirectory(Path.Combine(install, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(built, folder)))
                File.Copy(file, Path.Combine(install, folder, Path.GetFileName(file)));
        }
        // The window's native libraries for this machine, so that the game could open its window.
        string rid = "linux-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        // On an X64 machine the folder is runtimes/linux-x64.
        CopyTree(Path.Combine(built, "runtimes", rid), Path.Combine(install, "runtimes", rid));
        MakeData(what, Path.Combine(install, "Data"));
        return install;
    }

    private static void CopyTree(string from, string to)
    {
        // A build without native libraries for this machine copies nothing here instead of
        // throwing.
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Without_a_usable_figure_record_the_game_and_simulate_say_so_in_one_line_and_exit_with_5(string what, bool simulate)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and named pipes as Linux has them");
        // Only the window run needs an X server, so simulate is tested even without xvfb-run.
        if (!simulate) Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        string install = Install(what);
        string data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "shot.png");
        DesktopProcess.WriteTaughtPreferences(data);
        string dll = Path.Combine(install, "Octile.dll");

        // Both runs get 90 seconds, so a game that waits forever ends as a failure that says
        // "(timed out)".
        var r = simulate
            ? DesktopProcess.Run("dotnet", [dll, "simulate", "--games", "1", "--ads", "none"], timeout: TimeSpan.FromSeconds(90))
            : DesktopProcess.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", dll, "--data-dir", data, "--screenshot", shot, "--after", "2"],
                                 timeout: TimeSpan.FromSeconds(90));

        Assert.True(r.ExitCode == 5, $"{what}: exit code {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n{r.Stdout}\n{r.Stderr}");
        // Single fails on no line as well as on two; the empty piece after the last newline is
        // dropped first.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The full path shows that the copy's folder was searched, not the one beside the build.
        Assert.Contains("no valid figure record in " + Path.Combine(install, "Data"), line);
        // .NET starts each frame of a stack trace with "   at ", so this rules out an unhandled
        // exception's output.
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
        Assert.False(File.Exists(shot), "a window was drawn");
    }
}
