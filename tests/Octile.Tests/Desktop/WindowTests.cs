namespace Octile.Tests.Desktop;

/// <summary>The real window: under Xvfb it draws the scene and writes a screenshot; without a display it says so.</summary>
[Collection(WindowLanes.A)]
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
    /// The opening of the demo scene's scripts: the waits of every window script, the game started,
    /// and find_demo, which waits for the game's visible window and puts its id in $w. Asked again
    /// right before use: while it sets up its graphics, SDL briefly makes a window of the same title
    /// and destroys it, and an id found that early may be gone.
    /// </summary>
    private const string DemoOpening = """
        set -u
        log="$DATA/octile.log"

        """ + WindowScript.Waits + """
        "$@" & pid=$!
        find_demo() {
          w=; local end=$((SECONDS + 120))
          while [ $SECONDS -lt $end ]; do w=$(xdotool search --onlyvisible --name '^Octile$' 2>/dev/null | tail -1); [ -n "$w" ] && break; sleep 0.1; done
          [ -n "$w" ] || fail 'no window' 9
        }

        """;

    private DesktopProcess.Result RunDemo(string name, string script) =>
        DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", DemoOpening + script, name,
             "dotnet", DesktopProcess.ExecutablePath(), "--demo", "--data-dir", _dir],
            new Dictionary<string, string?> { ["DATA"] = _dir }, WindowScript.ScriptTimeout);

    [SkippableFact]
    public void A_quick_click_reaches_the_tile_under_the_pointer()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("import"), "ImageMagick's import is not installed (apt-get install imagemagick); .ci/run installs it");
        string shot = Path.Combine(_dir, "click.png");
        // In the demo scene a tile turns white when pressed. Once its tiles are in, click (press and
        // release at once, well inside one frame) the top-left tile at window point (150, 330), y
        // counted down from the top; once the game says a tile turned white, grab the window until
        // that point shows it (the grab may come before the frame is on screen), up to 60 s.
        const string script = """
            wait_log '^Demo: the tiles are in$'
            find_demo
            xdotool mousemove --window "$w" 150 330 click 1
            wait_log '^Demo: a tile turned white$'
            end=$((SECONDS + 60))
            while :; do
              grab "$DATA/click.png"
              rgb=$(convert "$DATA/click.png" -crop 1x1+150+330 -format '%[fx:int(255*r)] %[fx:int(255*g)] %[fx:int(255*b)]' info:)
              set -- $rgb
              [ "${1:-0}" -gt 190 ] && [ "${2:-0}" -gt 190 ] && [ "${3:-0}" -gt 190 ] && break
              [ $SECONDS -lt $end ] || break
              sleep 0.1
            done
            kill $pid; wait $pid 2>/dev/null
            exit 0
            """;

        var r = RunDemo("click", script);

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
        Skip.IfNot(DesktopProcess.OnPath("import"), "ImageMagick's import is not installed (apt-get install imagemagick); .ci/run installs it");
        string shot = Path.Combine(_dir, "wide.png");
        // Once the demo's tiles are in (the world running at the old size), make the window a
        // landscape 900x600 and grab it once the game says it has put the scene on screen at that size.
        const string script = """
            wait_log '^Demo: the tiles are in$'
            find_demo
            xdotool windowsize "$w" 900 600
            wait_log '^Window: showing the scene at 900x600$'
            grab "$DATA/wide.png"
            kill $pid; wait $pid 2>/dev/null
            exit 0
            """;

        var r = RunDemo("resize", script);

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
