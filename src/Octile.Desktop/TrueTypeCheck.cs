/*
 * Takes the bytes of a font file and answers with null or with a short text naming the first fault
 * met. Problem builds a Font, and Font.Check reads the header and table directory, fills the
 * offset and size fields, and only then runs the glyph, character map and kerning passes, which
 * rely on those fields. Faults travel in two ways: a broken rule is returned as a string, while a
 * read past the end throws OutOfFile from deep inside a pass, and Problem turns it into the same
 * kind of answer. Positions are counted from the start of the file and held as long, so sums of
 * 32-bit offsets and lengths cannot wrap.
 */
namespace Octile.Desktop;

/// <summary>
/// Whether a TrueType file can be handed to the text rasteriser. The rasteriser trusts the file: it
/// follows the offsets and counts it finds in it without looking where they lead, and a damaged
/// file (cut short, overwritten, a table moved) makes it read outside the file's bytes and crash
/// the process. This check follows every offset and count the rasteriser reads, as it reads them,
/// and says no when one leads outside the file: the header and its table directory, the tables it
/// needs (character map, glyph locations and outlines, metrics, kerning), each glyph's outline and
/// each composite glyph's parts (without loops); and whether the font draws the digits and letters
/// the game shows.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>Null when the font is usable, else what is wrong with it, in a few words.</summary>
    public static string? Problem(byte[] data)
    {
        // Only OutOfFile becomes an answer; any other exception goes on to the caller.
        try
        {
            return new Font(data).Check();
        }
        catch (OutOfFile e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Thrown by U16, U32 and Need with the finished answer as its message, so methods that return
    /// numbers, such as GlyphSpan or Format4, need no failure value of their own.
    /// </summary>
    private sealed class OutOfFile(string what) : Exception(what);

    private sealed class Font(byte[] d)
    {
        /// <summary>
        /// Positions from the start of the file, where 0 means the table is missing. _glyfEnd is
        /// the position just after the last byte of 'glyf'.
        /// </summary>
        private long _cmap, _loca, _glyf, _glyfEnd, _head, _hhea, _hmtx, _maxp, _kern, _gpos;
        /// <summary>
        /// _locFormat is 0 when 'loca' holds two-byte entries and 1 when it holds four-byte ones;
        /// GlyphSpan depends on it.
        /// </summary>
        private int _numGlyphs, _locFormat, _unitsPerEm;

        /// <summary>
        /// Font numbers are stored high byte first. Both bytes must be in the file: with 12 bytes,
        /// 10 is the last position that can be read. The text in what starts the error message.
        /// </summary>
        private int U16(long at, string what) => at >= 0 && at + 2 <= d.Length ? d[at] << 8 | d[at + 1] : throw new OutOfFile(what + " runs past the end of the file");
        /// <summary>
        /// The cast gives the 16 bits their sign, so 0xFFFF reads as -1.
        /// </summary>
        private int S16(long at, string what) => (short)U16(at, what);
        /// <summary>
        /// The uint casts keep a first byte of 0x80 or more from turning the number negative; the
        /// result runs from 0 to 4294967295.
        /// </summary>
        private long U32(long at, string what) => at >= 0 && at + 4 <= d.Length
            ? (long)((uint)d[at] << 24 | (uint)d[at + 1] << 16 | (uint)d[at + 2] << 8 | d[at + 3])
            : throw new OutOfFile(what + " runs past the end of the file");

        private void Need(long at, long bytes, string what)
        {
            // A range that ends exactly at the end of the file passes, and so does an empty one
            // there.
            if (at < 0 || bytes < 0 || at + bytes > d.Length) throw new OutOfFile(what + " runs past the end of the file");
        }

        public string? Check()
        {
            if (d.Length < 12) return $"{d.Length} bytes, too short for a font";
            long version = U32(0, "the header");
            if (version == 0x74746366) return "a font collection, not a single font";
            if (version == 0x4F54544F) return "PostScript outlines, not TrueType";
            if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font (its first bytes are no font header)";
            int tables = U16(4, "the header");
            if (tables == 0) return "no tables";
            // Has to come before anything calls Tag, which indexes the bytes without a test of its
            // own. Ten tables need 160 bytes after the 12 of the header.
            Need(12, 16L * tables, "the table directory");
            for (int i = 0; i < tables; i++)
            {
                long rec = 12 + 16L * i;
                long off = U32(rec + 8, "the table directory"), len = U32(rec + 12, "the table directory");
                // Tested for each record, including tables that are not used here. Later tests
                // against a table's own length therefore also keep reads inside the file.
                if (off + len > d.Length) return $"the table '{Tag(rec)}' runs past the end of the file";
            }
            // The rasteriser takes the first record of each name.
            _cmap = Find("cmap"); _loca = Find("loca"); _head = Find("head"); _glyf = Find("glyf");
            // 'kern' and 'GPOS' may stay 0: they are left out of the required tables below, and
            // CheckKerning deals with their absence.
            _hhea = Find("hhea"); _hmtx = Find("hmtx"); _maxp = Find("maxp"); _kern = Find("kern"); _gpos = Find("GPOS");
            foreach (var (tag, at) in new[] { ("cmap", _cmap), ("head", _head), ("hhea", _hhea), ("hmtx", _hmtx), ("maxp", _maxp), ("loca", _loca), ("glyf", _glyf) })
                if (at == 0) return $"no '{tag}' table";
            _glyfEnd = _glyf + Length("glyf");
            // These three least lengths cover the fields read below, such as the location format
            // at byte 50 of 'head' and the count of widths at byte 34 of 'hhea'.
            if (Length("head") < 54) return "its 'head' table is cut short";
            if (Length("hhea") < 36) return "its 'hhea' table is cut short";
            if (Length("maxp") < 6) return "its 'maxp' table is cut short";
            _unitsPerEm = U16(_head + 18, "the 'head' table");
            if (_unitsPerEm < 16 || _unitsPerEm > 16384) return $"{_unitsPerEm} units to the em";
            _locFormat = U16(_head + 50, "the 'head' table");
            if (_locFormat > 1) return $"glyph locations of an unknown form ({_locFormat})";
            _numGlyphs = U16(_maxp + 4, "the 'maxp' table");
            if (_numGlyphs == 0) return "no glyphs";
            int ascent = S16(_hhea + 4, "the 'hhea' table"), descent = S16(_hhea + 6, "the 'hhea' table");
            // Descent is normally negative: an ascent of 800 and a descent of -200 give a height
            // of 1000.
            if (ascent - descent <= 0) return "no height between its ascent and descent";
            int longMetrics = U16(_hhea + 34, "the 'hhea' table");
            if (longMetrics == 0) return "no glyph widths";
            // There is one entry more than there are glyphs, because a glyph ends where the next
            // entry begins. For 100 glyphs that is 202 bytes in the short form and 404 in the long
            // one.
            if ((_numGlyphs + 1L) * (_locFormat == 0 ? 2 : 4) > Length("loca")) return "its 'loca' table is cut short";

            // Stops at the first pass that returns a problem. The fields set above must be in
            // place before any of the three runs.
            string? problem = CheckGlyphs() ?? CheckCharacterMap(longMetrics) ?? CheckKerning();
            return problem;
        }

        private string Tag(long rec) => new([(char)d[rec], (char)d[rec + 1], (char)d[rec + 2], (char)d[rec + 3]]);

        private long Find(string tag)
        {
            int tables = U16(4, "the header");
            for (int i = 0; i < tables; i++)
                if (Tag(12 + 16L * i) == tag) return U32(12 + 16L * i + 8, "the table directory");
            // 0 can stand for a missing table because the file's header lies at that position.
            return 0;
        }

        /// <summary>
        /// Takes the first record of the name, as Find does, so offset and length belong to the
        /// same record. A missing table has length 0.
        /// </summary>
        private long Length(string tag)
        {
            int tables = U16(4, "the header");
            for (int i = 0; i < tables; i++)
                if (Tag(12 + 16L * i) == tag) return U32(12 + 16L * i + 12, "the table directory");
            return 0;
        }

        private (long Start, long End) GlyphSpan(int glyph)
        {
            // Gives the start and the position just after the end, without judging them;
            // CheckGlyph does that. The glyph must be below _numGlyphs, so that the entry after it
            // exists too. Short entries hold half the distance: 50 means 100 bytes into 'glyf'.
            long a, b;
            if (_locFormat == 0)
            {
                a = _glyf + U16(_loca + glyph * 2L, "the 'loca' table") * 2L;
                b = _glyf + U16(_loca + glyph * 2L + 2, "the 'loca' table") * 2L;
            }
            else
            {
                a = _glyf + U32(_loca + glyph * 4L, "the 'loca' table");
                b = _glyf + U32(_loca + glyph * 4L + 4, "the 'loca' table");
            }
            return (a, b);
        }

        // Every glyph's outline read as the rasteriser reads it, within the glyph's own bytes; the
        // parts of composite glyphs followed without loops and no deeper than real fonts go.
        private string? CheckGlyphs()
        {
            // Shared by the whole pass, so a part used in many composite glyphs is read through
            // only once.
            var state = new byte[_numGlyphs];   // 0 not seen, 1 being read, 2 good
            for (int g = 0; g < _numGlyphs; g++)
                if (CheckGlyph(g, state, 0) is string problem) return problem;
            return null;
        }

        private string? CheckGlyph(int g, byte[] state, int depth)
        {
            // The range test must come first, since state has no entry for a number at or above
            // _numGlyphs. Such a part counts as no problem and nothing is read for it.
            if (g >= _numGlyphs || state[g] == 2) return null;
            // State 1 here means the walk came back to a glyph it is still inside: if 5 uses 7 and
            // 7 uses 5, the second visit to 5 ends here.
            if (state[g] == 1) return $"glyph {g} is made of itself";
            // The glyph CheckGlyphs asks for is at depth 0 and its parts are at 1. This bounds the
            // recursion between CheckGlyph and CheckComposite.
            if (depth > 16) return $"glyph {g} nests its parts too deep";
            var (start, end) = GlyphSpan(g);
            if (end < start || end > _glyfEnd || start < _glyf) return $"glyph {g} lies outside the 'glyf' table";
            // A glyph without bytes is valid, as a space usually is, so this must come before the
            // test for the ten header bytes.
            if (start == end) { state[g] = 2; return null; }
            if (end - start < 10) return $"glyph {g} is cut short";
            int contours = S16(start, "a glyph");
            int xMin = S16(start + 2, "a glyph"), yMin = S16(start + 4, "a glyph"), xMax = S16(start + 6, "a glyph"), yMax = S16(start + 8, "a glyph");
            // The box may be empty but not inverted, and at most eight ems each way: with 1000
            // units to the em, 8000 passes and 8001 does not.
            if (xMin > xMax || yMin > yMax || (long)xMax - xMin > 8L * _unitsPerEm || (long)yMax - yMin > 8L * _unitsPerEm)
                return $"glyph {g} has a bounding box of ({xMin}, {yMin}) to ({xMax}, {yMax})";
            // Must be set before the parts are followed, or a loop would not be noticed. It stays
            // 1 after a problem, which does no harm because the problem ends the whole check.
            state[g] = 1;
            // A negative contour count marks a glyph put together from other glyphs.
            string? problem = contours >= 0 ? CheckSimple(g, start, end, contours) : CheckComposite(g, start, end, state, depth);
            if (problem is not null) return problem;
            state[g] = 2;
            return null;
        }

        private string? CheckSimple(int g, long start, long end, int contours)
        {
            if (contours == 0) return null;
            long at = start + 10;
            string where = $"glyph {g}";
            // Room for the last point number of each contour, two bytes apiece, and for the length
            // of the instructions that follow them.
            if (at + 2L * contours + 2 > end) return where + " is cut short";
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int e = U16(at + 2L * c, where);
                // Starting from -1 lets the first contour end at point 0. Rising ends mean that
                // each contour has at least one point and that the last end gives the point count:
                // ends of 3 and 7 make 8 points.
                if (e <= last) return where + " has its contours out of order";
                last = e;
            }
            int points = last + 1;
            int instructions = U16(at + 2L * contours, where);
            long p = at + 2L * contours + 2 + instructions;
            var flags = new byte[points];
            // Flags are packed: bit 8 says the next byte tells how many more points share this
            // flag, so a count of 3 fills four points. Repeats beyond the last point are dropped,
            // which keeps the writes inside the array.
            for (int i = 0; i < points;)
            {
                // Also catches an instruction length that has already carried p past the glyph.
                if (p >= end) return where + " is cut short";
                byte f = d[p++];
                int repeat = 0;
                if ((f & 8) != 0)
                {
                    if (p >= end) return where + " is cut short";
                    repeat = d[p++];
                }
                for (int r = 0; r <= repeat && i < points; r++) flags[i++] = f;
            }
            // Adds up the size of the coordinates without reading them, first x for all points,
            // then y. The short bit means one byte, otherwise the same bit means none, otherwise
            // two. A flag of 16 costs nothing for x and two bytes for y.
            foreach (var (shortBit, sameBit) in new[] { (2, 16), (4, 32) })
                foreach (byte f in flags)
                    p += (f & shortBit) != 0 ? 1 : (f & sameBit) != 0 ? 0 : 2;
            if (p > end) return where + " is cut short";
            // The rasteriser looks one point past a contour that starts with a control point; a
            // last contour of a single control point would have it read past its points.
            int lastStart = contours == 1 ? 0 : U16(at + 2L * (contours - 2), where) + 1;
            if (lastStart == points - 1 && (flags[points - 1] & 1) == 0) return where + " ends in a lone control point";
            return null;
        }

        private string? CheckComposite(int g, long start, long end, byte[] state, int depth)
        {
            long p = start + 10;
            string where = $"glyph {g}";
            // Reads at least one part, and goes on while bit 32 says that another follows.
            for (bool more = true; more;)
            {
                if (p + 4 > end) return where + " is cut short";
                int flags = U16(p, where);
                int part = U16(p + 2, where);
                p += 4;
                // As the rasteriser steps over a part's arguments and transform.
                if ((flags & 2) != 0) p += (flags & 1) != 0 ? 4 : 2;
                // The transform is one scale, two scales or a full matrix, and the first bit that
                // matches decides. A part with bits 1, 2 and 8 takes 4 + 4 + 2 = 10 bytes.
                if ((flags & 8) != 0) p += 2;
                else if ((flags & 64) != 0) p += 4;
                else if ((flags & 128) != 0) p += 8;
                if (p > end) return where + " is cut short";
                // Passes the same state array down, which is how a loop through several glyphs is
                // found.
                if (CheckGlyph(part, state, depth + 1) is string problem) return problem;
                more = (flags & 32) != 0;
            }
            return null;
        }

        // The character map the rasteriser picks (the last Unicode one), read for every character it
        // could be asked for; every glyph it names must exist, and the digits and letters must be there.
        private string? CheckCharacterMap(int longMetrics)
        {
            int records = U16(_cmap + 2, "the 'cmap' table");
            long map = 0;
            for (int i = 0; i < records; i++)
            {
                long rec = _cmap + 4 + 8L * i;
                int platform = U16(rec, "the 'cmap' table");
                int encoding = U16(rec + 2, "the 'cmap' table");
                // There is no break, so a later matching record replaces an earlier one. The
                // offset counts from the start of 'cmap'.
                if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10))) map = _cmap + U32(rec + 4, "the 'cmap' table");
            }
            // map includes _cmap, which is not 0 by now, so 0 can only mean that no record
            // matched.
            if (map == 0) return "no Unicode character map";
            int format = U16(map, "the character map");
            // Gives the glyph for a character, or 0 when the map has none.
            Func<int, int> lookup;
            int highest;
            switch (format)
            {
                case 0:
                    {
                        int bytes = U16(map + 2, "the character map");
                        // The length includes the six header bytes, so 262 stands for 256
                        // characters. With 6 or less the lookup gives 0 throughout, and Shows then
                        // reports the first digit as missing.
                        if (bytes > 6) Need(map + 6, bytes - 6, "the character map");
                        lookup = c => c < bytes - 6 ? d[map + 6 + c] : 0;
                        highest = 0xFF;
                        break;
                    }
                case 6:
                    {
                        int first = U16(map + 6, "the character map"), count = U16(map + 8, "the character map");
                        Need(map + 10, 2L * count, "the character map");
                        lookup = c => c >= first && c < first + count ? U16(map + 10 + 2L * (c - first), "the character map") : 0;
                        // One past the last character of the map, where the lookup gives 0.
                        highest = first + count;
                        break;
                    }
                case 4:
                    lookup = c => Format4(map, c);
                    highest = 0xFFFF;
                    break;
                case 12 or 13:
                    // Handled group by group, since these maps can reach far beyond 0xFFFF;
                    // CheckGroups makes its own calls to Metrics and Shows.
                    return CheckGroups(map, format, longMetrics);
                default:
                    return $"a character map of a form the rasteriser does not read ({format})";
            }
            // The highest glyph named, which tells Metrics how far into 'hmtx' a lookup can lead.
            int top = 0;
            for (int c = 0; c <= highest; c++)
            {
                int glyph = lookup(c);
                if (glyph >= _numGlyphs) return $"its character map names glyph {glyph} of {_numGlyphs}";
                top = Math.Max(top, glyph);
            }
            return Metrics(top, longMetrics) ?? Shows(lookup);
        }

        // As the rasteriser's binary search over the segments reads them.
        private int Format4(long map, int c)
        {
            const string what = "the character map";
            // The header stores this count, the search range and the shift doubled, hence the
            // halving. After the end codes come two spare bytes, then the start codes, deltas and
            // offsets, each list two bytes per segment; that gives the 2, 4 and 6 times segments
            // below.
            int segments = U16(map + 6, what) >> 1;
            int range = U16(map + 8, what) >> 1;
            int selector = U16(map + 10, what);
            int shift = U16(map + 12, what) >> 1;
            long endCount = map + 14, search = endCount;
            if (c >= U16(search + shift * 2L, what)) search += shift * 2L;
            // Steps back one entry, so that search stands just before the candidates. The loop
            // moves it only past end codes below c, and the step forward after it lands on the
            // segment to try.
            search -= 2;
            while (selector > 0 && range > 0)
            {
                range >>= 1;
                if (c > U16(search + range * 2L, what)) search += range * 2L;
                selector--;
            }
            search += 2;
            long item = (search - endCount) >> 1;
            int first = U16(map + 14 + segments * 2L + 2 + 2 * item, what);
            int last = U16(endCount + 2 * item, what);
            if (c < first || c > last) return 0;
            int offset = U16(map + 14 + segments * 6L + 2 + 2 * item, what);
            // The sum wraps at 16 bits: character 65 with a delta of -29 gives glyph 36, and a
            // negative sum comes round from 65536.
            if (offset == 0) return (ushort)(c + S16(map + 14 + segments * 4L + 2 + 2 * item, what));
            // The offset counts from the place where it is itself stored. An offset of 10 and a
            // character 3 after the segment's first lead 16 bytes on from there.
            return U16(offset + c * 2L - first * 2L + map + 14 + segments * 6L + 2 + 2 * item, what);
        }

        private string? CheckGroups(long map, int format, int longMetrics)
        {
            long groups = U32(map + 12, "the character map");
            // Limits the group count to what the file can hold, and so the length of the loops
            // below. It also means the lookup's reads, with their empty texts, stay inside the
            // file.
            Need(map + 16, 12 * groups, "the character map");
            long top = 0;
            for (long i = 0; i < groups; i++)
            {
                long at = map + 16 + 12 * i;
                long first = U32(at, "the character map"), last = Math.Min(U32(at + 4, "the character map"), 0x10FFFF);
                long glyph = U32(at + 8, "the character map");
                // A group whose first character is above its last, or above 0x10FFFF, names no
                // character and is passed over.
                if (first > last) continue;
                // In format 12 the glyph number rises with the character, in 13 the whole group
                // shares one. Characters 65 to 90 starting at glyph 36 reach 61 in the first case
                // and stay at 36 in the second.
                long highest = format == 12 ? glyph + (last - first) : glyph;
                if (highest >= _numGlyphs) return $"its character map names glyph {highest} of {_numGlyphs}";
                top = Math.Max(top, highest);
            }
            return Metrics((int)top, longMetrics) ?? Shows(c =>
            {
                for (long i = 0; i < groups; i++)
                {
                    long at = map + 16 + 12 * i;
                    long first = U32(at, ""), last = U32(at + 4, "");
                    if (c >= first && c <= last) return (int)(format == 12 ? U32(at + 8, "") + (c - first) : U32(at + 8, ""));
                }
                return 0;
            });
        }

        // The widths of every glyph the map can name, read as the rasteriser reads them.
        private string? Metrics(int top, int longMetrics)
        {
            // The first longMetrics glyphs have four bytes each, a width and a side bearing; later
            // ones have only a two-byte bearing. With 3 full entries and a top glyph of 5, six
            // more bytes are needed after the first twelve.
            if (4L * longMetrics > Length("hmtx")) return "its 'hmtx' table is cut short";
            if (top >= longMetrics) Need(_hmtx + 4L * longMetrics, 2L * (top - longMetrics) + 2, "the 'hmtx' table");
            return null;
        }

        private static string? Shows(Func<int, int> lookup)
        {
            // Glyph 0 is the font's picture for a missing character, so a lookup of 0 counts as
            // not drawn.
            foreach (char c in "0123456789AEOdeot")
                if (lookup(c) == 0) return $"no glyph for '{c}'";
            return null;
        }

        // The kerning the rasteriser reads: GPOS's pair adjustments when there is a GPOS table, else
        // the first 'kern' subtable.
        private string? CheckKerning()
        {
            // This pass reports trouble only through OutOfFile; its own result is null.
            if (_gpos != 0) return CheckGpos();
            if (_kern == 0) return null;
            const string what = "the 'kern' table";
            // With no subtable, or one whose flags are not exactly 1, the pairs are left unread
            // and the font is still accepted.
            if (U16(_kern + 2, what) < 1 || U16(_kern + 8, what) != 1) return null;
            int pairs = U16(_kern + 10, what);
            // A pair takes six bytes: two glyph numbers and the adjustment.
            Need(_kern + 18, 6L * pairs, what);
            return null;
        }

        private string? CheckGpos()
        {
            const string what = "the 'GPOS' table";
            // Another version of the table is passed over, not refused.
            if (U16(_gpos, what) != 1 || U16(_gpos + 2, what) != 0) return null;
            long list = _gpos + U16(_gpos + 8, what);
            int lookups = U16(list, what);
            for (int i = 0; i < lookups; i++)
            {
                // Each level counts from its own base: the list from the table, a lookup from the
                // list, a subtable from its lookup.
                long lookup = list + U16(list + 2 + 2L * i, what);
                int type = U16(lookup, what);
                int subtables = U16(lookup + 4, what);
                if (type != 2) continue;
                for (int s = 0; s < subtables; s++)
                {
                    long table = lookup + U16(lookup + 6 + 2L * s, what);
                    int posFormat = U16(table, what);
                    int maxCoverage = CoverageTop(table + U16(table + 2, what));
                    // Nothing is covered, or the form is unknown, so the rest of the subtable is
                    // not looked at.
                    if (maxCoverage < 0) continue;
                    if (posFormat is not (1 or 2)) continue;
                    // Only subtables with a single two-byte value for the first glyph go further.
                    // The sizes below rest on that: four bytes for a glyph and its value, two for
                    // a pair of classes.
                    if (U16(table + 4, what) != 4 || U16(table + 6, what) != 0) continue;
                    if (posFormat == 1)
                    {
                        int sets = U16(table + 8, what);
                        for (int ci = 0; ci <= maxCoverage; ci++)
                        {
                            long set = table + U16(table + 10 + 2L * ci, what);
                            int count = U16(set, what);
                            // For an index at or above sets, the offset and count are still read,
                            // but the pairs need not be there.
                            if (ci < sets) Need(set + 2, 4L * count, what);
                        }
                    }
                    else
                    {
                        ClassDef(table + U16(table + 8, what));
                        ClassDef(table + U16(table + 10, what));
                        int c1 = U16(table + 12, what), c2 = U16(table + 14, what);
                        // A grid with one value for each pair of classes; the 2L makes the product
                        // a long.
                        Need(table + 16, 2L * c1 * c2, what);
                    }
                }
            }
            return null;
        }

        // The highest coverage index a coverage table can give, -1 for a form the rasteriser skips.
        private int CoverageTop(long at)
        {
            const string what = "the 'GPOS' table";
            int format = U16(at, what);
            int count = U16(at + 2, what);
            if (format == 1)
            {
                Need(at + 4, 2L * count, what);
                // A glyph's index is its place in the list, so an empty list gives -1 and is
                // skipped like an unknown form.
                return count - 1;
            }
            if (format != 2) return -1;
            Need(at + 4, 6L * count, what);
            int top = -1;
            for (int i = 0; i < count; i++)
            {
                long r = at + 4 + 6L * i;
                int first = U16(r, what), last = U16(r + 2, what), index = U16(r + 4, what);
                // Indexes rise through a range: glyphs 10 to 14 starting at index 3 reach 7. An
                // inverted range covers nothing.
                if (first <= last) top = Math.Max(top, index + last - first);
            }
            return top;
        }

        /// <summary>
        /// Gives nothing back; it throws if the class list runs past the file. Format 1 has two
        /// bytes per glyph, format 2 six per range, and for other formats only the format number is
        /// read.
        /// </summary>
        private void ClassDef(long at)
        {
            const string what = "the 'GPOS' table";
            int format = U16(at, what);
            if (format == 1) Need(at + 6, 2L * U16(at + 4, what), what);
            else if (format == 2) Need(at + 4, 6L * U16(at + 2, what), what);
        }
    }
}
