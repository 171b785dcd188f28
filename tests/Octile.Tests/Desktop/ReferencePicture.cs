using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Octile.Tests.Desktop;

/// <summary>
/// Window screenshots against reference pictures kept beside the tests. A screenshot is first shrunk
/// to a third (each 3x3 block averaged), which keeps the references small and softens anti-aliased
/// edges; then a
/// pixel matches when some reference pixel within one pixel of it has every channel within the
/// tolerance, so an edge drawn half a pixel over still matches. A picture matches when no more than a
/// small share of its pixels outside the masked regions do not.
/// </summary>
internal static class ReferencePicture
{
    /// <summary>Set to 1 to write the screenshots of a run as the new references instead of comparing.</summary>
    public const string UpdateVariable = "OCTILE_UPDATE_REFERENCES";

    /// <summary>Window pixels to a reference pixel, along each side.</summary>
    public const int Scale = 3;

    public const int Tolerance = 28;
    public const double AllowedShare = 0.004;

    /// <summary>A region left out of the comparison, in window pixels (not shrunk), inclusive-exclusive.</summary>
    public readonly record struct Mask(int Left, int Top, int Right, int Bottom);

    public sealed record Picture(int Width, int Height, byte[] Rgba);

    public sealed record Outcome(bool Matches, int Differing, int Compared, string Message);

    public static bool Updating => Environment.GetEnvironmentVariable(UpdateVariable) == "1";

    /// <summary>The folder of the references in the source tree (they are read from there, not copied to the output).</summary>
    public static string Folder(string set)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Octile.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("No Octile.slnx above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "tests", "Octile.Tests", "Desktop", "TestData", set);
    }

    public static Picture Shrink(PngImage png)
    {
        int w = png.Width / Scale, h = png.Height / Scale;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        for (int c = 0; c < 4; c++)
        {
            int sum = 0;
            for (int dy = 0; dy < Scale; dy++)
            for (int dx = 0; dx < Scale; dx++)
                sum += png.Rgba[((Scale * y + dy) * png.Width + Scale * x + dx) * 4 + c];
            rgba[(y * w + x) * 4 + c] = (byte)((sum + Scale * Scale / 2) / (Scale * Scale));
        }
        return new Picture(w, h, rgba);
    }

    public static Picture Read(string path)
    {
        var png = PngImage.Read(path);
        return new Picture(png.Width, png.Height, png.Rgba);
    }

    /// <summary>Compares <paramref name="actual"/> with <paramref name="reference"/>; the masks are in window pixels.</summary>
    public static Outcome Compare(Picture actual, Picture reference, IReadOnlyList<Mask> masks, out byte[] diff)
    {
        diff = [];
        if (actual.Width != reference.Width || actual.Height != reference.Height)
            return new Outcome(false, 0, 0, $"size {actual.Width}x{actual.Height}, the reference is {reference.Width}x{reference.Height}");
        int w = actual.Width, h = actual.Height;
        diff = new byte[w * h * 4];
        int differing = 0, compared = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int o = (y * w + x) * 4;
            // The diff picture: the reference dimmed to grey, masked regions blue, mismatches red.
            byte grey = (byte)((reference.Rgba[o] + reference.Rgba[o + 1] + reference.Rgba[o + 2]) / 9);
            (diff[o], diff[o + 1], diff[o + 2], diff[o + 3]) = (grey, grey, grey, 255);
            if (Masked(masks, x, y))
            {
                diff[o + 2] = 160;
                continue;
            }
            compared++;
            if (NearMatch(actual.Rgba, reference, x, y, o)) continue;
            differing++;
            (diff[o], diff[o + 1], diff[o + 2]) = (255, 0, 0);
        }
        bool matches = differing <= compared * AllowedShare;
        return new Outcome(matches, differing, compared,
            $"{differing} of {compared} pixels differ by more than {Tolerance} (at most {compared * AllowedShare:0} may)");
    }

    private static bool Masked(IReadOnlyList<Mask> masks, int x, int y)
    {
        foreach (var m in masks)
            if (Scale * (x + 1) > m.Left && Scale * x < m.Right && Scale * (y + 1) > m.Top && Scale * y < m.Bottom) return true;
        return false;
    }

    private static bool NearMatch(byte[] actual, Picture reference, int x, int y, int o)
    {
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int rx = x + dx, ry = y + dy;
            if (rx < 0 || ry < 0 || rx >= reference.Width || ry >= reference.Height) continue;
            int r = (ry * reference.Width + rx) * 4;
            if (Math.Abs(actual[o] - reference.Rgba[r]) <= Tolerance
                && Math.Abs(actual[o + 1] - reference.Rgba[r + 1]) <= Tolerance
                && Math.Abs(actual[o + 2] - reference.Rgba[r + 2]) <= Tolerance)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Checks the screenshot <paramref name="shot"/> against the reference <paramref name="name"/> of
    /// <paramref name="set"/>, or writes it as the reference while updating. On a mismatch the shrunk
    /// screenshot and the diff picture go to <paramref name="failures"/>, and the returned text says where.
    /// </summary>
    public static string? Check(string set, string name, string shot, string failures, params Mask[] masks)
    {
        var actual = Shrink(PngImage.Read(shot));
        string reference = Path.Combine(Folder(set), name + ".png");
        if (Updating)
        {
            Directory.CreateDirectory(Folder(set));
            WritePng(reference, actual);
            return null;
        }
        if (!File.Exists(reference))
            return $"{name}: no reference picture {reference} (run with {UpdateVariable}=1 to write it)";
        var outcome = Compare(actual, Read(reference), masks, out var diff);
        if (outcome.Matches) return null;
        Directory.CreateDirectory(failures);
        string actualPath = Path.Combine(failures, name + ".actual.png");
        WritePng(actualPath, actual);
        string diffPath = Path.Combine(failures, name + ".diff.png");
        if (diff.Length > 0) WritePng(diffPath, actual with { Rgba = diff });
        return $"{name}: {outcome.Message}; the screenshot is {actualPath}, the differences (red) {diffPath}";
    }

    /// <summary>
    /// Writes an opaque picture as a small PNG: RGB, each row under the filter that leaves the least
    /// to compress, at the smallest zlib setting (the references are kept in the repository).
    /// </summary>
    public static void WritePng(string path, Picture picture)
    {
        int w = picture.Width, h = picture.Height, stride = w * 3;
        var rows = new byte[h * stride];
        for (int p = 0; p < w * h; p++)
            for (int c = 0; c < 3; c++) rows[p * 3 + c] = picture.Rgba[p * 4 + c];
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var best = new byte[stride];
            var trial = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                long bestCost = long.MaxValue;
                byte bestFilter = 0;
                for (byte f = 0; f <= 4; f++)
                {
                    long cost = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= 3 ? rows[y * stride + i - 3] : 0;
                        int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                        int c = i >= 3 && y > 0 ? rows[(y - 1) * stride + i - 3] : 0;
                        int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                        trial[i] = (byte)(rows[y * stride + i] - predicted);
                        int v = (sbyte)trial[i];
                        cost += v < 0 ? -v : v;
                    }
                    if (cost < bestCost) (bestCost, bestFilter, best, trial) = (cost, f, trial, best);
                }
                z.WriteByte(bestFilter);
                z.Write(best);
            }
        }
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;   // bits per channel
        header[9] = 2;   // truecolour, no alpha
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
        output.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
