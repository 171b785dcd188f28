/*
 * Takes a sound TrueType font of this machine, spoils copies of it in named ways, and checks that
 * TrueTypeCheck refuses each copy and that FontLocator passes over such files. Damage does the
 * spoiling by finding tables through the font's own directory and overwriting chosen fields, so it
 * needs a well-formed font to start from. The later tests write such copies into a temporary
 * folder and look at which candidate is chosen, which are reported as refused, and what is never
 * read at all. Without a usable font, the tests that need one are skipped.
 */
using Octile.Desktop;

namespace Octile.Tests.Desktop;

/// <summary>
/// Damaged TrueType files are refused before the rasteriser reads them (it would read outside the
/// file and crash the process), the next candidate is taken, and with none usable the game names
/// the font it wanted.
/// </summary>
public sealed class FontCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "octile-fontcheck-" + Guid.NewGuid().ToString("N"));

    public FontCheckTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A good TrueType font of this machine (the game's preferred one where it is there), or null.</summary>
    internal static string? GoodFont() =>
        FontLocator.OrderedIn(["/usr/share/fonts", "/usr/local/share/fonts"]).FirstOrDefault(f => TrueTypeCheck.Problem(File.ReadAllBytes(f)) is null);

    /// <summary>
    /// Skips by throwing, so callers must be skippable tests. The font has already passed the check
    /// undamaged, so a later refusal comes from the damage.
    /// </summary>
    private static byte[] Font()
    {
        string? path = GoodFont();
        Skip.If(path is null, "no TrueType font on this machine (apt-get install fonts-dejavu-core)");
        return File.ReadAllBytes(path!);
    }

    // The table directory's record of a table: (record offset, table offset, table length).
    private static (int Record, int Offset, int Length) Table(byte[] f, string tag)
    {
        // The table count is in bytes 4 and 5, high byte first. Records of 16 bytes follow the
        // 12-byte header, so record 2 starts at 12 + 32 = 44, with its tag first, the offset at +8
        // and the length at +12.
        int n = f[4] << 8 | f[5];
        for (int i = 0; i < n; i++)
        {
            int r = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(f, r, 4) == tag) return (r, BigEndian(f, r + 8), BigEndian(f, r + 12));
        }
        // A missing table stops the test here, so a font that was never damaged is not passed on.
        throw new InvalidOperationException("no " + tag);
    }

    private static int BigEndian(byte[] f, int at) => f[at] << 24 | f[at + 1] << 16 | f[at + 2] << 8 | f[at + 3];

    private static void Put32(byte[] f, int at, int v) { f[at] = (byte)(v >> 24); f[at + 1] = (byte)(v >> 16); f[at + 2] = (byte)(v >> 8); f[at + 3] = (byte)v; }

    /// <summary>
    /// Keeps only the low 16 bits of the value.
    /// </summary>
    private static void Put16(byte[] f, int at, int v) { f[at] = (byte)(v >> 8); f[at + 1] = (byte)v; }

    /// <summary>
    /// Overwrites from "from" up to but not including "to", in the given array, and returns that
    /// same array. The fixed seed makes the damage the same on each run.
    /// </summary>
    private static byte[] Random(byte[] f, int from, int to, int seed)
    {
        var r = new Random(seed);
        for (int i = from; i < to; i++) f[i] = (byte)r.Next(256);
        return f;
    }

    // Where the first composite glyph's first part names its glyph, and that glyph's number.
    private static (int At, int Glyph) FirstComposite(byte[] f)
    {
        var (_, head, _) = Table(f, "head");
        var (_, maxp, _) = Table(f, "maxp");
        var (_, loca, _) = Table(f, "loca");
        var (_, glyf, _) = Table(f, "glyf");
        // A 1 in this field of head means 32-bit glyph locations; otherwise they are 16-bit and
        // hold half the byte offset.
        bool longLoca = (f[head + 50] << 8 | f[head + 51]) == 1;
        int glyphs = f[maxp + 4] << 8 | f[maxp + 5];
        for (int g = 0; g < glyphs; g++)
        {
            // Glyph g runs from location g to location g + 1, and loca has one entry more than
            // there are glyphs, so the last glyph has an end too. A short entry of 291 means byte
            // 582.
            int a = longLoca ? BigEndian(f, loca + 4 * g) : (f[loca + 2 * g] << 8 | f[loca + 2 * g + 1]) * 2;
            int b = longLoca ? BigEndian(f, loca + 4 * g + 4) : (f[loca + 2 * g + 2] << 8 | f[loca + 2 * g + 3]) * 2;
            // Equal locations mean an empty glyph with no header to read. A negative contour count
            // marks a composite; its 10-byte header and the 2 bytes of part flags come before the
            // part's glyph number, hence + 12.
            if (b > a && (short)(f[glyf + a] << 8 | f[glyf + a + 1]) < 0) return (glyf + a + 12, g);
        }
        throw new InvalidOperationException("no composite glyph");
    }

    /// <summary>Each kind of damage, made from the good font: its name, and the damaged bytes.</summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "100 bytes", "garbage", "garbage after a font header", "cut at a fifth", "cut at nine tenths",
        "overwritten after 20 KB", "a font collection", "a table moved past the end", "glyph locations past the outlines",
        "character map moved past the end", "no glyph widths", "no height", "a glyph made of itself",
        "outlines overwritten", "maxp removed",
    };

    /// <summary>
    /// Works on a clone, so the caller can still use the good bytes. Each name in Damages needs a
    /// case here; an unknown one throws.
    /// </summary>
    internal static byte[] Damage(string kind, byte[] good)
    {
        var f = (byte[])good.Clone();
        switch (kind)
        {
            case "empty": return [];
            case "100 bytes": return f[..100];
            case "garbage": return Random(new byte[50_000], 0, 50_000, 1);
            // The first four bytes stay, so the file still opens like a TrueType font.
            case "garbage after a font header": Random(f, 4, f.Length, 2); return f;
            // The table directory at the front survives, but tables it lists now lie wholly or
            // partly beyond the end.
            case "cut at a fifth": return f[..(f.Length / 5)];
            case "cut at nine tenths": return f[..(f.Length * 9 / 10)];
            case "overwritten after 20 KB": return Random(f, 20_000, f.Length - 100, 3);
            case "a font collection": f[0] = (byte)'t'; f[1] = (byte)'t'; f[2] = (byte)'c'; f[3] = (byte)'f'; return f;
            // Changes only the offset in the directory record: the table now starts exactly where
            // the file ends.
            case "a table moved past the end": Put32(f, Table(f, "glyf").Record + 8, f.Length); return f;
            case "glyph locations past the outlines":
                {
                    var (_, at, len) = Table(f, "loca");
                    // The first half of the locations stays sound, so checking only the first
                    // glyphs would miss this. A short entry here reads 65535 x 2 = 131070.
                    Array.Fill(f, (byte)0xFF, at + len / 2, len / 2);
                    return f;
                }
            case "character map moved past the end":
                {
                    var (_, cmap, _) = Table(f, "cmap");
                    int records = f[cmap + 2] << 8 | f[cmap + 3];
                    // Each record is 8 bytes with its offset at +4, and all are changed, so no
                    // choice of record finds a sound map. The value is just under int.MaxValue:
                    // adding cmap's own position overflows an int.
                    for (int i = 0; i < records; i++) Put32(f, cmap + 4 + 8 * i + 4, 0x7FFF_FFF0);
                    return f;
                }
            case "no glyph widths": Put16(f, Table(f, "hhea").Offset + 34, 0); return f;
            // Both the ascent and the descent become 0, so the height between them is 0 as well.
            case "no height": Put16(f, Table(f, "hhea").Offset + 4, 0); Put16(f, Table(f, "hhea").Offset + 6, 0); return f;
            case "a glyph made of itself":
                {
                    var (at, glyph) = FirstComposite(f);
                    // The composite now names itself as its first part, so a reader following
                    // parts without a limit would never finish.
                    Put16(f, at, glyph);
                    return f;
                }
            case "outlines overwritten":
                {
                    var (_, at, len) = Table(f, "glyf");
                    return Random(f, at, at + len, 4);
                }
            // The tag becomes "xaxp", so a lookup by name fails although the table's data is
            // untouched.
            case "maxp removed": f[Table(f, "maxp").Record] = (byte)'x'; return f;
        }
        throw new ArgumentException(kind);
    }

    [SkippableTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_a_reason(string kind)
    {
        var damaged = Damage(kind, Font());

        string? problem = TrueTypeCheck.Problem(damaged);

        Assert.False(problem is null, kind + ": passed the check");
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [SkippableFact]
    public void Every_TrueType_font_of_this_machine_that_draws_the_digits_passes()
    {
        var fonts = FontLocator.OrderedIn(["/usr/share/fonts", "/usr/local/share/fonts"]);
        Skip.If(fonts.Count == 0, "no TrueType font on this machine");
        var refused = new List<string>();
        // A font without the needed glyphs may be refused, as symbol fonts are. Other reasons are
        // gathered first, so one failure lists every font concerned.
        foreach (var f in fonts)
            if (TrueTypeCheck.Problem(File.ReadAllBytes(f)) is string why && !why.StartsWith("no glyph for", StringComparison.Ordinal))
                refused.Add($"{f}: {why}");
        Assert.True(refused.Count == 0, string.Join("\n", refused));
        Assert.NotNull(GoodFont());
    }

    [SkippableFact]
    public void The_first_usable_candidate_is_taken_and_the_refused_ones_named()
    {
        var good = Font();
        string cut = Path.Combine(_dir, "DejaVuSans-Bold.ttf"), junk = Path.Combine(_dir, "Junk.ttf"), fine = Path.Combine(_dir, "Fine.ttf");
        File.WriteAllBytes(cut, Damage("cut at nine tenths", good));
        File.WriteAllBytes(junk, Damage("garbage", good));
        File.WriteAllBytes(fine, good);

        // The damaged file is listed twice and a missing one once. The refused list must name the
        // damaged file once, include the missing one, and keep the order of the candidates.
        var chosen = FontLocator.Choose([cut, Path.Combine(_dir, "missing.ttf"), junk, cut, fine]);

        Assert.Equal(fine, chosen.Path);
        Assert.Equal(good, chosen.Data);
        Assert.Equal([cut, Path.Combine(_dir, "missing.ttf"), junk], chosen.Refused.Select(r => r.Path));
    }

    [SkippableFact]
    public void With_no_usable_candidate_the_wanted_font_is_named()
    {
        var good = Font();
        string cut = Path.Combine(_dir, "DejaVuSans-Bold.ttf"), junk = Path.Combine(_dir, "Junk.ttf");
        File.WriteAllBytes(cut, Damage("100 bytes", good));
        File.WriteAllBytes(junk, Damage("garbage", good));

        var chosen = FontLocator.Choose([cut, junk]);
        string line = WindowLaunch.NoFont(chosen.Refused);

        Assert.Null(chosen.Path);
        Assert.StartsWith($"Octile: no usable TrueType font: {cut}: ", line);
        // The line gives the first refused path with its reason and only counts the rest: two
        // refused, so "1 more".
        Assert.Contains("1 more", line);
        Assert.DoesNotContain('\n', line);
    }

    [SkippableFact]
    public void Only_regular_files_within_the_size_cap_are_read()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as on Linux");
        string fifo = Path.Combine(_dir, "Pipe.ttf"), huge = Path.Combine(_dir, "Huge.ttf"), link = Path.Combine(_dir, "Zero.ttf");
        DesktopProcess.Run("mkfifo", [fifo]);
        File.CreateSymbolicLink(link, "/dev/zero");
        // Sets the length one byte over the cap without writing any content.
        using (var s = File.Create(huge)) s.SetLength(FontLocator.MaxFontBytes + 1);

        foreach (var (path, why) in new[] { (fifo, "not a regular file"), (link, "not a regular file"), ("/dev/zero", "not a regular file"), (huge, "bytes such a file may have") })
        {
            // Opening a pipe that has no writer blocks, and /dev/zero never ends, so the read runs
            // in a task and a hang becomes a failure after 30 s.
            var read = Task.Run(() => (FontLocator.ReadFont(path, out string? reason), reason));
            Assert.True(read.Wait(TimeSpan.FromSeconds(30)), path + " blocked the read");
            Assert.Null(read.Result.Item1);
            Assert.Contains(why, read.Result.reason);
        }
    }
}
