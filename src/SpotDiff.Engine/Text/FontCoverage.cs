using System.Buffers.Binary;
using System.Text;

namespace SpotDiff.Engine.Text;

/// <summary>
/// The code points one TrueType/OpenType font file has glyphs for, read from its cmap
/// table, plus the few metrics a host needs to set several fonts on one baseline.
/// </summary>
/// <remarks>
/// Reads formats 0, 4, 6, 12 and 13 of the Unicode subtables. A code point mapped to
/// glyph 0 (.notdef) is not covered: drawing it would show the font's empty box.
/// Font collections (.ttc) are refused on purpose, because raylib silently swaps them for
/// its built-in font; extract one face first (tools/fonts/make-fonts.sh does).
/// </remarks>
public sealed class FontCoverage
{
    private const int MaxCodepoint = 0x10FFFF;

    private readonly int[] _codepoints;
    private readonly int[] _glyphs;
    private readonly ushort[] _advances;

    private FontCoverage(int[] codepoints, int[] glyphs, ushort[] advances, int unitsPerEm, int ascender, int descender)
    {
        _codepoints = codepoints;
        _glyphs = glyphs;
        _advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
    }

    /// <summary>How many code points map to a real glyph.</summary>
    public int Count => _codepoints.Length;

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>hhea descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public bool Covers(int codepoint) => Array.BinarySearch(_codepoints, codepoint) >= 0;

    /// <summary>Horizontal advance of the code point's glyph in ems, or 0 when it is not covered.</summary>
    public float AdvanceEm(int codepoint)
    {
        int i = Array.BinarySearch(_codepoints, codepoint);
        if (i < 0)
            return 0f;
        int glyph = _glyphs[i];
        // Glyphs past the last long metric share its advance (monospaced tails).
        int metric = Math.Min(glyph, _advances.Length - 1);
        return _advances[metric] / (float)UnitsPerEm;
    }

    /// <summary>The covered code points in ascending order.</summary>
    public ReadOnlySpan<int> Codepoints => _codepoints;

    public static FontCoverage Load(string path)
    {
        try
        {
            return Read(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Parses a whole font file held in memory.</summary>
    /// <exception cref="InvalidDataException">Not a single TrueType/OpenType font, or a table is cut short.</exception>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        uint version = U32(font, 0);
        switch (version)
        {
            case 0x00010000: // TrueType outlines
            case 0x4F54544F: // 'OTTO', CFF outlines
            case 0x74727565: // 'true', old Apple TrueType
                break;
            case 0x74746366: // 'ttcf'
                throw new InvalidDataException("a font collection (.ttc) holds several fonts; raylib reads only one, so extract a face first");
            case 0x774F4646: // 'wOFF'
            case 0x774F4632: // 'wOF2'
                throw new InvalidDataException("WOFF-compressed fonts are not read; ship the TTF/OTF");
            default:
                throw new InvalidDataException($"not a TrueType/OpenType font (tag 0x{version:X8})");
        }

        var head = Table(font, "head");
        var hhea = Table(font, "hhea");
        var maxp = Table(font, "maxp");
        var hmtx = Table(font, "hmtx");
        var cmap = Table(font, "cmap");

        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384)
            throw new InvalidDataException($"head.unitsPerEm {unitsPerEm} is out of range");
        int ascender = S16(hhea, 4);
        int descender = S16(hhea, 6);
        int longMetrics = U16(hhea, 34);
        int glyphCount = U16(maxp, 4);
        if (longMetrics == 0 || longMetrics > glyphCount)
            throw new InvalidDataException($"hhea.numberOfHMetrics {longMetrics} does not fit {glyphCount} glyphs");
        var advances = new ushort[longMetrics];
        for (int i = 0; i < longMetrics; i++)
            advances[i] = U16(hmtx, i * 4);

        var (codepoints, glyphs) = ReadCmap(cmap, glyphCount);
        return new FontCoverage(codepoints, glyphs, advances, unitsPerEm, ascender, descender);
    }

    /// <summary>
    /// The distinct code points of <paramref name="texts"/> that none of <paramref name="fonts"/>
    /// covers, ascending. Whitespace and control characters are not drawn, so they never count.
    /// </summary>
    public static IReadOnlyList<int> Uncovered(IEnumerable<string> texts, IEnumerable<FontCoverage> fonts)
    {
        var faces = fonts.ToArray();
        var missing = new SortedSet<int>();
        var seen = new HashSet<int>();
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!seen.Add(rune.Value) || Rune.IsWhiteSpace(rune) || Rune.IsControl(rune))
                    continue;
                if (!faces.Any(f => f.Covers(rune.Value)))
                    missing.Add(rune.Value);
            }
        }
        return missing.ToArray();
    }

    private static (int[] Codepoints, int[] Glyphs) ReadCmap(ReadOnlySpan<byte> cmap, int glyphCount)
    {
        // Full-repertoire subtables first, so that where two disagree the one made for
        // all of Unicode wins over the BMP-only or legacy ones. (A hand-rolled sort: the
        // comparer a tuple sort would build costs milliseconds on a cold start.)
        int count = U16(cmap, 2);
        var ranks = new int[count];
        var offsets = new long[count];
        int usable = 0;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + i * 8;
            int platform = U16(cmap, record);
            int encoding = U16(cmap, record + 2);
            int rank = platform == 3 ? encoding switch { 10 => 0, 1 => 2, 0 => 4, _ => -1 } // 3,0: symbol fonts, at U+F0xx
                     : platform == 0 ? encoding switch { 4 or 6 => 1, <= 3 => 3, _ => -1 }  // 0,5 is variation sequences
                     : -1;                                                                 // Mac Roman and the like
            if (rank < 0)
                continue;
            long offset = U32(cmap, record + 4);
            int at = usable++;
            for (; at > 0 && ranks[at - 1] > rank; at--)
            {
                ranks[at] = ranks[at - 1];
                offsets[at] = offsets[at - 1];
            }
            ranks[at] = rank;
            offsets[at] = offset;
        }

        int[] codepoints = [], glyphs = [];
        for (int i = 0; i < usable; i++)
        {
            long offset = offsets[i];
            if (offset >= cmap.Length)
                throw new InvalidDataException("a cmap subtable starts past the end of the table");
            // Fonts often point a Unicode and a Windows record at one subtable.
            if (Array.IndexOf(offsets, offset, 0, i) >= 0)
                continue;
            var subtable = new Mapping(glyphCount);
            ReadSubtable(cmap[(int)offset..], subtable);
            var (c, g) = subtable.Sorted();
            (codepoints, glyphs) = codepoints.Length == 0 ? (c, g) : Merge(codepoints, glyphs, c, g);
        }
        return (codepoints, glyphs);
    }

    /// <summary>The union of two ascending mappings; where both map a code point the first one wins.</summary>
    private static (int[], int[]) Merge(int[] firstCps, int[] firstGlyphs, int[] cps, int[] glyphs)
    {
        var outCps = new int[firstCps.Length + cps.Length];
        var outGlyphs = new int[outCps.Length];
        int i = 0, j = 0, n = 0;
        while (i < firstCps.Length || j < cps.Length)
        {
            bool takeFirst = j == cps.Length || (i < firstCps.Length && firstCps[i] <= cps[j]);
            if (takeFirst)
            {
                if (j < cps.Length && cps[j] == firstCps[i])
                    j++;
                outCps[n] = firstCps[i];
                outGlyphs[n++] = firstGlyphs[i++];
            }
            else
            {
                outCps[n] = cps[j];
                outGlyphs[n++] = glyphs[j++];
            }
        }
        return (outCps[..n], outGlyphs[..n]);
    }

    /// <summary>One subtable's code points in the order it lists them, which is ascending in any well-made font.</summary>
    private sealed class Mapping(int glyphCount)
    {
        private readonly List<int> _codepoints = new();
        private readonly List<int> _glyphs = new();

        public void Add(int cp, long glyph)
        {
            if (glyph > 0 && glyph < glyphCount && cp <= MaxCodepoint)
            {
                _codepoints.Add(cp);
                _glyphs.Add((int)glyph);
            }
        }

            public (int[], int[]) Sorted()
        {
            var cps = _codepoints.ToArray();
            var glyphs = _glyphs.ToArray();
            for (int i = 1; i < cps.Length; i++)
            {
                if (cps[i] > cps[i - 1])
                    continue;
                // Overlapping or unordered segments: sort, then keep one glyph per code point.
                Array.Sort(cps, glyphs);
                int n = 1;
                for (int k = 1; k < cps.Length; k++)
                {
                    if (cps[k] != cps[n - 1])
                    {
                        cps[n] = cps[k];
                        glyphs[n++] = glyphs[k];
                    }
                }
                return (cps[..n], glyphs[..n]);
            }
            return (cps, glyphs);
        }
    }

    private static void ReadSubtable(ReadOnlySpan<byte> t, Mapping map)
    {
        int format = U16(t, 0);
        switch (format)
        {
            case 0:
                for (int c = 0; c < 256; c++)
                    map.Add(c, U8(t, 6 + c));
                break;

            case 4:
            {
                int segments = U16(t, 6) / 2;
                int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(t, ends + s * 2);
                    int start = U16(t, starts + s * 2);
                    int delta = S16(t, deltas + s * 2);
                    int rangeAt = ranges + s * 2;
                    int rangeOffset = U16(t, rangeAt);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        if (rangeOffset == 0)
                            glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            // The offset counts from the idRangeOffset entry itself.
                            glyph = U16(t, rangeAt + rangeOffset + (c - start) * 2);
                            if (glyph != 0)
                                glyph = (glyph + delta) & 0xFFFF;
                        }
                        map.Add(c, glyph);
                    }
                }
                break;
            }

            case 6:
            {
                int first = U16(t, 6);
                int entries = U16(t, 8);
                for (int i = 0; i < entries; i++)
                    map.Add(first + i, U16(t, 10 + i * 2));
                break;
            }

            case 12:
            case 13:
            {
                long groups = U32(t, 12);
                if (16 + groups * 12 > t.Length)
                    throw new InvalidDataException($"cmap format {format} lists more groups than it holds");
                for (int g = 0; g < groups; g++)
                {
                    int at = 16 + g * 12;
                    uint start = U32(t, at), end = U32(t, at + 4), glyph = U32(t, at + 8);
                    if (start > end || end > MaxCodepoint)
                        continue;
                    for (uint c = start; c <= end; c++)
                        map.Add((int)c, format == 12 ? glyph + (long)(c - start) : glyph);
                }
                break;
            }

            // Formats 2, 8 and 10 are for legacy multi-byte encodings and 14 for variation
            // sequences; none of them adds a code point to a Unicode font.
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        uint wanted = (uint)tag[0] << 24 | (uint)tag[1] << 16 | (uint)tag[2] << 8 | tag[3];
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (U32(font, record) != wanted)
                continue;
            long offset = U32(font, record + 8), length = U32(font, record + 12);
            if (offset + length > font.Length)
                throw new InvalidDataException($"the {tag} table runs past the end of the file");
            return font.Slice((int)offset, (int)length);
        }
        throw new InvalidDataException($"no {tag} table");
    }

    private static int U8(ReadOnlySpan<byte> s, int at) => at >= 0 && at < s.Length ? s[at] : throw Short();
    private static ushort U16(ReadOnlySpan<byte> s, int at) => at >= 0 && at + 2 <= s.Length ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : throw Short();
    private static short S16(ReadOnlySpan<byte> s, int at) => at >= 0 && at + 2 <= s.Length ? BinaryPrimitives.ReadInt16BigEndian(s[at..]) : throw Short();
    private static uint U32(ReadOnlySpan<byte> s, int at) => at >= 0 && at + 4 <= s.Length ? BinaryPrimitives.ReadUInt32BigEndian(s[at..]) : throw Short();
    private static InvalidDataException Short() => new("the font data is cut short");
}
