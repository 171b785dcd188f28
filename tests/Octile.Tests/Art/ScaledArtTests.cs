using Octile.Desktop;
using Octile.Game;
using Octile.Game.Art;
using Octile.Platform.Graphics;

namespace Octile.Tests.Art;

/// <summary>
/// Art made smaller than full size for a window that draws it smaller: the same sizes in units, a
/// scale's share of the pixels, and the same picture at the smaller size.
/// </summary>
[Collection(GeneratedAssetsCollection.Name)]
public sealed class ScaledArtTests(GeneratedAssets fixture)
{
    private static double AlphaSum(PixelCanvas c)
    {
        double s = 0;
        for (int i = 3; i < c.Data.Length; i += 4) s += c.Data[i];
        return s;
    }

    private static PixelCanvas At(float scale, Func<PixelCanvas> draw)
    {
        using (PixelCanvas.AtScale(scale)) return draw();
    }

    public static TheoryData<string, float, double> Drawings => new()
    {
        // A filled shape, a blurred glow, a blur of a filled shape, a canvas drawn into another at an
        // offset, a clip, an outline grown round a picture; and how near the ink in units must come.
        { "circle", 0.5f, 0.03 }, { "circle", 0.25f, 0.03 },
        { "glow", 0.5f, 0.03 }, { "glow", 0.75f, 0.03 },
        { "blur", 0.5f, 0.03 },
        { "nested", 0.5f, 0.03 }, { "nested", 0.75f, 0.03 },
        { "clip", 0.5f, 0.03 },
        // Grown by a disc of whole pixels (4 at half size), its edge falls on coarser steps.
        { "dilate", 0.5f, 0.05 },
    };

    private static PixelCanvas Drawing(string kind) => kind switch
    {
        "circle" => new PixelCanvas(120, 80).Fill(Shape.Circle(50.3f, 41.7f, 30f), Rgba.White),
        "glow" => new PixelCanvas(120, 120).FillBlurred(Shape.RoundRect(30, 30, 60, 40, 10), Rgba.White, 8f),
        "blur" => new PixelCanvas(120, 120).Fill(Shape.RoundRect(30, 40, 50, 30, 6), Rgba.White).Blur(6f),
        "nested" => new PixelCanvas(160, 120).Draw(new PixelCanvas(60, 40).FillAll(Rgba.White), 40, 52),
        "clip" => new PixelCanvas(100, 100).FillAll(Rgba.White).Clip(Shape.Circle(50, 50, 35)),
        "dilate" => new PixelCanvas(100, 100).Fill(Shape.Circle(50, 50, 20), Rgba.White).DilateAlpha(8f, Rgba.White),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void A_drawing_made_smaller_keeps_its_units_and_its_ink_and_lies_where_it_did(string kind, float scale, double near)
    {
        var whole = Drawing(kind);
        var small = At(scale, () => Drawing(kind));
        Assert.Equal((whole.Width, whole.Height), (small.Width, small.Height));
        Assert.Equal((PixelCanvas.PixelsOf(whole.Width, scale), PixelCanvas.PixelsOf(whole.Height, scale)), (small.PixelWidth, small.PixelHeight));
        Assert.Equal(whole.Width * whole.Height * 4, whole.Data.Length);
        Assert.Equal(small.PixelWidth * small.PixelHeight * 4, small.Data.Length);
        // The same ink in units: every small pixel stands for 1 / scale^2 of the whole one's.
        double inkWhole = AlphaSum(whole), inkSmall = AlphaSum(small) / (scale * scale);
        Assert.InRange(inkSmall, inkWhole * (1 - near), inkWhole * (1 + near));
        // And in the same place: the centre of the ink, in units.
        var (wx, wy) = InkCentre(whole);
        var (sx, sy) = InkCentre(small);
        Assert.InRange(sx, wx - 1.5, wx + 1.5);
        Assert.InRange(sy, wy - 1.5, wy + 1.5);
    }

    private static (double X, double Y) InkCentre(PixelCanvas c)
    {
        double sum = 0, x = 0, y = 0;
        for (int j = 0; j < c.PixelHeight; j++)
            for (int i = 0; i < c.PixelWidth; i++)
            {
                float a = c.Data[(j * c.PixelWidth + i) * 4 + 3];
                sum += a;
                x += a * (i + 0.5) / c.Scale;
                y += a * (j + 0.5) / c.Scale;
            }
        return (x / sum, y / sum);
    }

    [Fact]
    public void A_crisp_edge_stays_one_pixel_wide_at_any_scale()
    {
        var c = At(0.5f, () => new PixelCanvas(40, 8).Fill(Shape.RoundRect(0, 0, 21, 8, 0), Rgba.White));
        // 21 units end half way through pixel 10: pixels 0..9 full, pixel 10 half, pixel 11 empty.
        float Alpha(int x) => c.Data[(2 * c.PixelWidth + x) * 4 + 3];
        Assert.Equal(1f, Alpha(9), 3);
        Assert.Equal(0.5f, Alpha(10), 2);
        Assert.Equal(0f, Alpha(11), 3);
    }

    [Fact]
    public void Canvases_of_two_scales_are_not_drawn_into_each_other()
    {
        var whole = new PixelCanvas(20, 20);
        var small = At(0.5f, () => new PixelCanvas(10, 10));
        Assert.Throws<ArgumentException>(() => whole.Draw(small, 0, 0));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void A_scale_outside_zero_to_one_is_refused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PixelCanvas.AtScale(scale));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameArt.Create(null, scale));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.51f, 0.75f)]
    [InlineData(0.5625f, 0.75f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.76f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, 1f)]
    public void The_art_is_made_at_the_windows_scale_rounded_up_to_a_quarter(float pixelsPerUnit, float scale) =>
        Assert.Equal(scale, GameArt.ScaleFor(pixelsPerUnit));

    [Theory]
    [InlineData(540, 960, 0.5f)]     // the first window: half the column's 1920 units
    [InlineData(1080, 1920, 1f)]     // full size
    [InlineData(1920, 1080, 0.75f)]  // a landscape screen: 1080 / 1920 = 0.5625 of the height
    [InlineData(400, 960, 0.5f)]     // narrower than the column's 800 units: 400 / 800
    [InlineData(300, 1920, 0.5f)]    // 300 / 800 = 0.375
    [InlineData(0, 960, 1f)]
    public void The_windows_scale_follows_its_column(int width, int height, float scale) =>
        Assert.Equal(scale, GameAssets.ScaleForWindow(width, height));

    [Fact]
    public void The_art_made_at_half_size_has_every_sprite_in_the_same_units_with_a_quarter_of_the_pixels()
    {
        var half = GameArt.Create(null, 0.5f);
        var whole = fixture.Art;
        Assert.Equal(0.5f, half.Scale);
        Assert.Equal(whole.All.Select(s => s.Name), half.All.Select(s => s.Name));
        long wholePixels = 0, halfPixels = 0;
        foreach (var s in whole.All)
        {
            var h = half.Get(s.Name);
            Assert.True((s.Width, s.Height, s.Border) == (h.Width, h.Height, h.Border), $"{s.Name}: {h} against {s}");
            var want = s.Name == "WindowIcon" ? (s.Width, s.Height) : (PixelCanvas.PixelsOf(s.Width, 0.5f), PixelCanvas.PixelsOf(s.Height, 0.5f));
            Assert.True(want == (h.PixelWidth, h.PixelHeight), $"{s.Name}: {h.PixelWidth}x{h.PixelHeight} pixels, not {want}");
            Assert.Equal(h.PixelWidth * h.PixelHeight * 4, h.Pixels.Length);
            wholePixels += (long)s.PixelWidth * s.PixelHeight;
            halfPixels += (long)h.PixelWidth * h.PixelHeight;
        }
        Assert.InRange(halfPixels, wholePixels / 4, wholePixels / 4 + wholePixels / 40);
        // The full-size art the tests know is full size.
        Assert.All(whole.All, s => Assert.True((s.PixelWidth, s.PixelHeight) == (s.Width, s.Height), s.Name));
    }

    [Fact]
    public void A_tile_made_at_half_size_looks_like_the_whole_one_halved()
    {
        var whole = fixture.Art.Tiles[0];
        var half = GameArt.Create(null, 0.5f).Tiles[0];
        // Each half-size pixel against the mean of the 2x2 whole pixels it stands for, premultiplied
        // (a pixel with next to no alpha has no colour to speak of).
        static int Premultiplied(byte[] p, int i, int ch) => ch == 3 ? p[i + 3] : p[i + ch] * p[i + 3] / 255;
        int worst = 0;
        for (int y = 0; y < half.PixelHeight; y++)
            for (int x = 0; x < half.PixelWidth; x++)
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++)
                            sum += Premultiplied(whole.Pixels, ((2 * y + dy) * whole.PixelWidth + 2 * x + dx) * 4, ch);
                    worst = Math.Max(worst, Math.Abs(sum / 4 - Premultiplied(half.Pixels, (y * half.PixelWidth + x) * 4, ch)));
                }
        Assert.True(worst <= 40, $"a half-size tile's pixel is {worst} from the whole tile's halved");
    }

    [Theory]
    [InlineData(56, 64, 128, 28)]   // a border of 56 units in a half-size texture
    [InlineData(60, 120, 160, 45)]
    [InlineData(72, 200, 200, 72)]  // full size: the border as it is
    public void A_sliced_images_border_is_taken_in_its_textures_pixels(int units, int texture, int sprite, int pixels) =>
        Assert.Equal(pixels, SpriteBatchRenderSink.TexturePixels(units, texture, sprite));

    [Theory]
    [InlineData(10, 10, 11, 10, 11 * 10 * 4)]  // more pixels than units
    [InlineData(10, 10, 5, 5, 5 * 6 * 4)]      // bytes for another size
    [InlineData(10, 10, 0, 5, 0)]
    public void A_sprite_is_never_made_of_more_pixels_than_units_or_of_the_wrong_count(int w, int h, int pw, int ph, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => new Sprite("s", w, h, new byte[bytes], default, pw, ph));
}
