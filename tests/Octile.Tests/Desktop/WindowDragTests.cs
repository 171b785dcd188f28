namespace Octile.Tests.Desktop;

/// <summary>
/// The game in the real window, played with X input: a tray figure dragged onto the board lands
/// there and the score changes.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowDragTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-drag-" + Guid.NewGuid().ToString("N"));

    public WindowDragTests() => DesktopProcess.WriteTaughtPreferences(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The script starts the game, waits for its window and for the first tray (the game logs
    // "Begin: Slot 0" when a press on the slot lifts a figure), grabs the window, drags from slot 0
    // to the middle of the board with small relative moves, as a hand on a mouse does, and grabs the
    // window again. Positions are the 540x960 window's pixels.
    private const string Script = """
        drag() {
          xdotool mousemove $((X + 110)) $((Y + 748)); sleep 0.2
          xdotool mousedown 1; sleep 0.3
          for i in $(seq 1 24); do xdotool mousemove_relative -- 7 -7; sleep 0.04; done
          sleep 1.5
        }
        # Wait for the first tray: a short press on slot 0 starts a drag only once it holds a figure,
        # and the figure goes straight back when released over the tray.
        ok=0
        for attempt in $(seq 1 60); do
          sleep 0.5
          xdotool mousemove $((X + 110)) $((Y + 748)); sleep 0.1
          xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.3
          if grep -q 'Begin: Slot 0' "$log" 2>/dev/null; then ok=1; break; fi
        done
        [ $ok = 1 ] || { echo 'no tray was dealt' >&2; kill $pid; exit 8; }
        sleep 1
        import -window "$w" "$DATA/before.png"
        drag
        xdotool mouseup 1
        sleep 2
        import -window "$w" "$DATA/after.png"
        [ "$(grep -c 'Begin: Slot 0' "$log")" -ge 2 ] || { echo 'the drag did not start' >&2; kill $pid; exit 7; }
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void A_figure_dragged_with_the_mouse_lands_on_the_board_and_scores()
    {
        WindowScript.SkipWithoutTools();

        var r = WindowScript.Run("drag", Script, _dir, ["--data-dir", _dir, "--seed", "4"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var before = PngImage.Read(Path.Combine(_dir, "before.png"));
        var after = PngImage.Read(Path.Combine(_dir, "after.png"));
        Assert.Equal((540, 960), (after.Width, after.Height));

        // The board (x 38..502, y 173..637 of the window) gains bright, saturated tile pixels.
        int Tiles(PngImage png)
        {
            int n = 0;
            for (int y = 175; y < 635; y += 2)
            for (int x = 40; x < 500; x += 2)
            {
                var (r8, g8, b8, _) = png.Pixel(x, y);
                int max = Math.Max(r8, Math.Max(g8, b8)), min = Math.Min(r8, Math.Min(g8, b8));
                if (max > 150 && max - min > 60) n++;
            }
            return n;
        }
        int tilesBefore = Tiles(before), tilesAfter = Tiles(after);
        Assert.True(tilesAfter > tilesBefore + 500, $"board tile pixels {tilesBefore} before, {tilesAfter} after");

        // The score display (the middle of the top, y 50..140) shows another number.
        int changed = 0;
        for (int y = 50; y < 140; y++)
        for (int x = 180; x < 360; x++)
            if (before.Pixel(x, y) != after.Pixel(x, y)) changed++;
        Assert.True(changed > 200, $"only {changed} pixels of the score changed");
        Assert.Contains("Begin: Slot 0", File.ReadAllText(Path.Combine(_dir, "octile.log")));
    }
}
