/*
 * Checks the replay path against the resume path by comparing screenshots. One bot game yields
 * both inputs: the preferences flushed into its data folder, and a replay taken from the live
 * session and saved as JSON. Run then starts the game twice through the same shell script, first
 * on the bot's folder and then on a separate one with the replay file. Each run waits for its own
 * log line and a settled picture, and the test samples both pictures.
 */
using Octile.Game;
using Octile.Tools.Bot;

namespace Octile.Tests.Desktop;

/// <summary>
/// A replay played back in the window ends on the board of the game it was recorded from: the bot
/// plays some turns headless in a data folder (the stored game), the window resumes that stored game,
/// and another window plays the turns back from their replay; the two boards are compared.
/// </summary>
[Collection(WindowLanes.B)]
public sealed class WindowReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-replay-" + Guid.NewGuid().ToString("N"));

    public WindowReplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only an IOException is swallowed, so a folder that is still in use does not fail the
        // test; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Thrown from the bot's AfterTurn callback to break out of PlayGame in the middle of a game.
    /// </summary>
    private sealed class Enough : Exception;

    private const string Script = """
        set -u
        log="$DATA/octile.log"

        """ + WindowScript.Waits + """
        "$@" & pid=$!

        """ + WindowScript.FindWindow + """
        find_window
        wait_log "$AWAIT"
        wait_settled "$OUT"
        kill $pid; wait $pid
        exit 0
        """;

    /// <summary>
    /// The word after the script becomes bash's $0, so "$@" in the script is the dotnet command
    /// with the extra arguments at its end. DATA must be the folder given to --data-dir, because
    /// the script looks for octile.log there.
    /// </summary>
    private DesktopProcess.Result Run(string data, string await, string output, params string[] extra) =>
        DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Script, "replay",
             "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", data, "--size", "540x960", "--ads", "none", .. extra],
            new Dictionary<string, string?> { ["DATA"] = data, ["AWAIT"] = await, ["OUT"] = output }, WindowScript.ScriptTimeout);

    [SkippableFact]
    public void A_replay_played_in_the_window_ends_on_the_board_of_the_stored_game_it_came_from()
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool", "import" })
            Skip.IfNot(DesktopProcess.OnPath(tool), $"{tool} is not installed; .ci/run installs it");
        string played = Path.Combine(_dir, "played"), fresh = Path.Combine(_dir, "fresh");
        Directory.CreateDirectory(played);
        Directory.CreateDirectory(fresh);
        Replay? replay = null;
        using (var host = BotPlayer.StartHost(5, null, dataDir: played))
        {
            var bot = new BotPlayer(host, 5);
            bot.AfterTurn = b =>
            {
                // The 14 here must match the count in the log line awaited from the playback
                // below.
                if (b.TurnsThisGame < 14) return;
                replay = GameSession.Of(b.World).SoFar(b.World, (int)b.World.Registry.Get<GameEngine>()!.ScoreManager!.score);
                throw new Enough();
            };
            Assert.Throws<Enough>(() => bot.PlayGame());
            // The resumed window reads this folder from another process, so the game has to be on
            // disk before it starts.
            host.Preferences.Flush();
        }
        Assert.NotNull(replay);
        string file = Path.Combine(_dir, "game.json");
        File.WriteAllText(file, replay!.ToJson());
        DesktopProcess.WriteTaughtPreferences(fresh);

        string resumed = Path.Combine(_dir, "resumed.png"), back = Path.Combine(_dir, "back.png");
        var a = Run(played, "^Occupied$", resumed);
        Assert.True(a.ExitCode == 0, $"resume: {a.ExitCode}\n{a.Stdout}\n{a.Stderr}");
        var b = Run(fresh, "^Replay: all 14 moves made$", back, "--replay", file, "--replay-speed", "4");
        Assert.True(b.ExitCode == 0, $"replay: {b.ExitCode}\n{b.Stdout}\n{b.Stderr}");

        if (Environment.GetEnvironmentVariable("OCTILE_KEEP_SHOTS") is string keep) { File.Copy(resumed, Path.Combine(keep, "resumed.png"), true); File.Copy(back, Path.Combine(keep, "back.png"), true); }
        var p = PngImage.Read(resumed);
        var q = PngImage.Read(back);
        // The board's band (the score above it shows the best score, which the play back keeps apart).
        int differ = 0, total = 0;
        // Every second pixel each way gives 245 rows of 270, 66150 samples, so fewer than 1323 may
        // differ. A pixel counts when its channel differences sum to over 60: 20 on each channel
        // passes, 21 does not.
        for (int y = 160; y < 650; y += 2)
            for (int x = 0; x < 540; x += 2)
            {
                total++;
                var (u, v) = (p.Pixel(x, y), q.Pixel(x, y));
                if (Math.Abs(u.R - v.R) + Math.Abs(u.G - v.G) + Math.Abs(u.B - v.B) > 60) differ++;
            }
        Assert.True(differ < total / 50, $"{differ} of {total} board pixels differ (see {resumed} and {back})");
    }
}
