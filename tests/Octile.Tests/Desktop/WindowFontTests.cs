namespace Octile.Tests.Desktop;

/// <summary>
/// A damaged font that fontconfig offers first (a file it took as a font, damaged later or cut short)
/// does not reach the rasteriser: the game says in its log that it is not used, and draws with the
/// next font it finds.
/// </summary>
[Collection(WindowLanes.B)]
public sealed class WindowFontTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-fonts-" + Guid.NewGuid().ToString("N"));

    public WindowFontTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("cut at nine tenths")]
    [InlineData("outlines overwritten")]
    [InlineData("glyph locations past the outlines")]
    [InlineData("a glyph made of itself")]
    public void A_damaged_font_offered_by_fontconfig_is_passed_over(string damage)
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        Skip.IfNot(DesktopProcess.OnPath("fc-match") && DesktopProcess.OnPath("fc-cache"), "fontconfig's tools are not installed");
        string? good = FontCheckTests.GoodFont();
        Skip.If(good is null, "no TrueType font on this machine (apt-get install fonts-dejavu-core)");

        // A fontconfig of its own: one folder, holding the damaged copy under the preferred name.
        string fonts = Path.Combine(_dir, "fonts"), data = Path.Combine(_dir, "data"), shot = Path.Combine(_dir, "shot.png");
        Directory.CreateDirectory(fonts);
        string bad = Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        File.WriteAllBytes(bad, FontCheckTests.Damage(damage, File.ReadAllBytes(good!)));
        string conf = Path.Combine(_dir, "fonts.conf");
        File.WriteAllText(conf, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig><dir>{fonts}</dir><cachedir>{Path.Combine(_dir, "cache")}</cachedir></fontconfig>
            """);
        var env = new Dictionary<string, string?> { ["FONTCONFIG_FILE"] = conf };
        DesktopProcess.Run("fc-cache", [fonts], env);
        var offered = DesktopProcess.Run("fc-match", ["-f", "%{file}", "DejaVu Sans:bold"], env);
        Skip.IfNot(offered.Stdout.Trim() == bad, $"this fontconfig does not offer the damaged file ({offered.Stdout.Trim()})");
        DesktopProcess.WriteTaughtPreferences(data);

        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", data, "--screenshot", shot, "--after", "1"], env);

        string log = File.Exists(Path.Combine(data, "octile.log")) ? File.ReadAllText(Path.Combine(data, "octile.log")) : "";
        Assert.True(r.ExitCode == 0, $"{damage}: exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}");
        Assert.Contains($"Font: {bad} is not used: ", log);
        Assert.DoesNotContain($"font {bad}", log);
        Assert.True(File.Exists(shot), log);
    }
}
