/*
 * Checks the drawing primitives beneath the art: shapes, canvas compositing, blur, outlines, the
 * stroke font, PNG output and colour distances. Expected values are worked out independently, from
 * geometry, blending arithmetic or a second CRC routine, so the code under test is not measured
 * against itself. Most tests fill a shape on a small PixelCanvas and look at its float data
 * directly, or at the bytes after ToSprite.
 */
using System.IO.Compression;
using Octile.Game.Art;
using Octile.Tools.Review;

namespace Octile.Tests.Art;

public sealed class RasterTests
{
    /// <summary>
    /// Data holds four floats per pixel with alpha last, from 0 to 1, so the sum is the covered
    /// area in pixels.
    /// </summary>
    private static float AlphaSum(PixelCanvas c)
    {
        double s = 0;
        for (int i = 3; i < c.Data.Length; i += 4) s += c.Data[i];
        return (float)s;
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(23.5f)]
    public void A_filled_circle_covers_its_area_with_soft_edges(float r)
    {
        // The centre lies off the pixel grid so that the edges cut through pixels unevenly. For a
        // radius of 10 the area is 314.2, and the sum must fall between 311.0 and 317.3.
        var c = new PixelCanvas(64, 64).Fill(Shape.Circle(32.3f, 31.7f, r), Rgba.White);
        Assert.InRange(AlphaSum(c), MathF.PI * r * r * 0.99f, MathF.PI * r * r * 1.01f);
        // Anti-aliased: the rim holds partly covered pixels, not only 0 and 1.
        Assert.Contains(c.Data.Where((_, i) => i % 4 == 3), a => a > 0.1f && a < 0.9f);
    }

    [Fact]
    public void A_union_is_as_deep_as_its_deepest_part_and_has_no_cracks_where_parts_overlap()
    {
        var u = Shape.Union(Shape.Circle(10, 10, 8), Shape.Circle(14, 10, 8), Shape.Circle(60, 60, 3));
        // Distances are negative inside. The point is 4 deep in the first circle and 8 deep in the
        // second, and the union takes the smaller value, -8.
        Assert.Equal(-8f, u.Distance(14, 10), 3);
        Assert.Equal(-8f, u.Distance(10, 10), 3);
        Assert.Equal(-3f, u.Distance(60, 60), 3);
        // The point is 10 from the centre of the nearest circle, whose radius is 8, which leaves 2
        // outside.
        Assert.Equal(2f, u.Distance(24, 10), 3);
        // Drawn, the overlap is solid.
        var c = new PixelCanvas(30, 20).Fill(u, Rgba.White);
        for (int x = 4; x < 20; x++) Assert.Equal(1f, c.Data[(10 * 30 + x) * 4 + 3], 3);
    }

    [Fact]
    public void Over_composites_straight_alpha_colours()
    {
        var c = new PixelCanvas(1, 1).FillAll(Rgba.Hex(0x0000FF));
        c.Fill(Shape.RoundRect(-5, -5, 10, 10, 0), Rgba.Hex(0xFF0000, 0.25f));
        var px = c.ToSprite("p").Pixels;
        // A quarter of red over blue gives 0.25 * 255 = 63.75, rounded to 64, and 0.75 * 255 =
        // 191.25, rounded to 191.
        Assert.Equal(new byte[] { 64, 0, 191, 255 }, px);
    }

    [Fact]
    public void Blur_keeps_the_amount_of_ink_and_never_darkens_a_white_shape()
    {
        // The shape keeps at least 25 pixels from the canvas edges, so the blur has room to spread
        // without losing ink over the side.
        var c = new PixelCanvas(80, 80).Fill(Shape.RoundRect(25, 30, 30, 20, 5), Rgba.White);
        float before = AlphaSum(c);
        c.Blur(4f);
        Assert.InRange(AlphaSum(c), before * 0.999f, before * 1.001f);
        var s = c.ToSprite("b");
        // Blurring straight colours together with clear black pixels would darken the rim, so the
        // colour must be weighted by alpha. Nearly clear pixels are skipped.
        for (int i = 0; i < s.Pixels.Length; i += 4)
            if (s.Pixels[i + 3] > 4) Assert.True(s.Pixels[i] >= 250, $"dark fringe at pixel {i / 4}: {s.Pixels[i]}");
        // It did spread: a pixel well outside the shape has some alpha now.
        Assert.True(c.Data[(28 * 80 + 20) * 4 + 3] > 0.01f);
    }

    [Fact]
    public void Dilated_alpha_outlines_a_shape_by_the_radius()
    {
        var c = new PixelCanvas(40, 40).Fill(Shape.Circle(20, 20, 8), Rgba.White);
        var o = c.DilateAlpha(5f, Rgba.Black);
        Assert.True(o.Data[(20 * 40 + 20 + 11) * 4 + 3] > 0.95f);      // 11.5 px from the centre: inside 8 + 5
        Assert.Equal(0f, o.Data[(20 * 40 + 20 + 15) * 4 + 3]);      // 15.5 px: outside
    }

    [Fact]
    public void The_stroke_font_has_every_glyph_the_art_needs_each_of_its_own_shape()
    {
        const string needed = "0123456789+x!ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var seen = new HashSet<string>();
        foreach (char ch in needed)
        {
            Assert.True(StrokeFont.Has(ch), $"no glyph {ch}");
            var layout = StrokeFont.Layout(ch.ToString(), 40, 5);
            // The glyph is placed 2 pixels in, with the canvas 4 larger than the layout, so its
            // edges are not cut off.
            var c = new PixelCanvas((int)layout.Width + 4, (int)layout.Height + 4).Fill(layout.ShapeAt(2, 2), Rgba.White);
            Assert.True(AlphaSum(c) > 100f, $"glyph {ch} draws almost nothing");
            // Every sprite gets the same name because the hash includes it; only size and pixels
            // can then tell two glyphs apart.
            Assert.True(seen.Add(GeneratedAssets.Hash([c.ToSprite("g")])), $"glyph {ch} looks like another glyph");
        }
    }

    [Fact]
    public void Png_files_have_valid_chunks_and_the_pixels_read_back()
    {
        var pixels = new byte[3 * 2 * 4];
        // Since 37 is odd, the 24 bytes all differ even after wrapping at 256, so a swapped
        // channel or row would show.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37);
        using var ms = new MemoryStream();
        PngWriter.Write(ms, 3, 2, pixels);
        var png = ms.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);

        var chunks = new List<string>();
        byte[] idat = [];
        for (int at = 8; at < png.Length;)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a CRC, which is 12
            // bytes besides the data.
            int len = (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            uint crc = (uint)((png[at + 8 + len] << 24) | (png[at + 9 + len] << 16) | (png[at + 10 + len] << 8) | png[at + 11 + len]);
            // The CRC covers the type and the data but not the length field.
            Assert.Equal(BitwiseCrc32(png.AsSpan(at + 4, 4 + len)), crc);
            if (type == "IDAT") idat = png[(at + 8)..(at + 8 + len)];
            chunks.Add(type);
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        using var z = new ZLibStream(new MemoryStream(idat), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row starts with a filter byte, so two rows of three pixels take 2 * 13 = 26 bytes,
        // with the pixels at 1 to 12 and 14 to 25.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(pixels[..12], rows[1..13]);
        Assert.Equal(pixels[12..], rows[14..]);
    }

    /// <summary>CRC-32 the slow way, bit by bit, independent of the writer's table.</summary>
    private static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is applied
            // only when the bit shifted out is 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    [Fact]
    public void Deuteranopia_simulation_merges_red_and_green_but_not_blue_and_yellow()
    {
        var white = ColorScience.ToLab(1, 1, 1);
        Assert.Equal(100f, white.L, 0.5f);
        var red = ColorScience.ToLab(1, 0, 0);
        Assert.Equal(53.2f, red.L, 0.5f);
        Assert.Equal(80.1f, red.A, 0.8f);

        (float, float, float)[] redGreen = [(0.85f, 0.25f, 0.2f), (0.45f, 0.6f, 0.2f)];
        (float, float, float)[] blueYellow = [(0.2f, 0.3f, 0.9f), (0.95f, 0.9f, 0.2f)];
        // The same pair is measured with and without the simulation, which shows that the loss of
        // contrast comes from the simulation and not from similar colours.
        Assert.True(ColorScience.ClosestPair(redGreen, false).DeltaE > 50f);
        Assert.True(ColorScience.ClosestPair(redGreen, true).DeltaE < 15f);
        Assert.True(ColorScience.ClosestPair(blueYellow, true).DeltaE > 60f);
    }
}
