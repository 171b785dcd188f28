using Octile.Desktop;

namespace Octile.Tests.Desktop;

/// <summary>The blur of the soft labels' glyphs, on a stroke's coverage: spread evenly, faded with distance, nothing lost or made.</summary>
public sealed class SoftGlyphsTests
{
    private const int W = 80, H = 40;

    /// <summary>A vertical stroke of full coverage, <paramref name="width"/> pixels wide, in the middle of the picture.</summary>
    private static byte[] Stroke(int width)
    {
        var c = new byte[W * H];
        for (int y = 0; y < H; y++)
            for (int x = (W - width) / 2; x < (W + width) / 2; x++)
                c[y * W + x] = 255;
        return c;
    }

    [Theory]
    [InlineData(1, 12)]
    [InlineData(3, 12)]
    [InlineData(5, 20)]
    public void A_blurred_stroke_fades_gradually_to_nothing_within_three_radii_keeping_its_coverage(int radius, int width)
    {
        var stroke = Stroke(width);
        var blurred = SoftGlyphs.Blur(stroke, W, H, radius, gain: 1f);
        int y = H / 2;
        int edge = (W + width) / 2;  // the first pixel right of the stroke
        // The stroke's coverage is only moved about (rounding to bytes aside).
        long before = 0, after = 0;
        for (int x = 0; x < W; x++) { before += stroke[y * W + x]; after += blurred[y * W + x]; }
        Assert.InRange(after, before - W, before + W);
        // Beside the stroke: darker at every step out, never by a hard step, and nothing beyond three radii.
        int hardest = 0;
        for (int x = edge - radius; x < W - 1; x++)
        {
            int a = blurred[y * W + x], b = blurred[y * W + x + 1];
            Assert.True(b <= a, $"the glow grows again at {x + 1} ({a} then {b})");
            hardest = Math.Max(hardest, a - b);
        }
        Assert.True(hardest <= 255 / (2 * radius + 1) + 2, $"a step of {hardest} in the glow of radius {radius}");
        Assert.Equal(0, blurred[y * W + edge + 3 * radius]);
        Assert.True(blurred[y * W + edge + radius] > 0, "no glow a radius off the stroke");
    }

    [Fact]
    public void The_gain_raises_the_glow_and_clamps_its_core()
    {
        var stroke = Stroke(12);
        var plain = SoftGlyphs.Blur(stroke, W, H, 3, gain: 1f);
        var raised = SoftGlyphs.Blur(stroke, W, H, 3, gain: 4f);
        int y = H / 2, edge = (W + 12) / 2;
        Assert.Equal(255, raised[y * W + W / 2]);
        Assert.True(raised[y * W + edge + 3] > plain[y * W + edge + 3]);
        Assert.InRange(raised[y * W + edge + 3], Math.Min(255, plain[y * W + edge + 3] * 4 - 4), Math.Min(255, plain[y * W + edge + 3] * 4 + 4));
    }
}
