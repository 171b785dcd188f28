namespace Octile.Tests.Desktop;

/// <summary>The built executable's answers to command lines it refuses or explains, without a display.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class CommandLineProcessTests
{
    [Theory]
    [InlineData(new[] { "--art-sheet", "" }, "--art-sheet")]
    [InlineData(new[] { "--art-sheet=" }, "--art-sheet")]
    [InlineData(new[] { "--sound-dump=" }, "--sound-dump")]
    [InlineData(new[] { "--ads-config=" }, "--ads-config")]
    [InlineData(new[] { "--screenshot=" }, "--screenshot")]
    [InlineData(new[] { "simulate", "--ads-config=" }, "--ads-config")]
    public void An_empty_option_value_exits_with_code_one_naming_the_option(string[] args, string option)
    {
        var r = DesktopProcess.RunGame(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.False(r.TimedOut);
        Assert.True(r.ExitCode == 1, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, r.Stderr);
        Assert.Contains(option + " needs a value", lines[0]);
        Assert.DoesNotContain(" at ", r.Stderr);
    }

    [Fact]
    public void Help_names_the_keys_and_fullscreen()
    {
        var r = DesktopProcess.RunGame(["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.Equal(0, r.ExitCode);
        // The keys as the README's table has them.
        foreach (var key in new[] { "1, 2, 3", "Tab", "arrow keys", "Enter", "Space", "Escape", "F11", "Alt+Enter" })
            Assert.Contains(key, r.Stdout);
        Assert.Contains("fullscreen", r.Stdout);
        // And the exit codes.
        Assert.Contains("Exit codes", r.Stdout);
        // The pad's buttons as the README's table has them, each on a line of its own in the help.
        foreach (var buttons in new[] { "RB, LB", "d-pad, left stick", "A ", "B ", "Start" })
            Assert.Contains(r.Stdout.Split('\n'), l => l.StartsWith("  " + buttons, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--seed=3 --version")]
    public void Version_prints_the_builds_version_alone_and_exits_with_code_zero(string line)
    {
        // The version the build is given, as Directory.Build.props says it.
        string props = Path.Combine(Path.GetDirectoryName(DesktopProcess.ExecutablePath())!, "..", "..", "..", "..", "..", "Directory.Build.props");
        var version = System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;

        var r = DesktopProcess.RunGame(line.Split(' '), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal("Octile " + version, r.Stdout.Trim());
        Assert.Equal("", r.Stderr);
    }
}
