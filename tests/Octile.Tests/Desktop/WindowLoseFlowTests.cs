using System.Globalization;
using System.Numerics;
using Octile.Game;
using Octile.Platform.Ads;
using Octile.Tests.Game;

namespace Octile.Tests.Desktop;

/// <summary>
/// A whole end of a game in the real window, played with X input: a stored game where only single
/// cells are left free, a single dropped so that the pairs fit nowhere, the revive offer taken with
/// the local network's rewarded advertisement, the help single dropped to lose again, the second
/// offer (the next rewarded advertisement is loaded after the first) taken too, the help single
/// dropped to lose a third time, with no offer left: the no-space image, the lose panel, and the
/// restart into a fresh game.
/// </summary>
[Collection(WindowLanes.B)]
public sealed class WindowLoseFlowTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps runs apart, so a log or preference file left by an earlier run
    /// cannot satisfy the script's counts.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-lose-" + Guid.NewGuid().ToString("N"));

    public WindowLoseFlowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only IOException is swallowed, which includes a folder that is already gone; other
        // failures to delete still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Window pixels (origin top-left) of the points the script presses, measured in the headless host at the same size.</summary>
    private sealed record Points(Vector2 Slot, Vector2 First, Vector2 Second, Vector2 Third, Vector2 Revive, Vector2 Restart, Vector2 NoSpace, Vector2 Board, float BoardHalf, string Ring);

    private static Points Measure()
    {
        using var g = NearlyLostGame.InHeadlessHost();
        var mc = g.Hub.MovementController!;
        var figure = g.Slots[0].Group!;
        var tileOffset = figure.blocks[0].Transform.AnchoredPosition / g.Hub.scaler;
        Vector2 Target(int x, int y) => g.CellCentre(x, y) - tileOffset - mc.HoldOffset(touch: false);
        var s = Settings.Preferences!;
        var revive = s.revivePanel!.Owner.Children.Single(c => c.Name == "ReviveButton").Transform.WorldRect.Center;
        var restart = s.losePanel!.Children.Single(c => c.Name == "RestartButton").Transform.WorldRect.Center;
        int h = g.World.ScreenHeight;
        Vector2 Window(Vector2 p) => new(MathF.Round(p.X), MathF.Round(h - p.Y));
        var noSpace = s.noSpace!.Transform.WorldRect.Center;
        var board = (g.CellCentre(0, 0) + g.CellCentre(7, 7)) / 2f;
        float half = (g.CellCentre(7, 7).X - g.CellCentre(0, 0).X) / 2f;
        // The offer's countdown ring, never still: left out of the wait for a picture at rest.
        var ring = s.revivePanel!.Owner.Children.Single(c => c.Name == "Ring").Transform.WorldRect;
        string ringBox = FormattableString.Invariant($"{(int)ring.X - 4} {(int)(h - ring.Y - ring.Height) - 4} {(int)(ring.X + ring.Width) + 4} {(int)(h - ring.Y) + 4}");
        return new Points(Window(g.Slots[0].Transform.WorldRect.Center), Window(Target(0, 0)), Window(Target(1, 1)), Window(Target(2, 2)),
                          Window(revive), Window(restart), Window(noSpace), Window(board), half, ringBox);
    }

    // The waits are the shared ones (WindowScript.Waits); shot NAME grabs the window at rest as
    // $DATA/NAME.png, the rectangle given (the offer's countdown ring) left out; the advertisement,
    // whose countdown never rests, is grabbed once the part looked at (where the revive control was)
    // has; the no-space words once the log says they are shown, before the lose panel comes.
    private const string Script = """
        shot() { local name=$1; shift; wait_settled "$DATA/$name.png" "$@"; }
        # drag TX TY: from slot 0 to the pointer target in small relative moves, as a hand does
        drag() {
          local down=$(log_count '^Pointer down$') up=$(log_count '^Pointer up$')
          xdotool mousemove $((X + SX)) $((Y + SY)) mousedown 1
          wait_log '^Pointer down$' $((down + 1))
          dx=$(( $1 - SX )); dy=$(( $2 - SY ))
          for i in $(seq 1 20); do xdotool mousemove_relative -- $(( dx / 20 )) $(( dy / 20 )); done
          xdotool mousemove_relative -- $(( dx - dx / 20 * 20 )) $(( dy - dy / 20 * 20 ))
          wait_settled "$DATA/held.png"
          xdotool mouseup 1
          wait_log '^Pointer up$' $((up + 1))
        }
        wait_log 'Rewarded ad loaded with response'
        # The stored tray is back once the intro is over.
        wait_log '^Intro over$'
        shot board
        drag $AX $AY
        wait_log '^Placed from Slot 0$' 1
        wait_log '^Revive offer shown$'
        CALM=1 shot offer $RING
        click $RX $RY
        wait_log '^Reviving$'
        wait_log 'Rewarded ad full screen content opened'
        ONLY="$((RX - 100)) $((RY - 30)) $((RX + 100)) $((RY + 30))" CALM=2 shot advert
        wait_log '^Regenerating$'
        wait_log '^Revive offer gone$'
        shot revived
        n=$(log_count '^Begin: Slot 0$')
        drag $BX $BY
        [ "$(log_count '^Begin: Slot 0$')" -gt "$n" ] || fail 'the help single was not lifted'
        wait_log '^Placed from Slot 0$' 2
        wait_log '^Lost$' 2
        # The next rewarded advertisement is loaded after the first revive: a second offer.
        wait_log '^Revive offer shown$' 2
        click $RX $RY
        wait_log '^Reviving$' 2
        wait_log '^Regenerating$' 2
        wait_log '^Revive offer gone$' 2
        shot revived-again
        n=$(log_count '^Begin: Slot 0$')
        drag $CX $CY
        [ "$(log_count '^Begin: Slot 0$')" -gt "$n" ] || fail 'the second help single was not lifted'
        wait_log '^Placed from Slot 0$' 3
        wait_log '^Lost$' 3
        wait_log '^No space shown$'
        grab "$DATA/nospace.png"
        wait_log 'Showing the lose panel'
        shot lose
        click $QX $QY
        # The first request, one after each revive, and the new game scene's.
        wait_log 'Loading the rewarded ad.' 4
        wait_log '^Intro over$' 2
        wait_log '^Dealt to Slot 2$' 4
        shot restarted
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void A_game_lost_on_purpose_is_revived_by_the_rewarded_advertisement_lost_again_and_restarted()
    {
        WindowScript.SkipWithoutTools();

        var p = Measure();
        Directory.CreateDirectory(_dir);
        string config = Path.Combine(_dir, "ads.json");
        File.WriteAllText(config, NearlyLostGame.AdsConfig);
        var prefs = new Dictionary<string, object>
        {
            ["ints"] = new Dictionary<string, int> { ["tutorial"] = 3, ["saved"] = 1 },
            ["strings"] = new Dictionary<string, string> { ["blocks"] = NearlyLostGame.Board(), ["containers"] = NearlyLostGame.Tray },
        };
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), System.Text.Json.JsonSerializer.Serialize(prefs));

        string I(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
        var env = new Dictionary<string, string?>
        {
            ["DATA"] = _dir,
            ["SX"] = I(p.Slot.X), ["SY"] = I(p.Slot.Y), ["AX"] = I(p.First.X), ["AY"] = I(p.First.Y),
            ["BX"] = I(p.Second.X), ["BY"] = I(p.Second.Y), ["CX"] = I(p.Third.X), ["CY"] = I(p.Third.Y), ["RX"] = I(p.Revive.X), ["RY"] = I(p.Revive.Y),
            ["QX"] = I(p.Restart.X), ["QY"] = I(p.Restart.Y), ["RING"] = p.Ring,
        };
        var r = WindowScript.Run("lose", Script, _dir, ["--data-dir", _dir, "--seed", "4", "--ads-config", config], env);
        string log = File.Exists(Path.Combine(_dir, "octile.log")) ? File.ReadAllText(Path.Combine(_dir, "octile.log")) : "";
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}\n{r.Stdout}");

        int Count(string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
        Assert.Equal(3, Count("Lost"));
        Assert.Equal(2, Count("Fading revive to: 0.16"));     // two offers a game, the third loss none
        Assert.Equal(2, Count("Reviving"));
        Assert.Equal(2, Count("Regenerating"));
        Assert.Equal(2, Count("Rewarded ad full screen content closed."));
        Assert.Equal(0, Count("Not revived"));

        PngImage Shot(string name) => PngImage.Read(Path.Combine(_dir, name + ".png"));
        // Pixels near a point that match a colour test, in a box of the given half sizes.
        static int Near(PngImage png, Vector2 at, int hw, int hh, Func<byte, byte, byte, bool> test)
        {
            int n = 0;
            for (int y = Math.Max(0, (int)at.Y - hh); y < Math.Min(png.Height, (int)at.Y + hh); y++)
            for (int x = Math.Max(0, (int)at.X - hw); x < Math.Min(png.Width, (int)at.X + hw); x++)
            {
                var (r8, g8, b8, _) = png.Pixel(x, y);
                if (test(r8, g8, b8)) n++;
            }
            return n;
        }
        static bool Green(byte r, byte g, byte b) => g > 140 && g > r + 50 && g > b + 40;
        static bool Gold(byte r, byte g, byte b) => r > 200 && g > 120 && b < 90;
        static bool Tile(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) > 150 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 60;

        // The offer: the green revive control. After the revive the board around it looks as before
        // the loss (the panel is gone) and slot 0 holds the help single.
        Assert.True(Near(Shot("offer"), p.Revive, 100, 30, Green) > 2000, "no revive control on the offer");
        var before = Shot("board");
        var revived = Shot("revived");
        int differ = 0, looked = 0;
        for (int y = (int)p.Revive.Y - 30; y < (int)p.Revive.Y + 30; y++)
        for (int x = (int)p.Revive.X - 100; x < (int)p.Revive.X + 100; x++)
        {
            looked++;
            var (a, b) = (before.Pixel(x, y), revived.Pixel(x, y));
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40) differ++;
        }
        Assert.True(differ < looked / 10, $"{differ} of {looked} pixels where the revive control was differ from the board before the loss");
        Assert.True(Near(revived, p.Slot, 40, 40, Tile) > 300, "no help single in slot 0");
        // The advertisement covered the game while it played.
        Assert.True(Near(Shot("advert"), p.Revive, 100, 30, Green) < 200, "the game showed through the advertisement");
        // No space: the orange words over the board, the lose panel's gold restart control later.
        Assert.True(Near(Shot("nospace"), p.NoSpace, 200, 40, (r, g, b) => r > 220 && g > 90 && g < 200 && b < 90) > 1500, "no no-space image");
        Assert.True(Near(Shot("lose"), p.Restart, 110, 35, Gold) > 2000, "no restart control on the lose panel");
        // The restart: a fresh game, no panel, a new tray and (almost) no tiles on the board.
        var fresh = Shot("restarted");
        Assert.True(Near(fresh, p.Restart, 110, 35, Gold) < 300, "the lose panel is still up after the restart");
        int half = (int)p.BoardHalf;
        int boardTiles = Near(Shot("board"), p.Board, half, half, Tile);
        int freshTiles = Near(fresh, p.Board, half, half, Tile);
        Assert.True(freshTiles < boardTiles / 10, $"board tile pixels: {boardTiles} in the stored game, {freshTiles} after the restart");
        Assert.Equal(3, StoredInt(Path.Combine(_dir, "preferences.json"), "score"));
    }

    /// <summary>
    /// Gives -1 for an absent key, so a score that was never stored is told apart from a stored 0.
    /// A file without "ints" throws.
    /// </summary>
    private static int StoredInt(string file, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : -1;
    }
}
