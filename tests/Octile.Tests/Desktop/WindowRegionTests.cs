using System.Globalization;

namespace Octile.Tests.Desktop;

/// <summary>
/// The window draws again only the regions of a frame that changed and keeps the rest of the last
/// picture in its back buffer. At chosen moments of the scripted clear turns (the figure carried
/// with a praise word, the panel shaking, the beams and the combo pop-up, the heartbeat ring with
/// the score counting), the back buffer built up that way must be exactly the frame drawn whole.
/// Both runs play the same frames (a fixed step, the same seed) and write the back buffer at the
/// same game time. And a window resized while a figure is dragged draws only the changed regions
/// again at its new size, and again once it is given its first size back.
/// </summary>
[Collection(WindowLanes.C)]
public sealed class WindowRegionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-regions-" + Guid.NewGuid().ToString("N"));

    public WindowRegionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, double> Moments() => new()
    {
        { "540x960", 9.5 },     // the figure carried to the board, a praise word fading
        { "540x960", 10.45 },   // the game panel shaking after the clear
        { "540x960", 10.6 },    // the beams and the combo pop-up
        { "540x960", 22.1 },    // the heartbeat ring, a large combo pop-up, the score counting
        { "1280x720", 10.45 },
        { "1280x720", 18.3 },
    };

    private (string Shot, string Stdout) Shoot(string size, double at, string draw)
    {
        string shot = Path.Combine(_dir, $"{size}-{at.ToString(CultureInfo.InvariantCulture)}-{draw}.png");
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1400x1100x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", Path.Combine(_dir, $"{size}-{at.ToString(CultureInfo.InvariantCulture)}-{draw}"), "--seed", "5", "--size", size,
             "--bench-play", "clear", "--bench-frames", "9000", "--draw", draw,
             "--screenshot", shot, "--after", at.ToString(CultureInfo.InvariantCulture)]);
        Assert.False(r.TimedOut, "the game did not end with its screenshot:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}, no screenshot\n{r.Stdout}\n{r.Stderr}");
        return (shot, r.Stdout);
    }

    private static double Figure(string output, string name)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(name + ": ", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(name.Length + 2).Trim(), CultureInfo.InvariantCulture);
        throw new Xunit.Sdk.XunitException($"the game printed no {name}:\n{output}");
    }

    [SkippableTheory]
    [MemberData(nameof(Moments))]
    public void A_frame_drawn_again_only_where_it_changed_is_the_frame_drawn_whole(string size, double at)
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");

        var whole = Task.Run(() => Shoot(size, at, "all"));
        var regions = Shoot(size, at, "regions");
        var all = whole.Result;
        Skip.If(regions.Stdout.Contains("draws_regions: 0", StringComparison.Ordinal),
                "this GL driver cannot put part of the back buffer on screen; the window draws whole frames");
        // Most frames of the run were drawn only in part, or the comparison would show little.
        double partial = Figure(regions.Stdout, "partial_frame_share");
        Assert.True(partial > 0.5, $"only {partial:P0} of the frames were drawn in part");

        var a = PngImage.Read(all.Shot);
        var b = PngImage.Read(regions.Shot);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0, first = -1;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2])
            {
                differ++;
                if (first < 0) first = i / 4;
            }
        Assert.True(differ == 0,
            $"{differ} pixels differ from the frame drawn whole at {at} s, {size}; the first at ({first % a.Width}, {first / a.Width})");
    }

    // Over the clear turns the start of the frame changes now and then (the score counting, the panel
    // shaking) and then stays still again a while; the layer under the frames drawn in part must
    // come to hold the board again each time, not only the background it held while the score
    // counted, or the board's backdrop and its 64 cells are drawn again under the heartbeat in every
    // frame. Half the board's cells, on average over the frames drawn in part, is well short of the
    // whole board the still turns have there.
    [SkippableTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void The_layer_under_the_frames_drawn_in_part_comes_to_hold_the_board_again(string size)
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1400x1100x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", Path.Combine(_dir, "layer-" + size), "--seed", "5", "--size", size,
             "--bench-play", "clear", "--bench-frames", "1500"]);
        Assert.False(r.TimedOut, "the game did not end its frames:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Skip.If(r.Stdout.Contains("draws_regions: 0", StringComparison.Ordinal),
                "this GL driver cannot put part of the back buffer on screen; the window draws whole frames");
        double layer = Figure(r.Stdout, "partial_layer_draws");
        Assert.True(layer >= 32, $"the layer under the frames drawn in part held {layer} draws on average\n{r.Stdout}");
    }

    // The bench's drag (a figure held over the board, moved every frame) in the window on the bare
    // X server; once it is drawn in part, the window is resized from outside to 600x960 and back,
    // each time awaited until the game shows the scene at the size and draws only the changed regions there.
    private const string ResizeWhileDragging = """
        region() { echo "^Window: drawing only the changed regions at $1\$"; }
        wait_log "$(region 540x960)"
        for s in 600x960 540x960; do
          shown=$(log_count "^Window: showing the scene at $s\$"); drawn=$(log_count "$(region $s)")
          xdotool windowsize "$w" "${s%x*}" "${s#*x}"
          wait_log "^Window: showing the scene at $s\$" $((shown + 1))
          wait_log "$(region $s)" $((drawn + 1))
        done
        kill $pid; wait $pid 2>/dev/null
        exit 0
        """;

    [SkippableFact]
    public void A_window_resized_during_a_drag_draws_only_the_changed_regions_again()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        string data = Path.Combine(_dir, "resized");
        var r = WindowScript.Run("resize-regions", ResizeWhileDragging, data,
                                 ["--data-dir", data, "--seed", "5", "--bench-play", "drag", "--bench-seconds", "3600"]);
        string log = File.Exists(Path.Combine(data, "octile.log")) ? File.ReadAllText(Path.Combine(data, "octile.log")) : "(no log)";
        Skip.If(log.Contains("no part copies", StringComparison.Ordinal), "this GL driver cannot put part of the back buffer on screen");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}");
    }
}
