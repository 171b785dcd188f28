using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Tests.Game;

namespace Octile.Tests.Desktop;

/// <summary>
/// A player's whole run in the real window, played with X input in three starts of the game on one
/// data folder: a new player is taught the three tutorial steps; a game that is all but lost (put into
/// the store, as a long seeded game would leave it) is lost, revived with the rewarded advertisement,
/// lost again (the second offer left to run out), and restarted from the lose panel; two figures are played, both sound switches turned
/// off and the window closed; the next start shows the same board. Each settled screen is compared
/// with its reference picture in TestData/PlayerRun, and the audio output is captured: sound while the
/// switches are on, silence once both are off.
/// </summary>
[Collection(WindowLanes.A)]
public sealed class WindowPlayerRunTests : IDisposable
{
    private const string Set = "PlayerRun";
    private const int Height = 960;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-run-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_dir, "data");
    private string Shots => Path.Combine(_dir, "shots");

    /// <summary>Where a failed run leaves its pictures (the screenshots, and for each mismatch the shrunk screenshot and a diff).</summary>
    private readonly string _failed = Path.Combine(AppContext.BaseDirectory, "PlayerRun-failures",
                                                   DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));

    public WindowPlayerRunTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Shots);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The window's pixel geometry (origin top-left), measured on the same layout, banner shown, in the headless host.</summary>
    private sealed record Geometry(Vector2[] Slots, Vector2[] Cells, Vector2 Hold, Vector2 CellSize, Vector2[] TutorialTile0,
                                   Vector2 SingleTile0, Vector2 Revive, Vector2 Restart, Vector2 Sound, Vector2 Music,
                                   ReferencePicture.Mask Ring, ReferencePicture.Mask[] TutorialHand)
    {
        public Vector2 Cell(int x, int y) => Cells[y * 8 + x];
    }

    /// <summary>Where tile 0 of each tutorial step's figure goes.</summary>
    private static readonly (int X, int Y)[] TutorialTargets = [(5, 3), (4, 5), (6, 1)];

    private static string Box(ReferencePicture.Mask m) => FormattableString.Invariant($"{m.Left} {m.Top} {m.Right} {m.Bottom}");

    private static Geometry Measure()
    {
        using var g = NearlyLostGame.InHeadlessHost();
        int h = g.World.ScreenHeight;
        Vector2 Window(Vector2 p) => new(MathF.Round(p.X), MathF.Round(h - p.Y));
        float px = 1f / g.Hub.scaler;
        var single = g.Slots[0].Group!.blocks[0].Transform.AnchoredPosition * px;
        var s = Settings.Preferences!;
        var revive = s.revivePanel!.Owner.Children.Single(c => c.Name == "ReviveButton").Transform.WorldRect.Center;
        var restart = s.losePanel!.Children.Single(c => c.Name == "RestartButton").Transform.WorldRect.Center;
        var ring = s.revivePanel!.Owner.Children.Single(c => c.Name == "Ring").Transform.WorldRect;
        s.ShowSettings();
        g.Host.RunSeconds(0.2f);
        var sound = Window(s.soundToggle!.Owner.Transform.WorldRect.Center);
        var music = Window(s.musicToggle!.Owner.Transform.WorldRect.Center);
        s.HideSettings();
        var slots = g.Slots.Select(c => Window(c.Transform.WorldRect.Center)).ToArray();
        var cells = new Vector2[64];
        for (int i = 0; i < 64; i++) cells[i] = Window(g.CellCentre(i % 8, i / 8));
        var rect = g.Cell(0, 0).Transform.WorldRect;
        var hold = g.Hub.MovementController!.HoldOffset(touch: false);
        var tile0 = new Vector2[3];
        var hand = new ReferencePicture.Mask[3];
        for (int step = 0; step < 3; step++)
        {
            var shape = GameSceneLayout.TutorialFigures[step].blockLocations.Select(p => (p.X, p.Y)).ToArray();
            var tiles = Drags.Deal(g, 1, Mark.Red, shape).blocks.Select(b => b.Transform.AnchoredPosition * px).ToArray();
            tile0[step] = tiles[0];
            // The tutorial's hand drags a ghost of the figure from slot 1 to its place over and over:
            // the box round that path, with the hand below and right of the figure, is never still.
            var (tx, ty) = TutorialTargets[step];
            var target = cells[ty * 8 + tx];
            var points = tiles.SelectMany(t => new[]
            {
                target + new Vector2(t.X - tiles[0].X, tiles[0].Y - t.Y), slots[1] + new Vector2(t.X, -t.Y),
            }).ToArray();
            float pad = rect.Width * 0.6f + 8;
            hand[step] = new ReferencePicture.Mask((int)(points.Min(p => p.X) - pad), (int)(points.Min(p => p.Y) - pad),
                                                   (int)(points.Max(p => p.X) + pad + 60), (int)(points.Max(p => p.Y) + pad + 70));
        }
        var ringMask = new ReferencePicture.Mask((int)ring.X - 4, (int)(h - ring.Y - ring.Height) - 4,
                                                 (int)(ring.X + ring.Width) + 4, (int)(h - ring.Y) + 4);
        return new Geometry(slots, cells, new Vector2(hold.X, -hold.Y), new Vector2(rect.Width, rect.Height), tile0,
                            single, Window(revive), Window(restart), sound, music, ringMask, hand);
    }

    /// <summary>
    /// Shell lines that press on a slot and move the pointer so that the figure's tile 0 (at
    /// <paramref name="tile0"/> from the figure's origin, y up) comes to <paramref name="at"/> (window
    /// pixels), and release. With a zero offset the figure's origin goes there.
    /// </summary>
    private static string Drag(Geometry geo, int slot, Vector2 at, Vector2 tile0) =>
        "find_window\n" + WindowScript.Drag(geo.Slots[slot], at - new Vector2(tile0.X, -tile0.Y) - geo.Hold);

    private static string Click(Vector2 at) =>
        $"find_window; click {(int)at.X} {(int)at.Y}\n";

    /// <summary>Escape typed into the window, awaited in the log.</summary>
    private const string Escape =
        "find_window; n=$(log_count '^Key down: Escape$'); xdotool key --window \"$w\" Escape; wait_log '^Key down: Escape$' $((n + 1))\n";

    // The waits of every window script (this start's log lines only: the log goes on from the earlier
    // starts); still NAME [LEFT TOP RIGHT BOTTOM]: the window at rest, the region given left out (a
    // countdown, the tutorial's hand), kept as $SHOTS/NAME.png; the close, awaited.
    private const string Header = """
        set -u
        log="$DATA/octile.log"; prefs="$DATA/preferences.json"

        """ + WindowScript.Waits + """
        "$@" & pid=$!

        """ + WindowScript.FindWindow + """
        find_window
        still() { find_window; local name=$1; shift; wait_settled "$SHOTS/$name.png" "$@"; }
        close() { find_window; python3 "$CLOSE" "$w"; wait_exit; echo "exit $status" >> "$DATA/exits"; }

        """;

    private DesktopProcess.Result Start(string script, string name, string wav)
    {
        string conf = Path.Combine(_dir, name + ".alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        return DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Header + script, name,
             "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", Data, "--seed", "4", "--ads-config", Path.Combine(_dir, "ads.json")],
            new Dictionary<string, string?>
            {
                ["DATA"] = Data, ["SHOTS"] = Shots, ["CLOSE"] = Path.Combine(_dir, "close.py"),
                ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave",
            },
            WindowScript.ScriptTimeout);
    }

    private void AssertRan(DesktopProcess.Result r, string what)
    {
        string log = File.Exists(Path.Combine(Data, "octile.log")) ? File.ReadAllText(Path.Combine(Data, "octile.log")) : "";
        string tail = string.Join('\n', log.Split('\n').TakeLast(30));
        if (r.ExitCode != 0)
        {
            Directory.CreateDirectory(_failed);
            foreach (var f in Directory.GetFiles(Shots)) File.Copy(f, Path.Combine(_failed, Path.GetFileName(f)), overwrite: true);
        }
        Assert.True(r.ExitCode == 0, $"{what}: exit code {r.ExitCode}{(r.TimedOut ? " (timed out)" : "")}\n{r.Stderr}\n{r.Stdout}\nlog ends:\n{tail}\nscreenshots in {_failed}");
        Assert.Equal("exit 0", File.ReadAllLines(Path.Combine(Data, "exits")).Last());
        Assert.DoesNotContain("running silent", r.Stdout);
    }

    [SkippableFact]
    public void A_player_is_taught_loses_is_revived_loses_again_restarts_and_finds_the_game_again_as_the_references_show()
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool", "import", "compare", "python3" })
            Skip.IfNot(DesktopProcess.OnPath(tool), $"{tool} is not installed; .ci/run installs it");
        var geo = Measure();
        File.WriteAllText(Path.Combine(_dir, "close.py"), WindowScript.ClosePy);
        File.WriteAllText(Path.Combine(_dir, "ads.json"), NearlyLostGame.AdsConfig);
        var quarter = geo.CellSize * 0.25f;
        var failures = new List<string>();
        void Check(string name, params ReferencePicture.Mask[] masks)
        {
            if (ReferencePicture.Check(Set, name, Path.Combine(Shots, name + ".png"), _failed, masks) is string f) failures.Add(f);
        }

        // ---- First start, a fresh data folder: the three tutorial steps, then the first dealt tray --------
        // Each step's board is laid ("Occupied") and its figure dealt to slot 1; the first start's
        // intro plays over the first step's board.
        var first = new StringBuilder("wait_log '^Intro over$' 1\n");
        for (int step = 0; step < 3; step++)
        {
            var (tx, ty) = TutorialTargets[step];
            first.Append(CultureInfo.InvariantCulture, $"wait_log '^Occupied$' {step + 1}\nwait_log '^Dealt to Slot 1$' {step + 1}\nstill tutorial-{step + 1} {Box(geo.TutorialHand[step])}\n");
            first.Append(Drag(geo, 1, geo.Cell(tx, ty), geo.TutorialTile0[step]));
            first.Append(CultureInfo.InvariantCulture, $"wait_log '^Placed from Slot 1$' {step + 1}\nwait_file_has \"$prefs\" '\"tutorial\":{step + 1}'\n");
        }
        first.Append("wait_log '^Dealt to Slot 2$' 1\nstill taught\nclose\n");
        string wav1 = Path.Combine(_dir, "taught.wav");
        AssertRan(Start(first.ToString(), "taught", wav1), "the tutorial");
        for (int step = 0; step < 3; step++) Check($"tutorial-{step + 1}", geo.TutorialHand[step]);
        Check("taught");

        // ---- Second start: a nearly lost game in the store, kept with everything else of the file -------
        string prefsPath = Path.Combine(Data, "preferences.json");
        var prefs = JsonNode.Parse(File.ReadAllText(prefsPath))!.AsObject();
        Assert.Equal(3, (int)prefs["ints"]!["tutorial"]!);
        prefs["ints"]!["saved"] = 1;
        prefs["strings"] ??= new JsonObject();
        prefs["strings"]!["blocks"] = NearlyLostGame.Board();
        prefs["strings"]!["containers"] = NearlyLostGame.Tray;
        File.WriteAllText(prefsPath, prefs.ToJsonString());

        var r = geo.Ring;
        var second = new StringBuilder();
        second.Append("wait_log 'Rewarded ad loaded with response' 1\nwait_log '^Occupied$' 1\nwait_log '^Intro over$' 1\nstill stored\n");
        second.Append(Drag(geo, 0, geo.Cell(0, 0), geo.SingleTile0));
        // The offer counts down five seconds: one calm grab once it has faded in, and the press at once.
        second.Append(CultureInfo.InvariantCulture, $"wait_log '^Placed from Slot 0$' 1\nwait_log '^Revive offer shown$' 1\nCALM=1 still offer {Box(r)}\n");
        second.Append(Click(geo.Revive));
        second.Append("wait_log '^Reviving$' 1\nwait_log '^Regenerating$' 1\nwait_log '^Revive offer gone$' 1\nwait_log '^Dealt to Slot 2$' 2\nstill revived\n");
        second.Append(Drag(geo, 0, geo.Cell(1, 1), geo.SingleTile0));
        second.Append("wait_log '^Placed from Slot 0$' 2\nwait_log '^Lost$' 2\nwait_log 'Showing the lose panel' 1\nstill lose\n");
        second.Append(Click(geo.Restart));
        // The revive's advertisement came less than 100 s ago: the restart shows none and reloads at
        // once. The new game scene asks for a rewarded advertisement, the third request after the
        // first and the one after the revive; its intro, and its tray dealt at the intro's end.
        second.Append("wait_log 'Loading the rewarded ad' 3\nwait_log '^Intro over$' 2\nwait_log '^Dealt to Slot 2$' 3\nstill restarted\n");
        second.Append(Drag(geo, 0, geo.Cell(2, 2) + new Vector2(quarter.X, -quarter.Y), Vector2.Zero));
        second.Append("wait_log '^Placed from Slot 0$' 3\nstill move-1\n");
        second.Append(Drag(geo, 2, geo.Cell(5, 5) + new Vector2(quarter.X, -quarter.Y), Vector2.Zero));
        second.Append("wait_log '^Placed from Slot 2$' 1\nstill move-2\n");
        // Escape with nothing held opens the settings; both switches are tapped off; Escape closes them.
        second.Append(Escape + "still settings\n");
        second.Append(Click(geo.Sound));
        second.Append(Click(geo.Music));
        second.Append("wait_file_has \"$prefs\" '\"sound\":0'\nwait_file_has \"$prefs\" '\"music\":0'\nstill switched-off\n");
        second.Append(Escape + "still closed\nclose\n");
        string wav2 = Path.Combine(_dir, "played.wav");
        AssertRan(Start(second.ToString(), "played", wav2), "the lost, revived and restarted game");
        foreach (var name in new[] { "stored" }) Check(name);
        Check("offer", r);
        foreach (var name in new[] { "revived", "lose", "restarted", "move-1", "move-2", "settings", "switched-off", "closed" }) Check(name);

        // ---- Third start: the same board, in silence ---------------------------------------------------
        string wav3 = Path.Combine(_dir, "silent.wav");
        AssertRan(Start("wait_log '^Occupied$' 1\nwait_log '^Intro over$' 1\nstill resumed\nclose\n", "resumed", wav3), "the game started again");
        Check("resumed");

        // The game started again shows what the closed window showed, whatever the references say.
        var closed = ReferencePicture.Shrink(PngImage.Read(Path.Combine(Shots, "closed.png")));
        var resumed = ReferencePicture.Shrink(PngImage.Read(Path.Combine(Shots, "resumed.png")));
        var same = ReferencePicture.Compare(resumed, closed, [], out _);
        Assert.True(same.Matches, "the game started again differs from the closed one: " + same.Message);

        Assert.True(failures.Count == 0, string.Join('\n', failures));

        // The audio output: sound while the switches were on, nothing at all once both were off.
        double Loudest(string wav)
        {
            var (samples, rate) = WindowSoundTests.ReadFirstChannel(wav);
            double loud = 0;
            for (int from = 0; from + rate / 4 <= samples.Length; from += rate / 8)
                loud = Math.Max(loud, Rms(samples, from, from + rate / 4));
            return loud;
        }
        double taught = Loudest(wav1), played = Loudest(wav2), silent = Loudest(wav3);
        Assert.True(taught > 0.002 && played > 0.002, $"loudest quarter second: {taught:g3} in the tutorial, {played:g3} in the game");
        Assert.True(silent < 0.0001, $"loudest quarter second with both switches off: {silent:g3}");
    }

    private static double Rms(float[] x, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += x[i] * (double)x[i];
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }
}
