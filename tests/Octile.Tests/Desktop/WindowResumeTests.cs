using System.Globalization;
using System.Numerics;
using System.Text;
using Octile.Game;
using Octile.Platform.Storage;
using Octile.Tests.Game;

namespace Octile.Tests.Desktop;

/// <summary>
/// A new player in the real window: the three tutorial steps played with the mouse, two more
/// figures, the window closed; the next start shows the same game, and one more move stores the
/// score it should.
/// </summary>
[Collection(WindowLanes.C)]
public sealed class WindowResumeTests : IDisposable
{
    /// <summary>
    /// Window height in pixels. Drag subtracts from it because the game's Y counts upwards while
    /// xdotool's counts down from the window's top.
    /// </summary>
    private const int Height = 960;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-resume-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The game's own folder, one level below _dir, so that the screenshots, close.py and the
    /// headless copy lie beside the game's files and not among them.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    public WindowResumeTests() => Directory.CreateDirectory(Data);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The game's window found again before each use; the waits of every window script; and the
    // close: the window manager's close request, then the game's end awaited and its code noted.
    private const string Header = """
        set -u
        log="$DATA/octile.log"; prefs="$DATA/preferences.json"

        """ + WindowScript.Waits + """
        "$@" & pid=$!

        """ + WindowScript.FindWindow + """
        find_window
        close() { find_window; python3 "$CLOSE" "$w"; wait_exit; echo "exit $status" >> "$DATA/exits"; }

        """;

    /// <summary>The window's bands compared (pixel rows, top to bottom).</summary>
    private static readonly (string Name, int Top, int Bottom)[] Regions = [("score", 20, 150), ("board", 160, 650), ("tray", 660, 860)];

    /// <summary>Pixels (every second one each way) of the rows <paramref name="top"/> to <paramref name="bottom"/> that differ clearly, of those looked at.</summary>
    private static (int Differ, int Total) Differ(PngImage a, PngImage b, int top, int bottom)
    {
        int differ = 0, total = 0;
        for (int y = top; y < bottom; y += 2)
            for (int x = 0; x < 540; x += 2)
            {
                total++;
                var (p, q) = (a.Pixel(x, y), b.Pixel(x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) differ++;
            }
        return (differ, total);
    }

    /// <summary>The window's pixel geometry, measured on the same layout in the headless host.</summary>
    private sealed record Geometry(Vector2[] Slots, Func<int, int, Vector2> Cell, Vector2 Hold, Vector2 CellSize, Vector2[] TutorialTile0);

    private static Geometry Measure()
    {
        using var g = GameHarness.Started();
        var hold = g.Hub.MovementController!.HoldOffset(touch: false);
        var tile0 = new Vector2[3];
        // Anchored positions are in layout units; dividing by the scaler gives window pixels, the
        // unit of the slots and cells.
        float px = 1f / g.Hub.scaler;
        for (int step = 0; step < 3; step++)
        {
            // Deals each tutorial shape to slot 1 in turn and notes where its first block lies
            // relative to the figure, so that Drag can aim that block, not the figure's origin, at
            // a cell.
            var cells = GameSceneLayout.TutorialFigures[step].blockLocations.Select(p => (p.X, p.Y)).ToArray();
            tile0[step] = Drags.Deal(g, 1, Mark.Red, cells).blocks[0].Transform.AnchoredPosition * px;
        }
        var centres = new Vector2[64];
        // Computed now and kept in an array because the returned Cell function outlives the
        // harness, which is disposed on return. Index 29 is column 5, row 3, and is read back as 3
        // * 8 + 5.
        for (int i = 0; i < 64; i++) centres[i] = g.CellCentre(i % 8, i / 8);
        var rect = g.Cell(0, 0).Transform.WorldRect;
        var size = new Vector2(rect.Width, rect.Height);
        return new Geometry(g.Slots.Select(s => s.Transform.WorldRect.Center).ToArray(), (x, y) => centres[y * 8 + x], hold, size, tile0);
    }

    /// <summary>Shell lines that press on a slot, move the pointer so the figure's origin plus <paramref name="tileOffset"/> comes to <paramref name="at"/>, and release.</summary>
    private static string Drag(Geometry geo, int slot, Vector2 at, Vector2 tileOffset)
    {
        var press = geo.Slots[slot];
        var pointer = at - tileOffset - geo.Hold;
        // The geometry's y counts up from the bottom of the window; the pointer's counts down.
        return "find_window\n" + WindowScript.Drag(new Vector2(press.X, Height - press.Y), new Vector2(pointer.X, Height - pointer.Y));
    }

    private DesktopProcess.Result RunWindow(string script, string name)
    {
        File.WriteAllText(Path.Combine(_dir, "close.py"), WindowScript.ClosePy);
        return DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", Header + script, name,
             "dotnet", DesktopProcess.ExecutablePath(), "--data-dir", Data, "--seed", "4", "--ads", "none"],
            new Dictionary<string, string?> { ["DATA"] = Data, ["CLOSE"] = Path.Combine(_dir, "close.py") }, WindowScript.ScriptTimeout);
    }

    [SkippableFact]
    public void A_new_player_is_taught_and_a_game_closed_in_the_middle_resumes_exactly()
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool", "import", "python3" })
            Skip.IfNot(DesktopProcess.OnPath(tool), $"{tool} is not installed; .ci/run installs it");
        var geo = Measure();
        var quarter = geo.CellSize * 0.25f;
        var taughtTargets = new[] { (5, 3), (4, 5), (6, 1) };

        // ---- First start: the tutorial, two more figures, the window closed ------------------------
        // Each step's board is laid ("Occupied"), its figure dealt to slot 1, and the drop stores the
        // next step. The picture to compare is taken once the last drop is stored and the window has
        // come to rest.
        var first = new StringBuilder();
        for (int step = 0; step < 3; step++)
        {
            var (tx, ty) = taughtTargets[step];
            first.Append(CultureInfo.InvariantCulture, $"wait_log '^Occupied$' {step + 1}\nwait_log '^Dealt to Slot 1$' {step + 1}\n");
            first.Append(Drag(geo, 1, geo.Cell(tx, ty), geo.TutorialTile0[step]));
            first.Append(CultureInfo.InvariantCulture, $"wait_log '^Placed from Slot 1$' {step + 1}\nwait_file_has \"$prefs\" '\"tutorial\":{step + 1}'\n");
        }
        // The board is empty now: the figures of slots 0 and 2 go to two corners of it that no two figures share.
        first.Append("wait_log '^Dealt to Slot 2$' 1\n");
        first.Append(Drag(geo, 0, geo.Cell(2, 2) + quarter, Vector2.Zero));
        first.Append("wait_log '^Placed from Slot 0$' 1\n");
        first.Append(Drag(geo, 2, geo.Cell(5, 5) + quarter, Vector2.Zero));
        first.Append("wait_log '^Placed from Slot 2$' 1\nwait_settled \"$DATA/../before.png\"\nclose\n");
        var r1 = RunWindow(first.ToString(), "taught");
        Assert.True(r1.ExitCode == 0, $"exit code {r1.ExitCode}\n{r1.Stdout}\n{r1.Stderr}");
        Assert.Equal("exit 0", File.ReadAllText(Path.Combine(Data, "exits")).Trim());

        var stored = new PreferenceStore(Path.Combine(Data, "preferences.json"));
        Assert.Equal(3, stored.GetInt("tutorial"));
        Assert.Equal(1, stored.GetInt("saved"));
        Assert.True(stored.GetInt("level") >= 2, "\"level\" was not flushed when the window closed");
        string tray = stored.GetString("containers", "null");
        Assert.Equal(2, tray.Split("\"null\"").Length - 1);   // slots 0 and 2 were played, slot 1 waits

        // ---- The same stored game in the headless host: where slot 1's figure fits, and the score after it --
        var prefsCopy = Path.Combine(_dir, "headless");
        Directory.CreateDirectory(prefsCopy);
        File.Copy(Path.Combine(Data, "preferences.json"), Path.Combine(prefsCopy, "preferences.json"));
        int expected;
        (int X, int Y) spot;
        Vector2 tile0;
        using (var g = new GameHarness(dataDir: prefsCopy))
        {
            Assert.True(g.Host.RunUntil(() => g.Hub.IntroShowed, 8f));
            Assert.Equal((float)stored.GetInt("lastScore"), g.Hub.ScoreManager!.score);
            var figure = g.Slots[1].Group!;
            tile0 = figure.blocks[0].Transform.AnchoredPosition / g.Hub.scaler;
            var shape = figure.blockLocations;
            spot = Enumerable.Range(0, 64).Select(i => (X: i % 8, Y: i / 8)).First(c => shape.All(p =>
            {
                int x = c.X + p.X - shape[0].X, y = c.Y + p.Y - shape[0].Y;
                return x is >= 0 and < 8 && y is >= 0 and < 8 && g.Cell(x, y).isFree;
            }));
            Drags.DragTo(g, 1, 0, spot.X, spot.Y);
            expected = g.Host.Preferences.GetInt("lastScore");
            Assert.True(expected > stored.GetInt("lastScore"));
        }

        // ---- Second start: the same game on screen, then one more move --------------------------------
        File.Delete(Path.Combine(Data, "exits"));
        // The resumed game's board is laid ("Occupied"), the intro lights the free cells, holds them lit
        // for a moment and darkens them again: the picture to compare is the one at rest after the
        // intro is over. A loaded machine holds the game up now and then; here it is held up (stopped)
        // while the board is lit, until its window has looked the same for a while, as a window at
        // rest does: a wait on a still picture alone would take that one. (This start's waits read
        // only the lines it logs; the log goes on from the first start.)
        var second = """
            wait_log '^Occupied$' 1
            wait_log '^Intro: the board is lit$' 1
            kill -STOP $pid; wait_settled "$DATA/../stalled.png"; kill -CONT $pid
            wait_log '^Intro over$' 1
            wait_settled "$DATA/../after.png"

            """ + Drag(geo, 1, geo.Cell(spot.X, spot.Y), tile0) + "wait_log '^Placed from Slot 1$' 1\nclose\n";
        var r2 = RunWindow(second, "resumed");
        Assert.True(r2.ExitCode == 0, $"exit code {r2.ExitCode}\n{r2.Stdout}\n{r2.Stderr}");

        var before = PngImage.Read(Path.Combine(_dir, "before.png"));
        var after = PngImage.Read(Path.Combine(_dir, "after.png"));
        Assert.Equal((540, 960), (after.Width, after.Height));
        // The score display, the board and the tray, each compared pixel by pixel.
        foreach (var (name, top, bottom) in Regions)
        {
            var (differ, total) = Differ(before, after, top, bottom);
            Assert.True(differ < total / 100, $"{differ} of {total} pixels of the {name} differ between the closed and the resumed game");
        }
        // The held-up window showed the lit board, not the game: the wait above had a still picture to be fooled by.
        var stalled = PngImage.Read(Path.Combine(_dir, "stalled.png"));
        var (lit, cells) = Differ(before, stalled, Regions[1].Top, Regions[1].Bottom);
        Assert.True(lit > cells / 4, $"only {lit} of {cells} pixels of the board differ while the intro held it lit");
        var resumed = new PreferenceStore(Path.Combine(Data, "preferences.json"));
        Assert.Equal(expected, resumed.GetInt("lastScore"));
        Assert.Equal(stored.GetInt("level") + 1, resumed.GetInt("level"));
    }
}
