namespace Octile.Tests.Desktop;

/// <summary>
/// A display named by the environment that cannot be opened: the game says which, in one line, and
/// exits with code 2 at once; it never runs where nobody can see it.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-nodisplay-" + Guid.NewGuid().ToString("N"));

    public NoDisplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string?, string?, string[]> Environments => new()
    {
        // An X display number no server has: named, and said that it cannot be opened.
        { "no X server there", ":4327", null, ["':4327'", "cannot be opened"] },
        // A stale Wayland name and no DISPLAY: the socket is not there (an empty runtime folder).
        { "stale Wayland name", null, "wayland-9", ["WAYLAND_DISPLAY", "wayland-9"] },
        // A Wayland name that is a path to something that is not a compositor's socket.
        { "Wayland path to a plain file", null, "RUNTIME/not-a-socket", ["WAYLAND_DISPLAY", "not-a-socket"] },
        { "both stale", ":4327", "wayland-9", ["':4327'", "wayland-9"] },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void A_display_that_cannot_be_opened_is_named_in_one_line_with_code_two(string why, string? display, string? wayland, string[] said)
    {
        string runtime = Path.Combine(_dir, "runtime");
        Directory.CreateDirectory(runtime);
        File.WriteAllText(Path.Combine(runtime, "not-a-socket"), "");
        var r = DesktopProcess.Run("dotnet", [DesktopProcess.ExecutablePath(), "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display,
                ["WAYLAND_DISPLAY"] = wayland?.Replace("RUNTIME", runtime),
                ["XDG_RUNTIME_DIR"] = runtime,
                ["SDL_VIDEODRIVER"] = null,
            },
            TimeSpan.FromSeconds(60));

        Assert.False(r.TimedOut, why + ": still running after 60 s");
        Assert.True(r.ExitCode == 2, $"{why}: exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, why + ":\n" + r.Stderr);
        Assert.StartsWith("Octile: cannot open a window: ", lines[0]);
        foreach (var s in said) Assert.Contains(s, lines[0]);
        Assert.DoesNotContain("graphics device", lines[0]);
    }

    [SkippableFact]
    public void A_stale_Wayland_name_beside_a_working_X_display_plays_on_X()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        string shot = Path.Combine(_dir, "shot.png");
        DesktopProcess.WriteTaughtPreferences(Path.Combine(_dir, "data"));

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--after", "1"],
            new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = "wayland-9", ["XDG_RUNTIME_DIR"] = _dir, ["SDL_VIDEODRIVER"] = null });

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal((540, 960), (PngImage.Read(shot).Width, PngImage.Read(shot).Height));
    }
}
