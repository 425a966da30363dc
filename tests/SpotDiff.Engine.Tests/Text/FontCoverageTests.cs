/*
 * Checks that the shipped fonts can draw the game's text, and that FontCoverage reads font files
 * correctly. The coverage tests load three faces per weight through the lazy arrays and ask
 * Uncovered for the code points that none of the chosen faces has. The reader tests need no
 * shipped file: TinyFont assembles a small font in memory with Be, using glyph numbers and widths
 * that let each expected value be worked out by hand.
 */
using System.Buffers.Binary;
using System.Text.Json;
using SpotDiff.Engine.Text;

namespace SpotDiff.Engine.Tests.Text;

public class FontCoverageTests
{
    /// <summary>
    /// Found when the class is first used, so the tests must run from somewhere below the solution
    /// folder.
    /// </summary>
    private static readonly string FontsFolder = Path.Combine(RepositoryRoot(), "content", "fonts");

    private static FontCoverage Shipped(string file) => FontCoverage.Load(Path.Combine(FontsFolder, file));

    /// <summary>
    /// The order matters: the face numbers in Samples index this array, 0 for UI, 1 for JP and 2
    /// for SC, and Bold must keep the same order. Lazy puts off reading the large files until a
    /// test needs them and then shares them.
    /// </summary>
    private static readonly Lazy<FontCoverage[]> Regular = new(() =>
        new[] { "NotoSansUI-Regular.ttf", "NotoSansJP-Regular.otf", "NotoSansSC-Regular.otf" }.Select(Shipped).ToArray());

    private static readonly Lazy<FontCoverage[]> Bold = new(() =>
        new[] { "NotoSansUI-Bold.ttf", "NotoSansJP-Bold.otf", "NotoSansSC-Bold.otf" }.Select(Shipped).ToArray());

    // Which of the three faces of a style the language must manage with: the European
    // languages must not lean on the CJK faces (their Latin has another design), and
    // each CJK language must be whole in its own face so its Han glyphs have its shapes.
    public static TheoryData<string, string, int[]> Samples => new()
    {
        { "es", "¡Nivel completado! ¿Jugar otra vez? Año, pingüino, acción", [0] },
        { "en", "Level complete! Find 5 differences — tap to continue…", [0] },
        { "pt", "Nível concluído! Não há conexão. Você ganhou três estrelas.", [0] },
        { "fr", "Chargement de l'image… Réessayer ? « Très bien ! » Œuvre, garçon, Noël", [0] },
        { "it", "Livello completato! Perché non riprovi? Città, più, è già", [0] },
        { "de", "Bild wird geladen. Größe ändern, Schließen, Übung: Äpfel", [0] },
        { "ru", "Загрузка изображения… Уровень пройден! Ещё раз? Съёмка, «ёж»", [0] },
        { "ja", "画像を読み込んでいます。レベルクリア！もう一度遊びますか？「設定」", [0, 1] },
        { "zh", "正在载入图片……恭喜过关！找到了一处不同。是否再试一次？「设置」", [0, 2] },
        { "symbols", "★☆ ♥♡ ✓ ✕ ◀ ▶ ← → ● ○ ♪ ⚙ ⏸ № € ₽", [0] },
    };

    /// <summary>
    /// Only the faces listed for a language are consulted, so a glyph found solely in another face
    /// still counts as missing. For "ja" with [0, 1], a character that only the SC face holds fails
    /// the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Shipped_fonts_cover_each_language_in_both_weights(string language, string sample, int[] faces)
    {
        foreach (var (weight, style) in new[] { ("regular", Regular.Value), ("bold", Bold.Value) })
        {
            var missing = FontCoverage.Uncovered([sample], faces.Select(i => style[i]));
            Assert.True(missing.Count == 0, $"{language} {weight} lacks {string.Join(", ", Described(missing))}");
        }
    }

    /// <summary>
    /// Unlike the samples, content strings may draw on all three faces of a weight together. A
    /// failure names one file for each missing character.
    /// </summary>
    [Fact]
    public void Shipped_fonts_cover_every_string_of_the_content()
    {
        var texts = Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "content"), "*.json", SearchOption.AllDirectories)
            .SelectMany(file => Strings(JsonDocument.Parse(File.ReadAllText(file)).RootElement).Select(s => (file, s)))
            .ToList();

        foreach (var fonts in new[] { Regular.Value, Bold.Value })
        {
            var missing = FontCoverage.Uncovered(texts.Select(t => t.s), fonts);
            // First cannot fail, because each missing code point came out of one of these texts.
            // The query is lazy and does no searching when nothing is missing.
            var where = missing.Select(cp => $"{Described([cp])[0]} in {texts.First(t => t.s.EnumerateRunes().Any(r => r.Value == cp)).file}");
            Assert.True(missing.Count == 0, "run tools/fonts/make-fonts.sh; not in the fonts: " + string.Join(", ", where));
        }
    }

    /// <summary>
    /// The higher code point comes first in the input but last in the expected list, so this also
    /// pins ascending order. Both are surrogate pairs in the strings and must be reported as single
    /// code points.
    /// </summary>
    [Fact]
    public void Shipped_fonts_report_what_they_lack()
    {
        var missing = FontCoverage.Uncovered(["OK \U0010FFFD", "\U0001D11E ok"], Regular.Value.Concat(Bold.Value));
        Assert.Equal(new[] { 0x1D11E, 0x10FFFD }, missing);
    }

    [Fact]
    public void Reads_format_4_and_12_subtables_and_skips_notdef()
    {
        var font = FontCoverage.Read(TinyFont());

        int[] covered = ['A', 'B', 'C', 0x3042, 0x3044, 0x1F600, 0x1F601];
        Assert.Equal(covered, font.Codepoints.ToArray());
        Assert.False(font.Covers(0x3043));   // mapped through the glyph array to glyph 0
        Assert.False(font.Covers(0x20000));  // glyph id past maxp.numGlyphs
        Assert.False(font.Covers('D'));
        Assert.Equal((1000, 900, -300), (font.UnitsPerEm, font.Ascender, font.Descender));

        // The delta segment maps 0x42 to 0x42 + 1 - 0x41 = glyph 2, whose 200 units over 1000 per
        // em give 0.2.
        Assert.Equal(0.2f, font.AdvanceEm('B'));
        Assert.Equal(0.4f, font.AdvanceEm(0x3042));  // glyph 4, the last long metric
        Assert.Equal(0.4f, font.AdvanceEm(0x1F601)); // glyph 7 shares it
        Assert.Equal(0.4f, font.AdvanceEm('A'));     // format 12 maps 'A' to glyph 9 and wins over format 4
        // An uncovered character has zero width and does not throw.
        Assert.Equal(0f, font.AdvanceEm('D'));
    }

    [Fact]
    public void Uncovered_lists_each_missing_code_point_once_in_order_and_ignores_blanks()
    {
        var font = FontCoverage.Read(TinyFont());
        var missing = FontCoverage.Uncovered(["DAB", "\u3042\t\u3043 \U0001F600\n\u3000", "\u0001D\r"], [font]);
        Assert.Equal(new[] { 'D', 0x3043 }, missing);
    }

    [Fact]
    public void Refuses_collections_and_damaged_files()
    {
        var ttc = new byte[64];
        "ttcf"u8.CopyTo(ttc);
        var e = Assert.Throws<InvalidDataException>(() => FontCoverage.Read(ttc));
        Assert.Contains("collection", e.Message);

        var whole = TinyFont();
        // Cutting 20 bytes removes the 8 padded bytes of maxp and the last 12 of hmtx, while the
        // directory still points at both.
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read(whole.AsSpan(0, whole.Length - 20)));
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read("not a font at all"u8));
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read([]));
    }

    /// <summary>
    /// Walks the JSON tree depth first. Property names count as text too, each ahead of its value;
    /// numbers, booleans and null yield nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value).Prepend(p.Name)),
        _ => [],
    };

    /// <summary>
    /// Code points must not be surrogates, since ConvertFromUtf32 throws on them.
    /// </summary>
    private static string[] Described(IEnumerable<int> codepoints) =>
        codepoints.Select(cp => $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'").ToArray();

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a folder holds the solution file,
    /// so the build output depth does not matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SpotDiff.sln")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no SpotDiff.sln above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// A font of ten empty glyphs whose cmap has a format 4 subtable (a delta segment for
    /// A-C and a glyph-array segment for U+3042-U+3044 whose middle entry is .notdef) and
    /// a format 12 subtable (two emoji, 'A' again on another glyph, and U+20000 on a glyph
    /// the font does not have). Glyph i advances 100·i units; only 5 long metrics.
    /// </summary>
    private static byte[] TinyFont()
    {
        var head = new byte[54];
        // Offset 18 of head is unitsPerEm. In hhea, 4 is the ascender, 6 the descender and 34 the
        // number of long metrics.
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 900);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -300);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 5);
        // Version 0.5 of maxp holds just the glyph count, so the table is 6 bytes long.
        var maxp = Be(0x00005000u, (ushort)10);
        var hmtx = Enumerable.Range(0, 5).SelectMany(i => Be((ushort)(100 * i), (ushort)0)).ToArray();

        // Format 4 needs a closing segment at 0xFFFF; its delta of 1 wraps that code to glyph 0.
        ushort[] ends = [0x43, 0x3044, 0xFFFF], starts = [0x41, 0x3042, 0xFFFF];
        short[] deltas = [1 - 0x41, 0, 1];
        // Segment 1's glyph array sits right after the three idRangeOffset entries:
        // from its own entry that is 2 entries (4 bytes) further on.
        ushort[] rangeOffsets = [0, 4, 0];
        ushort[] glyphArray = [4, 0, 5];
        var format4 = new List<byte>();
        // The second value is the length, zero until the subtable is complete. The 6 is twice the
        // segment count, and 4, 1 and 2 are the search values for three segments.
        format4.AddRange(Be((ushort)4, (ushort)0, (ushort)0, (ushort)6, (ushort)4, (ushort)1, (ushort)2));
        foreach (var v in ends) format4.AddRange(Be(v));
        // The format puts two reserved bytes between the end codes and the start codes.
        format4.AddRange(Be((ushort)0));
        foreach (var v in starts) format4.AddRange(Be(v));
        foreach (var v in deltas) format4.AddRange(Be((ushort)v));
        foreach (var v in rangeOffsets) format4.AddRange(Be(v));
        foreach (var v in glyphArray) format4.AddRange(Be(v));
        var f4 = format4.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(f4.AsSpan(2), (ushort)f4.Length);

        (uint Start, uint End, uint Glyph)[] groups = [(0x41, 0x41, 9), (0x1F600, 0x1F601, 6), (0x20000, 0x20000, 50)];
        // The length is a 16-byte header plus 12 bytes a group, 52 for these three.
        var f12 = Be((ushort)12, (ushort)0, (uint)(16 + groups.Length * 12), 0u, (uint)groups.Length)
            .Concat(groups.SelectMany(g => Be(g.Start, g.End, g.Glyph))).ToArray();

        // The header takes 4 bytes plus two 8-byte records, so the format 4 subtable starts at 20
        // and format 12 follows it at 20 + 46 = 66.
        var cmapHeader = Be((ushort)0, (ushort)2, (ushort)3, (ushort)1, 20u, (ushort)3, (ushort)10, (uint)(20 + f4.Length));
        var cmap = cmapHeader.Concat(f4).Concat(f12).ToArray();

        (string Tag, byte[] Data)[] tables = [("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp)];
        var file = new List<byte>(Be(0x00010000u, (ushort)tables.Length, (ushort)0, (ushort)0, (ushort)0));
        // Table data starts after the 12-byte file header and five 16-byte directory entries, at
        // 92.
        int offset = 12 + tables.Length * 16;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            file.AddRange(Be(0u, (uint)offset, (uint)data.Length));
            // Rounds up to a multiple of four, so the 118-byte cmap takes 120. The padding written
            // below must use the same rounding or later offsets would miss their tables.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            file.AddRange(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return file.ToArray();
    }

    /// <summary>
    /// Writes values big-endian, with the argument's type choosing the width: ushort gives two
    /// bytes, uint four. A plain int throws, which is why the callers cast their literals.
    /// </summary>
    private static byte[] Be(params object[] values)
    {
        var bytes = new List<byte>();
        foreach (var v in values)
        {
            switch (v)
            {
                case ushort u:
                    bytes.Add((byte)(u >> 8)); bytes.Add((byte)u);
                    break;
                case uint u:
                    bytes.Add((byte)(u >> 24)); bytes.Add((byte)(u >> 16)); bytes.Add((byte)(u >> 8)); bytes.Add((byte)u);
                    break;
                default:
                    throw new ArgumentException(v.GetType().Name);
            }
        }
        return bytes.ToArray();
    }
}
