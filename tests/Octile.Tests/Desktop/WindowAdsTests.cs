namespace Octile.Tests.Desktop;

/// <summary>The local ad network in the real window under Xvfb.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowAdsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-window-ads-" + Guid.NewGuid().ToString("N"));

    public WindowAdsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    internal PngImage Shot(string mode)
    {
        string data = Path.Combine(_dir, mode), shot = Path.Combine(_dir, mode + ".png");
        DesktopProcess.WriteTaughtPreferences(data);
        var r = DesktopProcess.Run("xvfb-run",
            ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", DesktopProcess.ExecutablePath(),
             "--data-dir", data, "--seed", "4", "--ads", mode, "--screenshot", shot, "--after", "7"]);
        Assert.False(r.TimedOut, "the game did not exit after its screenshot:\n" + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return PngImage.Read(shot);
    }

    [SkippableFact]
    public void The_banner_strip_shows_across_the_bottom_of_the_window_and_is_left_out_with_advertising_off()
    {
        Skip.IfNot(DesktopProcess.OnPath("xvfb-run"), "xvfb-run is not installed (apt-get install xvfb xauth); .ci/run installs it");
        var local = Shot("local");
        var none = Shot("none");
        Assert.Contains("Banner view loaded an ad with response : ", File.ReadAllText(Path.Combine(_dir, "local", "octile.log")));
        Assert.Contains("Advertising is off (--ads none).", File.ReadAllText(Path.Combine(_dir, "none", "octile.log")));

        // 150 of 1920 units in a 960-pixel window: the bottom 75 rows. The banner art's lower edge is
        // its darkest blue, from the left edge to the right one.
        static bool BannerBlue((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 21) < 12 && Math.Abs(p.G - 24) < 12 && Math.Abs(p.B - 66) < 14;
        foreach (int x in new[] { 2, 135, 270, 405, 537 })
        {
            Assert.True(BannerBlue(local.Pixel(x, 957)), $"no banner at ({x}, 957): {local.Pixel(x, 957)}");
            Assert.False(BannerBlue(none.Pixel(x, 957)), $"a banner at ({x}, 957) with advertising off: {none.Pixel(x, 957)}");
        }
        // Above the strip both windows show the same game.
        int same = 0, total = 0;
        for (int y = 0; y < 860; y += 7)
        for (int x = 0; x < 540; x += 7)
        {
            total++;
            var (a, b) = (local.Pixel(x, y), none.Pixel(x, y));
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 30) same++;
        }
        Assert.True(same > total * 0.9, $"only {same} of {total} pixels above the strip agree");
    }
}
