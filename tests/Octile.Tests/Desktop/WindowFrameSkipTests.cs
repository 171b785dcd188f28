using System.Globalization;

namespace Octile.Tests.Desktop;

/// <summary>
/// The window compares each frame's draws with the last drawn frame's: an idle game presents
/// (almost) nothing again, and a frame that changes is always drawn. Counted by the game itself over
/// a stretch of its own clock once its scripted play has started.
/// </summary>
[Collection(WindowLanes.A)]
public sealed class WindowFrameSkipTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-skip-" + Guid.NewGuid().ToString("N"));

    public WindowFrameSkipTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (long Drawn, long Skipped) Run(string play)
    {
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", Path.Combine(_dir, play), "--seed", "5", "--bench-play", play, "--bench-seconds", "1.5"]);
        Assert.False(r.TimedOut, "the game did not end its scripted run:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return (Figure(r.Stdout, "frames_drawn"), Figure(r.Stdout, "frames_skipped"));
    }

    private static long Figure(string output, string name)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(name + ": ", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(name.Length + 2).Trim(), CultureInfo.InvariantCulture);
        throw new Xunit.Sdk.XunitException($"the game printed no {name}:\n{output}");
    }

    [SkippableFact]
    public void An_idle_game_is_not_drawn_again_and_every_frame_of_a_drag_is()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");

        var idle = Run("idle");
        Assert.True(idle.Skipped > 0 && idle.Drawn * 10 <= idle.Skipped,
                    $"an idle game drew {idle.Drawn} frames and skipped {idle.Skipped}");

        // The held figure moves every frame: a skipped frame here would leave a stale picture.
        var drag = Run("drag");
        Assert.True(drag.Drawn > 0, "no frame of the drag was drawn");
        Assert.Equal(0, drag.Skipped);
    }
}
