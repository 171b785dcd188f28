/*
 * Decodes a PNG into a top-down RGBA array, so that tests can look at single pixels or compare
 * whole screenshots. Read walks the chunks, takes size and colour type from IHDR, gathers the IDAT
 * data and inflates it in one go. It then undoes the row filters from the top row down, because a
 * row may be predicted from the finished row above it, and widens RGB to RGBA. A wrong signature,
 * an unsupported format or an unknown filter throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Octile.Tests.Desktop;

/// <summary>
/// Reads the PNG files the window writes: 8-bit truecolour with or without alpha, not interlaced.
/// Enough to look at screenshots from a test without a graphics library.
/// </summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>RGBA, 4 bytes a pixel, top row first.</summary>
    public byte[] Rgba { get; private init; } = [];

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        // Needs x below Width: in any row but the last, x == Width would read the first pixel of
        // the next row instead of throwing.
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
    }

    public static PngImage Read(string path) => Read(File.ReadAllBytes(path));

    public static PngImage Read(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colorType = -1;
        // One zlib stream may be split over several IDAT chunks, so their data is joined before
        // anything is inflated.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                if (depth != 8 || (colorType != 2 && colorType != 6) || data[12] != 0)
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colorType}, interlace {data[12]}.");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 bytes are the length, type and checksum fields, 4 each, around the data.
            pos += 12 + length;
        }
        // Without an IHDR both sizes are still 0, so this also keeps a colorType of -1 from going
        // further.
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header.");

        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row is preceded by its filter byte: two RGB pixels have a stride of 6 and take 7
        // bytes here.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, and inflating starts from the current position.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = rows.AsSpan(y * stride, stride);
            var prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel left (a), above (b) and above left
                // (c), already decoded; those outside the picture count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(src[i] + v);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0, q = 0; p < width * height; p++, q += bpp)
        {
            rgba[4 * p] = rows[q];
            rgba[4 * p + 1] = rows[q + 1];
            rgba[4 * p + 2] = rows[q + 2];
            rgba[4 * p + 3] = bpp == 4 ? rows[q + 3] : (byte)255;
        }
        return new PngImage { Width = width, Height = height, Rgba = rgba };
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
