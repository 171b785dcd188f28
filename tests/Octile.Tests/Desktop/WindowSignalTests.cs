using Octile.Platform.Storage;

namespace Octile.Tests.Desktop;

/// <summary>
/// Ctrl+C in the terminal (SIGINT) and SIGTERM end the game the way closing its window does: the
/// preference store is flushed first, so a key written without a flush ("level", counted on the
/// game scene's first frame) is on disk afterwards.
/// </summary>
[Collection(WindowLanes.C)]
public sealed class WindowSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-signal-" + Guid.NewGuid().ToString("N"));

    public WindowSignalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Job control on, so the game in the background keeps the default Ctrl+C handling a terminal gives
    // it; and Ctrl+C's default put back for the game, since a test run started in the background (a CI
    // job, `dotnet test &`) hands every child an ignored SIGINT, which the runtime then leaves ignored.
    // The signal comes once the game scene runs (its board laid, its intro over).
    private const string Script = """
        set -m
        log="$DATA/octile.log"

        """ + WindowScript.Waits + """
        env --default-signal=INT "$@" & pid=$!
        wait_log '^Occupied$'
        wait_log '^Intro over$'
        kill -"$SIG" $pid
        wait $pid; echo "exit $?" > "$DATA/exit"
        """;

    [SkippableTheory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void A_signal_flushes_the_preference_store_before_the_game_ends(string signal, int exitCode)
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Script, "signal",
             "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", _dir, "--ads", "none"],
            new Dictionary<string, string?> { ["DATA"] = _dir, ["SIG"] = signal }, WindowScript.ScriptTimeout);
        Assert.False(r.TimedOut, r.Stderr);

        Assert.Equal($"exit {exitCode}", File.ReadAllText(Path.Combine(_dir, "exit")).Trim());
        Assert.Equal(2, new PreferenceStore(Path.Combine(_dir, "preferences.json")).GetInt("level"));
        Assert.Contains($"Stopping on SIG{signal}", File.ReadAllText(Path.Combine(_dir, "octile.log")));
    }

    [SkippableFact]
    public void A_data_folder_that_cannot_be_made_leaves_the_game_playable_without_saving()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        // A folder inside a regular file can never be made, whoever runs the test.
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        string shot = Path.Combine(_dir, "shot.png");
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", Path.Combine(blocker, "data"), "--ads", "none", "--screenshot", shot, "--after", "1.5"]);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("progress will not be saved", r.Stderr);
        Assert.True(File.Exists(shot), "the game did not run to its screenshot");
        // The store said once that it could not write (at the flush on the way out), and nothing threw.
        Assert.Single(r.Stdout.Split('\n'), l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.DoesNotContain("stopped by an error", r.Stderr);
    }
}
