namespace Octile.Tests.Desktop;

/// <summary>The local ad network in the real window under Xvfb.</summary>
[Collection(WindowLanes.B)]
public sealed class WindowAdsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-window-ads-" + Guid.NewGuid().ToString("N"));

    public WindowAdsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    internal PngImage Shot(string mode)
    {
        string data = Path.Combine(_dir, mode), shot = Path.Combine(_dir, mode + ".png");
        DesktopProcess.WriteTaughtPreferences(data);
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", data, "--seed", "4", "--ads", mode, "--screenshot", shot, "--after", "7"]);
        Assert.False(r.TimedOut, "the game did not exit after its screenshot:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return PngImage.Read(shot);
    }

    [SkippableFact]
    public void The_banner_strip_shows_across_the_bottom_of_the_window_and_is_left_out_with_advertising_off()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        var local = Shot("local");
        var none = Shot("none");
        Assert.Contains("Banner view loaded an ad with response : ", File.ReadAllText(Path.Combine(_dir, "local", "octile.log")));
        Assert.Contains("Advertising is off (--ads none).", File.ReadAllText(Path.Combine(_dir, "none", "octile.log")));

        // 150 of 1920 units in a 960-pixel window: the bottom 75 rows. The banner art's lower edge is
        // its darkest blue, from the left edge to the right one.
        static bool BannerBlue((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 21) < 12 && Math.Abs(p.G - 24) < 12 && Math.Abs(p.B - 66) < 14;
        foreach (int x in new[] { 2, 135, 270, 405, 537 })
        {
            Assert.True(BannerBlue(local.Pixel(x, 957)), $"no banner at ({x}, 957): {local.Pixel(x, 957)}");
            Assert.False(BannerBlue(none.Pixel(x, 957)), $"a banner at ({x}, 957) with advertising off: {none.Pixel(x, 957)}");
        }
        // Above the strip both windows show the same game.
        int same = 0, total = 0;
        for (int y = 0; y < 860; y += 7)
        for (int x = 0; x < 540; x += 7)
        {
            total++;
            var (a, b) = (local.Pixel(x, y), none.Pixel(x, y));
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 30) same++;
        }
        Assert.True(same > total * 0.9, $"only {same} of {total} pixels above the strip agree");
    }

    /// <summary>
    /// A stored game one move from its end: every row and column has two free cells four apart, so
    /// the single of slot 1 fits the free cell (3, 3) under the keyboard's first position without
    /// completing a line, and afterwards neither three-by-three square fits anywhere.
    /// </summary>
    private static void WriteLastMoveGame(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var cells = new List<string>();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                cells.Add("{\"location\":{\"X\":" + x + ",\"Y\":" + y + "},\"mark\":" + ((x - y) % 4 == 0 ? 9 : (3 * x + y) % 9) + "}");
        var prefs = new
        {
            ints = new Dictionary<string, int> { ["tutorial"] = 3, ["saved"] = 1, ["lastScore"] = 50, ["lastRecord"] = 0 },
            strings = new Dictionary<string, string>
            {
                ["blocks"] = "{\"blocks\":[" + string.Join(",", cells) + "]}",
                ["containers"] = "[{\"name\":\"single\",\"mark\":4},{\"name\":\"square three\",\"mark\":1},{\"name\":\"square three\",\"mark\":2}]",
            },
        };
        File.WriteAllText(Path.Combine(dataDir, "preferences.json"), System.Text.Json.JsonSerializer.Serialize(prefs));
    }

    // Waits for the window, gives it the keyboard, drops the single with 1 and Enter once the stored
    // game is back (the intro over), takes the revive with Enter once it is offered, and then, as
    // $MODE says, either waits for the reward and clicks the close control where it is drawn
    // (540x960 window: the card's top right, 472,153), or ends the game with SIGTERM, as closing the
    // window does, while the advertisement is still counting down. The advertisement's pictures are
    // taken once the band across its card, which the test measures, has come to rest (the countdown
    // ring elsewhere on it never does).
    private const string Script = WindowScript.Launch + """
        card() { ONLY="40 380 500 420" CALM=2 wait_settled "$1"; }
        xdotool mousemove 1200 1000
        xdotool windowfocus --sync "$w" 2>/dev/null || true
        wait_log 'Rewarded ad loaded'
        wait_log '^Intro over$'
        key_in 1
        wait_log '^Begin: Slot 0$'
        key_in Return
        wait_log '^Lost$'
        wait_log '^Revive offer shown$'
        key_in Return
        wait_log 'Rewarded ad full screen content opened.'
        card "$DATA/ad.png"
        if [ "$MODE" = kill ]; then
          kill -TERM $pid; wait $pid; echo "game ended with $?"; exit 0
        fi
        # The close control is not there yet: a click where it will be does nothing.
        click 472 153
        wait_log 'Rewarded ad rewarded the user.'
        card "$DATA/closable.png"
        click 472 153
        wait_log '^Regenerating$'
        wait_log '^Revive offer gone$'
        wait_settled "$DATA/after.png"
        kill -TERM $pid; wait $pid
        exit 0
        """;

    private (DesktopProcess.Result Run, string Data, string Log) Revive(string mode)
    {
        string data = Path.Combine(_dir, mode);
        WriteLastMoveGame(data);
        string config = Path.Combine(_dir, "ads.json");
        File.WriteAllText(config, """{ "initDelay": 0.1, "loadLatency": 0.3, "rewardedDuration": 2.5 }""");
        var env = new Dictionary<string, string?> { ["DATA"] = data, ["MODE"] = mode };
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Script, "ads",
             "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", data, "--ads-config", config], env, WindowScript.ScriptTimeout);
        Assert.False(r.TimedOut, "the game did not end:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return (r, data, File.ReadAllText(Path.Combine(data, "octile.log")));
    }

    /// <summary>Pixels of the advertisement card's blue (38, 44, 107 there) in a band across the window's middle.</summary>
    private static int CardBlue(PngImage png)
    {
        int n = 0;
        for (int y = 380; y < 420; y++)
        for (int x = 40; x < 500; x++)
        {
            var (r8, g8, b8, _) = png.Pixel(x, y);
            if (Math.Abs(r8 - 38) < 10 && Math.Abs(g8 - 44) < 10 && Math.Abs(b8 - 107) < 14) n++;
        }
        return n;
    }

    [SkippableFact]
    public void A_rewarded_advertisement_in_the_window_counts_down_closes_with_the_mouse_once_earned_and_the_revive_follows()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("import"), "ImageMagick's import is not installed (apt-get install imagemagick); .ci/run installs it");
        var (_, data, log) = Revive("close");

        var lines = log.Split('\n');
        int Line(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(Line("Rewarded ad full screen content opened.") >= 0, log);
        // The early click did nothing: the reward came, then the closing, then the revive.
        Assert.True(Line("Rewarded ad rewarded the user. Type: revive, amount: 1.") < Line("Rewarded ad full screen content closed."), log);
        Assert.True(Line("Rewarded ad full screen content closed.") < Line("Regenerating"), log);
        Assert.Equal(1, lines.Count(l => l.Contains("Rewarded ad full screen content closed.", StringComparison.Ordinal)));

        // The card covers the middle of the window while the advertisement is up, and is gone after.
        int during = CardBlue(PngImage.Read(Path.Combine(data, "ad.png")));
        int closable = CardBlue(PngImage.Read(Path.Combine(data, "closable.png")));
        int after = CardBlue(PngImage.Read(Path.Combine(data, "after.png")));
        Assert.True(during > 12000 && closable > 12000 && after < 2000, $"card pixels: {during} during, {closable} closable, {after} after");
    }

    [SkippableFact]
    public void Closing_the_window_during_an_advertisement_ends_the_game_at_once_and_keeps_the_best_score()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("import"), "ImageMagick's import is not installed (apt-get install imagemagick); .ci/run installs it");
        var (run, data, log) = Revive("kill");

        Assert.Contains("game ended with 143", run.Stdout);
        Assert.Contains("Stopping on SIGTERM", log);
        Assert.DoesNotContain("Rewarded ad full screen content closed.", log);
        var prefs = File.ReadAllText(Path.Combine(data, "preferences.json"));
        // The single's point made 51, beating the best of 0: stored at the loss, still there.
        Assert.Contains("\"score\":51", prefs);

        // The next start plays a new game with that best.
        var again = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", data,
             "--ads", "none", "--screenshot", Path.Combine(data, "again.png"), "--after", "2"]);
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}\n{again.Stdout}\n{again.Stderr}");
        Assert.Contains("\"score\":51", File.ReadAllText(Path.Combine(data, "preferences.json")));
    }
}
