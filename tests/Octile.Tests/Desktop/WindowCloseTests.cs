namespace Octile.Tests.Desktop;

/// <summary>
/// The window closed every way a desktop closes one, on the bare X server and under a window manager
/// (openbox): the game ends cleanly, with nothing dumped on the terminal, and the window's place is
/// stored even when it was moved just before.
/// </summary>
[Collection(WindowLanes.B)]
public sealed class WindowCloseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-close-" + Guid.NewGuid().ToString("N"));

    public WindowCloseTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Each way of closing, as shell lines run with the window in $w and the game in $pid.</summary>
    private static readonly Dictionary<string, string> Closes = new()
    {
        // The window manager's close request, as the close button sends it; sent again every 10 s
        // while the game runs, as a player presses the button again (once, under heavy load and a
        // window manager, a request sent right after a move went unanswered).
        ["delete request"] = "for n in $(seq 1 20); do python3 -c \"$CLOSE\" \"$w\"; " +
                             "for i in $(seq 1 100); do kill -0 $pid 2>/dev/null || break 2; sleep 0.1; done; " +
                             "echo \"close request $n unanswered: $(xwininfo -id \"$w\" 2>&1 | grep -i 'map state'), " +
                             "the game's main thread $(cut -d' ' -f3 /proc/$pid/stat 2>/dev/null) in $(cat /proc/$pid/wchan 2>/dev/null), " +
                             "its log ends: $(tail -1 \"$DATA/octile.log\" 2>/dev/null)\" >&2; done",
        // The window destroyed by another client.
        ["windowclose"] = "xdotool windowclose \"$w\"",
        ["SIGTERM"] = "kill -TERM $pid",
        // The window manager's own key for closing, pressed again every 10 s while the game runs:
        // openbox on a loaded machine was seen to let a press go (the game saw Alt and no close).
        ["Alt+F4"] = "for n in $(seq 1 20); do xdotool windowfocus --sync \"$w\" 2>/dev/null; xdotool key alt+F4; " +
                     "for i in $(seq 1 100); do kill -0 $pid 2>/dev/null || break 2; sleep 0.1; done; " +
                     "echo \"Alt+F4 $n unanswered, the game's main thread $(cut -d' ' -f3 /proc/$pid/stat 2>/dev/null), " +
                     "its log ends: $(tail -1 \"$DATA/octile.log\" 2>/dev/null)\" >&2; done",
    };

    // Moves the window, and closes it as soon as it is seen at its new place, before the game's
    // own settled write of the place (half a second after it last moved) could have run.
    private const string Body = WindowPlacementTests.Helpers + """
        # Asked again every 5 s: a window manager still placing the new window may drop the request.
        before=$(geo "$w")
        for i in $(seq 1 1200); do
          [ $((i % 100)) = 1 ] && xdotool windowmove "$w" 210 40
          [ "$(geo "$w")" != "$before" ] && break; sleep 0.05
        done
        [ "$(geo "$w")" != "$before" ] || echo "the window did not move from $before" >&2
        echo "geometry moved $(geo "$w")"
        CLOSE_IT
        wait $pid; echo "exit $?"
        exit 0
        """;

    [SkippableTheory]
    [InlineData("delete request", false)]
    [InlineData("delete request", true)]
    [InlineData("windowclose", false)]
    [InlineData("windowclose", true)]
    [InlineData("SIGTERM", false)]
    [InlineData("SIGTERM", true)]
    [InlineData("Alt+F4", true)]
    public void Every_close_ends_cleanly_and_stores_the_place(string how, bool windowManager)
    {
        WindowScript.SkipWithoutTools(screenshots: false);
        WindowScript.SkipWithoutWindowManager(windowManager);
        Skip.IfNot(DesktopProcess.OnPath("xwininfo"), "xwininfo is not installed (apt-get install x11-utils); .ci/run installs it");
        DesktopProcess.WriteTaughtPreferences(_dir);

        var r = WindowScript.Run("close", Body.Replace("CLOSE_IT", Closes[how]), _dir, ["--data-dir", _dir],
            new Dictionary<string, string?> { ["CLOSE"] = WindowScript.ClosePy }, windowManager, TimeSpan.FromMinutes(4));
        string log = File.Exists(Path.Combine(_dir, "octile.log")) ? File.ReadAllText(Path.Combine(_dir, "octile.log")) : "";
        string all = $"{how}, window manager {windowManager}: exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}";
        Assert.True(r.ExitCode == 0, all);

        // Each close of the window says on the way that everything is stored (a signal may end the
        // process from its own fallback instead, when the loop is slow to end); a close request says
        // it arrived.
        if (how != "SIGTERM") Assert.Contains("Window: closing; the game and the window's place are stored", log);
        if (how is "delete request" or "Alt+F4") Assert.Contains("Window: asked to close", log);

        string expectedExit = how == "SIGTERM" ? "exit 143" : "exit 0";
        Assert.True(r.Stdout.Contains(expectedExit, StringComparison.Ordinal), all);
        foreach (var dump in new[] { "X Error", "BadWindow", "XIO", "Major opcode" })
            Assert.False((r.Stdout + r.Stderr).Contains(dump, StringComparison.Ordinal), all);

        var moved = r.Stdout.Split('\n').Single(l => l.StartsWith("geometry moved ", StringComparison.Ordinal)).Trim().Split(' ');
        string stored = File.ReadAllText(Path.Combine(_dir, "preferences.json"));
        var ints = System.Text.Json.JsonDocument.Parse(stored).RootElement.GetProperty("ints");
        string Int(string key) => ints.TryGetProperty(key, out var v) ? v.GetInt32().ToString() : "(not stored)";
        Assert.True((moved[4], moved[5], "0") == (Int("window.x"), Int("window.y"), Int("window.fullscreen")), $"{all}\nstored: {stored}");
    }
}
