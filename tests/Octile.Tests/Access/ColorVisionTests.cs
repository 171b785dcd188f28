/*
 * Checks the colour arithmetic first and then the palettes judged by it. The first tests hold the
 * difference formula, the Lab conversion and the deficiency simulations to reference values. The
 * greyscale test derives its bound a second time by walking from black to white. The remaining
 * tests read the report's text through Report and compare it with differences computed directly
 * from the palettes, or with limits the palettes must keep. A failure in the early tests therefore
 * puts the later numbers in doubt too.
 */
using System.Globalization;
using Octile.Game.Art;

namespace Octile.Tests.Access;

/// <summary>The colour measures the tile palettes are chosen and reported by.</summary>
public sealed class ColorVisionTests
{
    /// <summary>The published CIEDE2000 test pairs (Sharma, Wu and Dalal 2005, table 1): L a b twice, and the difference.</summary>
    public static TheoryData<double, double, double, double, double, double, double> SharmaPairs => new()
    {
        { 50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425 },
        { 50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615 },
        { 50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412 },
        { 50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -1.1848, -84.8006, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -0.9009, -85.5211, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669 },
        { 50.0000, -1.0000, 2.0000, 50.0000, 0.0000, 0.0000, 2.3669 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0010, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065 },
        { 50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492 },
        { 50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977 },
        { 50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030 },
        { 50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2972, 0.0000, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2592, 0.3350, 1.0000 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630 },
        { 61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731 },
        { 35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645 },
        { 22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373 },
        { 36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146 },
        { 90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441 },
        { 90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381 },
        { 6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void CIEDE2000_gives_the_published_difference_of_each_test_pair_both_ways(
        double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // Both numbers are rounded to four decimals, the digits the table gives. Some rows sit on
        // either side of a jump in the formula: moving the second b from 0.0010 to 0.0011 turns
        // the hue difference past 180 degrees and takes the result from 7.1792 to 7.2195.
        Assert.Equal(expected, ColorVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        // Swapping the colours reverses the sign of the lightness, chroma and hue differences, and
        // the result must not depend on it.
        Assert.Equal(expected, ColorVision.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    /// <summary>
    /// Each row is a packed 0xRRGGBB colour and its L, a and b. The greys, with white and black,
    /// have a and b at zero, so they also catch a white point that would tint neutrals.
    /// </summary>
    public static TheoryData<uint, double, double, double> LabReferences => new()
    {
        { 0xFFFFFF, 100.0, 0.0, 0.0 },
        { 0x000000, 0.0, 0.0, 0.0 },
        { 0xFF0000, 53.2408, 80.0925, 67.2032 },
        { 0x00FF00, 87.7347, -86.1827, 83.1793 },
        { 0x0000FF, 32.2970, 79.1875, -107.8602 },
        { 0x808080, 53.5850, 0.0, 0.0 },
    };

    [Theory]
    [MemberData(nameof(LabReferences))]
    public void An_sRGB_colour_has_its_known_Lab_values(uint rgb, double l, double a, double b)
    {
        var c = Rgba.Hex(rgb);
        var lab = ColorVision.ToLab(c.R, c.G, c.B);
        // Ranges are used because the references are rounded and small differences in the
        // conversion constants move the last digits. L gets the narrower range, 0.02 against 0.05
        // for a and b.
        Assert.InRange(lab.L, l - 0.02, l + 0.02);
        Assert.InRange(lab.A, a - 0.05, a + 0.05);
        Assert.InRange(lab.B, b - 0.05, b + 0.05);
    }

    /// <summary>
    /// Each row gives the simulated deficiency, two colours, and the range their difference must
    /// fall in. A range of 0 to 2 means the pair merges; 10 to 200 means it stays apart, with 200
    /// serving as no real upper limit. Black and white must keep their full lightness distance of
    /// 100 in greyscale.
    /// </summary>
    public static TheoryData<Deficiency, uint, uint, double, double> Confusions => new()
    {
        // A red and a green fall together for a protanope (a dark one) and a deuteranope (an
        // olive one), and stay apart for the other deficiencies.
        { Deficiency.Protan, 0xCC3300, 0x2C6000, 0, 2 },
        { Deficiency.Deutan, 0xCC3300, 0x2C6000, 10, 200 },
        { Deficiency.Tritan, 0xCC3300, 0x2C6000, 10, 200 },
        { Deficiency.Deutan, 0xCC3300, 0x787E00, 0, 2 },
        { Deficiency.Protan, 0xCC3300, 0x787E00, 10, 200 },
        { Deficiency.Greyscale, 0xFF0000, 0x0000FF, 0, 30 },
        { Deficiency.Greyscale, 0xFFFFFF, 0x000000, 99, 101 },
    };

    [Theory]
    [MemberData(nameof(Confusions))]
    public void Each_simulation_merges_the_colours_it_should_and_only_those(Deficiency d, uint x, uint y, double min, double max)
    {
        // Null asks for the difference without any simulation. It must exceed 20, or a pair that
        // was close to begin with would pass the merging rows even if the simulation did nothing.
        double normal = ColorVision.DeltaE(Rgba.Hex(x), Rgba.Hex(y), null);
        double seen = ColorVision.DeltaE(Rgba.Hex(x), Rgba.Hex(y), d);
        Assert.InRange(seen, min, max);
        Assert.True(normal > 20, $"normal vision sees {normal:0.0}");
    }

    [Theory]
    [InlineData(Deficiency.Protan)]
    [InlineData(Deficiency.Deutan)]
    [InlineData(Deficiency.Tritan)]
    [InlineData(Deficiency.Greyscale)]
    public void White_stays_white_and_a_grey_stays_grey_under_every_simulation(Deficiency d)
    {
        var w = ColorVision.Simulate(1, 1, 1, d);
        // The upper limit of exactly 1.0 also rejects a result that overshoots the channel range.
        Assert.InRange(w.R, 0.995, 1.0);
        Assert.InRange(w.G, 0.995, 1.0);
        Assert.InRange(w.B, 0.995, 1.0);
        var g = ColorVision.Simulate(0.5, 0.5, 0.5, d);
        // Only the gaps between channels are measured: a grey keeps no hue as long as R, G and B
        // agree, whatever its brightness.
        Assert.InRange(g.R - g.B, -0.01, 0.01);
        Assert.InRange(g.R - g.G, -0.01, 0.01);
    }

    [Fact]
    public void Nine_greys_cannot_be_further_apart_than_the_greyscale_bound()
    {
        // Even L steps would give 100 / 8 = 12.5, but CIEDE2000 divides a lightness difference by
        // a weight that grows away from L 50. Steps near black and white count for less, which is
        // why the bound is expected between 9.0 and 9.6.
        double bound = Palette.GreyscaleBound();
        // Greys spaced by the bound, measured by CIEDE2000 itself, just reach white; a step a tenth
        // longer passes it.
        static double LastGrey(double step)
        {
            double l = 0;
            // Nine greys have eight gaps, and the first grey is black at L 0, so the loop takes
            // eight steps.
            for (int k = 1; k < 9; k++)
            {
                // The search keeps lo nearer than the step and moves hi only to points at least a
                // step away. Starting hi at 200, beyond white, lets a step that is too long end
                // above 100 and be seen.
                double lo = l, hi = 200;
                // Sixty halvings shrink an interval of at most 200 below what a double can tell
                // apart, so no tolerance is needed.
                for (int i = 0; i < 60; i++)
                {
                    double mid = (lo + hi) / 2;
                    if (ColorVision.DeltaE2000((l, 0, 0), (mid, 0, 0)) < step) lo = mid; else hi = mid;
                }
                l = hi;
            }
            return l;
        }
        Assert.InRange(LastGrey(bound), 99.0, 100.0);
        Assert.True(LastGrey(bound + 0.1) > 100.0);
        Assert.InRange(bound, 9.0, 9.6);
    }

    /// <summary>
    /// Each line must read "key: number". The invariant culture keeps the decimal point working on
    /// any machine, and ToDictionary throws if a key appears twice.
    /// </summary>
    private static Dictionary<string, double> Report() => PaletteReport.Lines().Select(line =>
    {
        var parts = line.Split(": ");
        return (parts[0], double.Parse(parts[1], CultureInfo.InvariantCulture));
    }).ToDictionary(p => p.Item1, p => p.Item2);

    [Fact]
    public void The_report_has_a_line_for_each_palette_and_deficiency_computed_from_the_palettes()
    {
        var report = Report();
        // Four palettes and four deficiencies are named in these tests, and 4 x 4 gives 16. The
        // count catches surplus lines, while the loop below catches missing ones.
        Assert.Equal(16, report.Count);
        foreach (var (name, palette) in PaletteReport.Palettes)
            foreach (var d in PaletteReport.Deficiencies)
            {
                string key = $"palette_{name}_{ColorVision.Name(d)}_min_delta_e";
                Assert.True(report.ContainsKey(key), key);
                // Computed here apart: every pair of marks, the smallest difference.
                var colors = Palette.TilesOf(palette);
                double min = double.MaxValue;
                // Starting j at i + 1 visits each of the 36 pairs once and never compares a mark
                // with itself, which would make the minimum 0.
                for (int i = 0; i < 9; i++)
                    for (int j = i + 1; j < 9; j++)
                        min = Math.Min(min, ColorVision.DeltaE(colors[i], colors[j], d));
                // Compared after rounding to two decimals, since the report's value has been
                // through text.
                Assert.Equal(min, report[key], 2);
            }
    }

    [Theory]
    [InlineData("protan_deutan", "protan")]
    [InlineData("protan_deutan", "deutan")]
    [InlineData("tritan", "tritan")]
    public void Each_palette_keeps_the_marks_at_least_12_apart_under_its_own_deficiency(string palette, string deficiency)
    {
        var report = Report();
        double own = report[$"palette_{palette}_{deficiency}_min_delta_e"];
        // The shipped palette under the same deficiency is the baseline: a special palette has to
        // beat it as well as reach 12, or choosing it would gain the player nothing.
        double shipped = report[$"palette_shipped_{deficiency}_min_delta_e"];
        Assert.True(own >= 12, $"{palette} under {deficiency}: {own}");
        Assert.True(own > shipped, $"{palette} under {deficiency}: {own}, no better than the shipped {shipped}");
    }

    [Fact]
    public void The_greyscale_palette_comes_within_a_tenth_of_what_nine_greys_allow()
    {
        double own = Report()["palette_greyscale_greyscale_min_delta_e"];
        // The limit is relative because 12 is out of reach for nine greys. With a bound between
        // 9.0 and 9.6, the palette needs at least 8.1 to 8.64.
        Assert.True(own >= 0.9 * Palette.GreyscaleBound(), $"greyscale: {own}");
        Assert.True(Report()["palette_shipped_greyscale_min_delta_e"] < own);
    }

    [Fact]
    public void Every_palette_keeps_nine_different_colours_in_normal_vision()
    {
        // A palette tuned for one deficiency could still bring two marks together for other
        // players, so the closest pair is also measured with no simulation.
        foreach (var (name, palette) in PaletteReport.Palettes)
            Assert.True(ColorVision.MinDeltaE(Palette.TilesOf(palette), null) > 10, name);
    }
}
