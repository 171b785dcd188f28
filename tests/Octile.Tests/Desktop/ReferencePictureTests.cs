/*
 * Tries the screenshot comparer on small pictures made in memory. Block draws the picture that
 * serves as reference and, with other arguments, its variants, which go straight to Compare. The
 * last test instead takes a picture through WritePng, PngImage.Read and Shrink by way of a
 * temporary file. The expected results depend on the Tolerance, AllowedShare and Scale of
 * ReferencePicture, so a change there can turn a case over.
 */
namespace Octile.Tests.Desktop;

/// <summary>The screenshot comparer: what it forgives (anti-aliasing, an edge a pixel over, masked regions) and what it does not.</summary>
public sealed class ReferencePictureTests
{
    /// <summary>A 60x40 dark picture with a light 20x10 block whose left edge is at <paramref name="left"/>.</summary>
    private static ReferencePicture.Picture Block(int left, byte light = 220, int width = 20)
    {
        const int w = 60, h = 40;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            byte v = x >= left && x < left + width && y >= 15 && y < 25 ? light : (byte)30;
            int o = (y * w + x) * 4;
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (v, v, v, 255);
        }
        return new ReferencePicture.Picture(w, h, rgba);
    }

    /// <summary>
    /// Of 2400 pixels 0.4% may differ, which is 9. One pixel to the right leaves no mismatch, as
    /// every pixel finds its match next door. Three to the right leaves 36: 2 columns of 8 rows at
    /// the left edge and 2 of 10 at the right.
    /// </summary>
    public static TheoryData<string, int, byte, int, bool> Cases => new()
    {
        { "the same picture", 20, 220, 20, true },
        { "colours a little off, as anti-aliasing leaves them", 20, 240, 20, true },
        { "the block drawn a pixel to the right", 21, 220, 20, true },
        { "the block three pixels to the right", 23, 220, 20, false },
        { "the block dark", 20, 120, 20, false },
        { "the block wider", 20, 220, 26, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_screenshot_matches_its_reference_within_the_tolerance_only(string what, int left, byte light, int width, bool matches)
    {
        var outcome = ReferencePicture.Compare(Block(left, light, width), Block(20), [], out var diff);
        Assert.True(outcome.Matches == matches, $"{what}: {outcome.Message}");
        // The diff has full size even on a match; only a difference in size leaves it empty.
        Assert.Equal(60 * 40 * 4, diff.Length);
    }

    [Fact]
    public void A_masked_region_is_not_compared_and_is_blue_in_the_diff()
    {
        // The mask is in window pixels, three to a reference pixel: x 30..150 covers reference columns 10..49.
        var mask = new ReferencePicture.Mask(30, 0, 150, 120);
        // The block is both moved and darkened, so it would fail unmasked; its columns 23 to 42
        // and the reference's 20 to 39 all lie under the mask.
        var outcome = ReferencePicture.Compare(Block(23, 120), Block(20), [mask], out var diff);
        Assert.True(outcome.Matches, outcome.Message);
        Assert.Equal(60 * 40 - 40 * 40, outcome.Compared);
        // Pixel (25, 20) lies in both blocks and under the mask. Unmasked it would be a mismatch,
        // whose blue is 0.
        int o = (20 * 60 + 25) * 4;
        Assert.Equal(160, diff[o + 2]);
    }

    [Fact]
    public void A_picture_of_another_size_does_not_match()
    {
        // The sizes are checked before any pixel is read, so the contents do not matter here.
        var small = new ReferencePicture.Picture(30, 40, new byte[30 * 40 * 4]);
        Assert.False(ReferencePicture.Compare(small, Block(20), [], out _).Matches);
    }

    [Fact]
    public void A_reference_written_and_read_back_is_the_picture_shrunk()
    {
        // A 6x3 window picture: two 3x3 blocks, red and a grey ramp, shrink to two pixels.
        var rgba = new byte[6 * 3 * 4];
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 6; x++)
        {
            int o = (y * 6 + x) * 4;
            (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = x < 3 ? ((byte)200, (byte)10, (byte)10, (byte)255) : ((byte)(x * 20 + y), (byte)50, (byte)90, (byte)255);
        }
        string path = Path.Combine(Path.GetTempPath(), "octile-ref-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var png = PngImage.Read(WriteRead(path, new ReferencePicture.Picture(6, 3, rgba)));
            // Shrinking after the reading puts both the file round trip and the averaging to the
            // test.
            var shrunk = ReferencePicture.Shrink(png);
            Assert.Equal((2, 1), (shrunk.Width, shrunk.Height));
            // The ramp's red values add up to 729 over the 3x3 block, and 729 / 9 is 81.
            Assert.Equal(new byte[] { 200, 10, 10, 255, 81, 50, 90, 255 }, shrunk.Rgba);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string WriteRead(string path, ReferencePicture.Picture picture)
    {
        ReferencePicture.WritePng(path, picture);
        return path;
    }
}
