namespace Octile.Tests.Desktop;

/// <summary>The real window: under Xvfb it draws the scene and writes a screenshot; without a display it says so.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Under_xvfb_the_window_draws_the_scene_and_writes_a_screenshot()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        string shot = Path.Combine(_dir, "shot.png");
        DesktopProcess.WriteTaughtPreferences(_dir);

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", _dir, "--screenshot", shot, "--after", "2"]);

        Assert.False(r.TimedOut, "the game did not exit after its screenshot:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot written:\n" + r.Stdout);
        var png = PngImage.Read(shot);
        // The window's own size, not the X screen's.
        Assert.Equal((540, 960), (png.Width, png.Height));

        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 3)
        for (int x = 0; x < png.Width; x += 3)
        {
            var (r8, g8, b8, _) = png.Pixel(x, y);
            colours.Add(r8 << 16 | g8 << 8 | b8);
        }
        // A scene of images, text and a ring has hundreds of shades; a blank or one-colour frame has a few.
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
        // The log went to the data folder given on the command line.
        Assert.True(File.Exists(Path.Combine(_dir, "octile.log")));
        // Without a sound card the terminal shows the game's own line about it, not the sound library's errors.
        Assert.DoesNotContain("ALSA lib", r.Stdout + r.Stderr);
    }

    [SkippableFact]
    public void The_first_frame_shown_is_the_whole_screen_laid_out_at_its_size()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        string shot = Path.Combine(_dir, "first.png");
        // The screenshot is taken from the first frame the game draws.
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", _dir, "--screenshot", shot, "--after", "0"]);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = PngImage.Read(shot);
        // The first screen's backdrop reaches from the top edge to the bottom one: its blue shows in
        // the top and bottom strips alike, not black above a squeezed copy of it.
        foreach (int y in new[] { 10, 240, 720, 950 })
        {
            var (r8, g8, b8, _) = png.Pixel(270, y);
            Assert.True(b8 > 25 && b8 > r8, $"at (270, {y}) the first frame is ({r8}, {g8}, {b8})");
        }
    }

    /// <summary>
    /// Shell lines that wait for the game's visible window and put its id in $w. Asked again right
    /// before use: while it sets up its graphics, SDL briefly makes a window of the same title and
    /// destroys it, and an id found that early may be gone.
    /// </summary>
    private const string FindWindow =
        "w=\n" +
        "for i in $(seq 1 300); do w=$(xdotool search --onlyvisible --name '^Octile$' 2>/dev/null | tail -1); [ -n \"$w\" ] && break; sleep 0.1; done\n" +
        "[ -n \"$w\" ] || { echo 'no window' >&2; kill $pid; exit 9; }\n";

    [SkippableFact]
    public void A_quick_click_reaches_the_tile_under_the_pointer()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        string shot = Path.Combine(_dir, "click.png");
        // In the demo scene a tile turns white when pressed. Click (press and release at once, well
        // inside one frame) the top-left tile at window point (150, 330), y counted down from the top.
        string script =
            "\"$@\" & pid=$!\n" +
            FindWindow +
            "sleep 1.5\n" +   // the tiles have faded in by now
            FindWindow +
            "xdotool mousemove --window \"$w\" 150 330 click 1\n" +
            "wait $pid\n";

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script, "click",
             "dotnet", DesktopProcess.ExecutablePath(), "--demo", "--data-dir", _dir, "--screenshot", shot, "--after", "3.5"]);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = PngImage.Read(shot);
        static bool White((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 190 && p.B > 190;
        Assert.True(White(png.Pixel(150, 330)), $"the clicked tile is {png.Pixel(150, 330)}, not white\n{r.Stdout}\n{r.Stderr}");
        // The tile mirrored top to bottom, where a click with y not flipped would land, keeps its colour.
        Assert.False(White(png.Pixel(150, 570)), $"the bottom-left tile is {png.Pixel(150, 570)}");
        Assert.False(White(png.Pixel(390, 330)), $"the top-right tile is {png.Pixel(390, 330)}");
    }

    [SkippableFact]
    public void A_resized_window_shows_the_whole_scene_centred()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        string shot = Path.Combine(_dir, "wide.png");
        // Start the game, wait for its window and a second of frames, make it a landscape 900x600, take the shot.
        string script =
            "\"$@\" & pid=$!\n" +
            FindWindow +
            "sleep 1\n" +   // the world is running at the old size by now
            FindWindow +
            "xdotool windowsize \"$w\" 900 600\n" +
            "wait $pid\n";

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script, "resize",
             "dotnet", DesktopProcess.ExecutablePath(), "--demo", "--data-dir", _dir, "--screenshot", shot, "--after", "4"]);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = PngImage.Read(shot);
        Assert.Equal((900, 600), (png.Width, png.Height));

        // The bright parts of the scene (tiles, text), which the dark backgrounds never reach: they
        // must reach from near the top to near the bottom, and the title band at the top must sit
        // in the middle (lower down, the drifting particles would blur the measure). A world that
        // kept the old size would draw a 540-pixel-wide column at the left, cut at the top.
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        int band = png.Height / 5;
        for (int y = 0; y < png.Height; y++)
        for (int x = 0; x < png.Width; x++)
        {
            var p = png.Pixel(x, y);
            if (Math.Max(p.R, Math.Max(p.G, p.B)) < 100) continue;
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y);
            if (y < band) { left = Math.Min(left, x); right = Math.Max(right, x); }
        }
        Assert.True(top < 80 && bottom > 520, $"scene spans y {top}..{bottom} of 600: not fitted to the new height");
        Assert.True(right >= left, "nothing bright in the top band");
        float centre = (left + right) * 0.5f;
        Assert.True(Math.Abs(centre - 450f) < 12f, $"the title band spans x {left}..{right}, not centred in 900");
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_silent()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        string shot = Path.Combine(_dir, "shot.png");

        // A fresh folder: the first game, whose lesson logs when it lays out its board.
        // An OpenAL backend that does not exist: opening the device fails as on a machine without sound.
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", _dir, "--screenshot", shot, "--after", "6"],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-backend" });

        Assert.False(r.TimedOut, "the game did not exit after its screenshot:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = File.ReadAllLines(Path.Combine(_dir, "octile.log"));
        Assert.Single(log, l => l.StartsWith("Audio: no sound device, running silent", StringComparison.Ordinal));
        // The game went on to lay out the lesson's board and tray.
        Assert.Contains("Occupied", log);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + r.Stdout);
    }

    [Theory]
    [InlineData(null)]        // no DISPLAY at all
    [InlineData(":4321")]     // a DISPLAY naming an X server that is not there
    public void Without_a_display_it_exits_with_code_two_and_one_line_on_stderr(string? display)
    {
        var r = DesktopProcess.RunGame(["--data-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });

        Assert.False(r.TimedOut);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains("cannot open a window", lines[0]);
        Assert.Contains("DISPLAY", lines[0]);
        Assert.DoesNotContain(" at ", r.Stderr);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--seed", "twelve" }, "--seed")]
    [InlineData(new[] { "--size", "540by960" }, "--size")]
    [InlineData(new[] { "--size", "10x10" }, "--size")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--after", "2" }, "--after goes with --screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--after", "-1" }, "--after")]
    [InlineData(new[] { "--ads", "sometimes" }, "--ads wants local, none or fail")]
    public void A_bad_command_line_exits_with_code_one_and_says_what_is_wrong(string[] args, string message)
    {
        var r = DesktopProcess.RunGame(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain(" at ", r.Stderr);
    }

    [Fact]
    public void The_art_sheet_is_written_without_a_window()
    {
        string sheet = Path.Combine(_dir, "sheet.png");

        var r = DesktopProcess.RunGame(["--art-sheet", sheet], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = PngImage.Read(sheet);
        Assert.True(png.Width > 100 && png.Height > 100, $"{png.Width}x{png.Height}");
    }
}
