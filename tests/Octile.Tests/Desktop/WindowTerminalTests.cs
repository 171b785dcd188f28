using Octile.Desktop;
using Octile.Platform.Ads;
using Octile.Tools.Bot;

namespace Octile.Tests.Desktop;

/// <summary>
/// What the game prints on the terminal: the start-up, warnings and errors; what every move does only
/// with --verbose. The log file has every line either way, and no log keeps its lines in memory where
/// no test reads them (the window's, simulate's).
/// </summary>
[Collection(WindowLanes.A)]
public sealed class WindowTerminalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-terminal-" + Guid.NewGuid().ToString("N"));

    public WindowTerminalTests() => DesktopProcess.WriteTaughtPreferences(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Takes the first figure up with the key 1 once the tray is there, moves it onto the board and
    // drops it (the move is stored: the board's text is logged), then presses the mouse on the board
    // ("Pressed"), waiting on the log each time; then ends the game.
    private const string Script = """
        xdotool mousemove 1200 1000
        xdotool windowfocus --sync "$w" 2>/dev/null || true
        wait_for() {
          for attempt in $(seq 1 240); do
            grep -q "$1" "$log" 2>/dev/null && return 0
            [ -n "${2:-}" ] && xdotool key "$2"
            sleep 0.25
          done
          echo "never logged: $1" >&2; kill $pid; exit 8
        }
        wait_for 'Begin: Slot 0' 1
        xdotool key Right Right Up Return
        wait_for '^{"blocks":'
        xdotool mousemove --window "$w" 270 400 click 1
        wait_for '^Pressed$'
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_prints_nothing_on_the_terminal_without_verbose_and_the_log_file_has_every_line(bool verbose)
    {
        WindowScript.SkipWithoutTools(screenshots: false);
        string[] args = ["--data-dir", _dir, "--seed", "4", "--ads", "none"];
        var r = WindowScript.Run("terminal", Script, _dir, verbose ? [.. args, "--verbose"] : args);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var log = File.ReadAllLines(Path.Combine(_dir, "octile.log"));
        string[] moveLines = ["Pressed", "Begin: Slot 0", "{\"blocks\":"];
        foreach (var line in moveLines)
            Assert.Contains(log, l => l.StartsWith(line, StringComparison.Ordinal));

        var terminal = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(terminal, l => l.StartsWith("Octile starting: data folder", StringComparison.Ordinal));
        Assert.Contains("Advertising is off (--ads none).", terminal);
        foreach (var line in moveLines)
        {
            bool shown = terminal.Any(l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(shown == verbose, $"\"{line}\" {(shown ? "is" : "is not")} on the terminal with verbose {verbose}:\n{r.Stdout}");
        }
        if (verbose) Assert.Equal(log.Length, terminal.Length);
        else Assert.InRange(terminal.Length, 2, 10);
    }

    [Fact]
    public void The_windows_log_keeps_no_line_in_memory_and_writes_every_line_to_its_file()
    {
        using (var log = WindowLaunch.OpenLog(_dir, CommandLine.Parse(["--data-dir", _dir])))
        {
            for (int i = 0; i < 5000; i++) log.Info("Pressed");
            Assert.Empty(log.Lines);
            Assert.Equal(5000, log.Written);
        }
        Assert.Equal(5000, File.ReadAllLines(Path.Combine(_dir, "octile.log")).Length);
    }

    [Fact]
    public void Simulate_keeps_a_few_log_lines_in_memory_however_long_its_games_and_still_counts_the_revives()
    {
        var kept = new List<(int Lines, long Written)>();
        var results = Simulation.Run(new SimulationOptions
        {
            Games = 2, Seed = 3, Threads = 2, Ads = AdMode.Local,
            AfterGame = host => { lock (kept) kept.Add((host.Log.Lines.Count, host.Log.Written)); },
        }, out _);

        Assert.Equal(2, kept.Count);
        Assert.All(kept, k => Assert.InRange(k.Lines, 1, BotPlayer.JournalLines));
        Assert.All(kept, k => Assert.True(k.Written > 10 * BotPlayer.JournalLines, $"a short game: {k.Written} lines written"));
        Assert.True(results.Sum(g => g.Revives) > 0, "no revive counted");
    }
}
