namespace Octile.Tests.Desktop;

/// <summary>The game in the real window, played with X key presses only.</summary>
[Collection(WindowLanes.C)]
public sealed class WindowKeyboardTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-keys-" + Guid.NewGuid().ToString("N"));

    public WindowKeyboardTests() => DesktopProcess.WriteTaughtPreferences(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Starts the game, waits for its window, gives it the keyboard, and once the first tray is dealt
    // (at the intro's end) taps 1, which takes the figure up (the game logs "Begin: Slot 0"). Then
    // the arrows move it, a picture is taken once the figure has come to rest, Enter drops it, and
    // another picture is taken once the drop is stored and the window at rest. The mouse is parked
    // outside the window, so nothing but keys reaches the game.
    private const string Script = """
        xdotool mousemove 1200 1000
        xdotool windowfocus --sync "$w" 2>/dev/null || true
        wait_log '^Intro over$'
        wait_log '^Dealt to Slot 2$'
        key_in 1
        wait_log '^Begin: Slot 0$'
        key_in Right Right Up
        wait_settled "$DATA/held.png"
        key_in Return
        wait_log '^Placed from Slot 0$'
        wait_settled "$DATA/after.png"
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void A_turn_played_with_keys_alone_lands_the_figure_on_the_board_and_scores()
    {
        WindowScript.SkipWithoutTools();

        var r = WindowScript.Run("keys", Script, _dir, ["--data-dir", _dir, "--seed", "4"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var held = PngImage.Read(Path.Combine(_dir, "held.png"));
        var after = PngImage.Read(Path.Combine(_dir, "after.png"));
        Assert.Equal((540, 960), (after.Width, after.Height));

        // Bright, saturated tile pixels in the board (x 38..502, y 173..637 of the window): the held
        // figure hovers over it, then lies in it; the tray below (y 660..900) has lost that figure.
        int Tiles(PngImage png, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y += 2)
            for (int x = 40; x < 500; x += 2)
            {
                var (r8, g8, b8, _) = png.Pixel(x, y);
                int max = Math.Max(r8, Math.Max(g8, b8)), min = Math.Min(r8, Math.Min(g8, b8));
                if (max > 150 && max - min > 60) n++;
            }
            return n;
        }
        int boardHeld = Tiles(held, 175, 635), boardAfter = Tiles(after, 175, 635);
        Assert.True(boardHeld > 500, $"no figure over the board while held: {boardHeld} tile pixels");
        Assert.True(boardAfter > 500, $"no figure on the board after Enter: {boardAfter} tile pixels");

        // The keyboard cursor: near-white pixels ring the held figure's cells, and are gone after the drop.
        int White(PngImage png)
        {
            int n = 0;
            for (int y = 175; y < 635; y++)
            for (int x = 40; x < 500; x++)
            {
                var (r8, g8, b8, _) = png.Pixel(x, y);
                if (r8 > 225 && g8 > 225 && b8 > 225) n++;
            }
            return n;
        }
        Assert.True(White(held) > White(after) + 300, $"cursor pixels: {White(held)} held, {White(after)} after");

        // The score display (the middle of the top, y 50..140) shows another number.
        int changed = 0;
        for (int y = 50; y < 140; y++)
        for (int x = 180; x < 360; x++)
            if (held.Pixel(x, y) != after.Pixel(x, y)) changed++;
        Assert.True(changed > 200, $"only {changed} pixels of the score changed\n{File.ReadAllText(Path.Combine(_dir, "octile.log"))}");
    }
}
