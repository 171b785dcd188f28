namespace Octile.Tests.Desktop;

/// <summary>The keys page in the real window, reached and used by X key presses alone, on the bare X server and under a window manager.</summary>
[Collection(WindowLanes.C)]
public sealed class WindowKeysPageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-keyspage-" + Guid.NewGuid().ToString("N"));

    public WindowKeysPageTests() => DesktopProcess.WriteTaughtPreferences(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Escape opens the settings; Tab shows the focus on the sound switch, two more reach the
    // accessibility control, Enter opens its page; five Tabs reach its keys control, Enter opens the
    // keys page, whose focus is on the left slot's row; Enter waits for the key, Q becomes it (the 1
    // goes to the action that had Q: none). The page is grabbed at rest, with the focus frame round
    // the row. Escape closes the pages one by one; then Q takes up the left figure.
    private const string Rebind = """
        xdotool mousemove 1200 1000
        xdotool windowfocus --sync "$w" 2>/dev/null || true
        wait_log '^Dealt to Slot 2$'
        key_in Escape Tab Tab Tab Return
        wait_log '^Accessibility page shown$'
        key_in Tab Tab Tab Tab Tab Return
        wait_log '^Keys page shown$'
        key_in Return
        wait_log '^Keys: press the new key for Slot1$'
        key_in q
        wait_log '^Keys: Slot1 on Q$'
        wait_file_has "$DATA/preferences.json" '"keys.Slot1": *"Q"'
        wait_settled "$DATA/keys.png"
        key_in Escape Escape Escape
        key_in q
        wait_log '^Begin: Slot 0$'
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    // The next start: Q takes up the left figure from the first dealt tray on.
    private const string NextStart = """
        xdotool mousemove 1200 1000
        xdotool windowfocus --sync "$w" 2>/dev/null || true
        wait_log '^Dealt to Slot 2$'
        key_in q
        wait_log '^Begin: Slot 0$'
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    // A stored fullscreen key of the player's: F11 is free then and does nothing; F10 switches.
    // F9 afterwards marks a later frame: had F11 switched, the log would say so before it.
    private const string Fullscreen = """
        xdotool mousemove 1200 1000
        xdotool windowfocus --sync "$w" 2>/dev/null || true
        wait_log '^Dealt to Slot 2$'
        key_in F11 F10
        wait_log '^Window: fullscreen'
        key_in F9
        [ "$(log_count '^Window: fullscreen')" = 1 ] || fail "F11 switched too: $(log_count '^Window: fullscreen') fullscreen lines"
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void The_fullscreen_key_is_the_one_the_player_chose_and_F11_is_free_then()
    {
        WindowScript.SkipWithoutTools(screenshots: false);
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), "{\"ints\":{\"tutorial\":3},\"strings\":{\"keys.Fullscreen\":\"F10\"}}");
        var r = WindowScript.Run("keys-fullscreen", Fullscreen, _dir, ["--data-dir", _dir, "--seed", "4", "--ads", "none"]);
        string log = File.Exists(Path.Combine(_dir, "octile.log")) ? File.ReadAllText(Path.Combine(_dir, "octile.log")) : "";
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_chosen_on_the_keys_page_by_keys_alone_is_stored_and_plays_at_once_and_after_the_next_start(bool windowManager)
    {
        WindowScript.SkipWithoutTools();
        WindowScript.SkipWithoutWindowManager(windowManager);

        var r = WindowScript.Run("keys-page", Rebind, _dir, ["--data-dir", _dir, "--seed", "4", "--ads", "none"], windowManager: windowManager);
        string log = File.Exists(Path.Combine(_dir, "octile.log")) ? File.ReadAllText(Path.Combine(_dir, "octile.log")) : "";
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}");

        // The focus frame: near-white pixels round the left slot's key (at 540x960 the keys page's
        // first row's pill is about x 292..432, y 203..237), more of them than inside it.
        var keys = PngImage.Read(Path.Combine(_dir, "keys.png"));
        int ring = 0, inside = 0;
        for (int y = 190; y < 250; y++)
        for (int x = 280; x < 445; x++)
        {
            var (r8, g8, b8, _) = keys.Pixel(x, y);
            if (r8 < 225 || g8 < 225 || b8 < 225) continue;
            if (x is > 300 and < 425 && y is > 208 and < 232) inside++;
            else ring++;
        }
        Assert.True(ring > 150, $"no frame round the chosen row: {ring} white pixels round it, {inside} inside");

        var second = WindowScript.Run("keys-next", NextStart, _dir, ["--data-dir", _dir, "--seed", "4", "--ads", "none"], windowManager: windowManager);
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Stdout}\n{second.Stderr}\n{File.ReadAllText(Path.Combine(_dir, "octile.log"))}");
    }
}
