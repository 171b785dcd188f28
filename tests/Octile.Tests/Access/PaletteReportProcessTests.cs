/*
 * Runs the game executable with --palette-report and reads its standard output as lines. Four
 * palette names crossed with four vision names give 16 keys, and each key must begin exactly one
 * line that ends in a number from 0 to 100. The printed lines must then equal what
 * PaletteReport.Lines returns inside the test process.
 */
using System.Globalization;
using Octile.Game.Art;
using Octile.Tests.Desktop;

namespace Octile.Tests.Access;

/// <summary>The executable's palette report: its lines, without a display.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PaletteReportProcessTests
{
    [Fact]
    public void The_palette_report_prints_one_line_per_palette_and_deficiency_and_exits_0_without_a_display()
    {
        var r = DesktopProcess.RunGame(["--palette-report"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.False(r.TimedOut);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(16, lines.Length);
        foreach (var palette in new[] { "shipped", "protan_deutan", "tritan", "greyscale" })
            foreach (var d in new[] { "protan", "deutan", "tritan", "greyscale" })
            {
                string key = $"palette_{palette}_{d}_min_delta_e: ";
                // Single fails on a missing key and on a repeated one, so with 16 lines and 16
                // different keys no other line can be present.
                var line = Assert.Single(lines, l => l.StartsWith(key, StringComparison.Ordinal));
                double value = double.Parse(line[key.Length..], CultureInfo.InvariantCulture);
                Assert.InRange(value, 0.0, 100.0);
            }
        Assert.Equal(PaletteReport.Lines(), lines);
        Assert.Contains("--palette-report", DesktopProcess.RunGame(["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null }).Stdout);
    }
}
