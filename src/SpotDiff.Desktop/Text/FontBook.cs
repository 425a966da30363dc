using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Text;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Text;

/// <summary>
/// Every face the game writes with, rasterised once into GPU atlases, and the text
/// drawing that picks a face per character: Noto Sans (Latin, Greek, Cyrillic, symbols)
/// first, then the CJK faces, Japanese before Chinese in a string that has kana.
/// </summary>
/// <remarks>
/// Sizes are em sizes in canvas pixels, as CSS font-size: a 20 px Latin capital is about
/// 14 px tall. A line is <see cref="LineHeight"/> ems; the baseline sits where CSS would put
/// Noto Sans in that line, and the CJK faces share it. Atlases hold only the characters
/// given to <see cref="Load"/> (plus a Latin and Cyrillic base set); anything else draws as
/// '?' and is logged once. Load, Draw and Dispose belong to the window's thread.
/// </remarks>
internal sealed unsafe class FontBook : IDisposable
{
    /// <summary>Line advance in ems.</summary>
    public const float LineHeight = 1.25f;

    public const string LatinRegularFile = "NotoSansUI-Regular.ttf";
    public const string LatinBoldFile = "NotoSansUI-Bold.ttf";
    public const string JapaneseRegularFile = "NotoSansJP-Regular.otf";
    public const string JapaneseBoldFile = "NotoSansJP-Bold.otf";
    public const string ChineseRegularFile = "NotoSansSC-Regular.otf";
    public const string ChineseBoldFile = "NotoSansSC-Bold.otf";

    // Em sizes of the atlases. Text is drawn from the smallest one at or above the size
    // asked for, so it is only ever shrunk (down to 0.55×, which bilinear filtering
    // still renders cleanly) except past the largest.
    private static readonly int[] AtlasEms = [20, 36, 64];

    // Noto Sans's vertical metrics, for when its file could not be read.
    private const float FallbackAscentEm = 1.069f, FallbackDescentEm = 0.293f;

    private readonly Face[][] _chains; // [bold * 2 + kana]: the faces to try, in order
    private readonly List<Face> _faces;
    private readonly float _baselineEm;
    private readonly ILog _log;
    private readonly HashSet<int> _reported = new();

    private FontBook(List<Face> faces, Face[][] chains, float baselineEm, ILog log)
    {
        _faces = faces;
        _chains = chains;
        _baselineEm = baselineEm;
        _log = log;
    }

    /// <summary>
    /// Screen pixels per canvas pixel. When the canvas is drawn scaled, set this so that
    /// text comes from an atlas that matches its size on screen rather than on the canvas.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>
    /// Reads the fonts of <paramref name="fontsFolder"/> and rasterises the characters of
    /// <paramref name="texts"/>. Call after InitWindow, on the window's thread. A font that
    /// cannot be read is logged and left out; its characters fall back to the next face or
    /// to raylib's built-in font, never to an exception.
    /// </summary>
    public static FontBook Load(string fontsFolder, IEnumerable<string> texts, ILog log)
    {
        var clock = Stopwatch.StartNew();
        var specs = new (string File, Script Script, bool Bold)[]
        {
            (LatinRegularFile, Script.Latin, false), (JapaneseRegularFile, Script.Japanese, false), (ChineseRegularFile, Script.Chinese, false),
            (LatinBoldFile, Script.Latin, true), (JapaneseBoldFile, Script.Japanese, true), (ChineseBoldFile, Script.Chinese, true),
        };
        var reads = specs.Select(spec => Task.Run(() =>
        {
            string path = Path.Combine(fontsFolder, spec.File);
            try
            {
                return (Face: new Face(path, spec.Script, spec.Bold, FontCoverage.Load(path)), Error: (string?)null);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return (Face: (Face?)null, Error: $"fonts: cannot read {path}: {e.Message}; its characters fall back to other faces");
            }
        })).ToArray();
        var faces = new List<Face>();
        foreach (var read in reads)
        {
            var (face, error) = read.Result;
            if (face != null)
                faces.Add(face);
            else
                log.Write(error!);
        }

        // Which face draws which character is settled here with the same chains Draw
        // walks, so that each atlas holds exactly what will be asked of it.
        var wanted = faces.ToDictionary(f => f, _ => new HashSet<int>());
        foreach (var face in faces.Where(f => f.Script == Script.Latin))
        {
            foreach (int cp in BaseSet())
            {
                if (face.Coverage!.Covers(cp))
                    wanted[face].Add(cp);
            }
        }
        var byCoverage = new Face[4][];
        for (int i = 0; i < 4; i++)
            byCoverage[i] = Chain(faces, bold: i >= 2, kana: (i & 1) == 1).ToArray();
        foreach (var text in texts)
        {
            bool kana = HasKana(text);
            foreach (var rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (IsInvisible(cp))
                    continue;
                for (int bold = 0; bold < 2; bold++)
                {
                    var face = byCoverage[bold * 2 + (kana ? 1 : 0)].FirstOrDefault(f => f.Coverage!.Covers(cp));
                    if (face != null)
                        wanted[face].Add(cp);
                }
            }
        }

        // Rasterising is most of the cost and needs no GL context, so every face and size
        // runs on the thread pool at once; only the texture uploads wait for this thread.
        var jobs = faces.Where(f => wanted[f].Count > 0)
            .Select(f => (Face: f, Codepoints: wanted[f].Order().ToArray()))
            .Select(j => (j.Face, j.Codepoints, Atlases: AtlasEms.Select(em => Task.Run(() => RasterJob.Run(j.Face, j.Codepoints, em))).ToArray()))
            .ToArray();
        var loaded = new List<Face>();
        foreach (var (face, codepoints, atlases) in jobs)
        {
            if (face.Upload(codepoints, atlases.Select(t => t.Result).ToArray(), log))
                loaded.Add(face);
        }
        var builtIn = Face.BuiltIn();
        loaded.Add(builtIn);

        var chains = new Face[4][];
        for (int i = 0; i < 4; i++)
            chains[i] = Chain(loaded, bold: i >= 2, kana: (i & 1) == 1).Append(builtIn).ToArray();

        var latin = faces.FirstOrDefault(f => f.Script == Script.Latin && !f.Bold)?.Coverage;
        float ascent = latin != null ? latin.Ascender / (float)latin.UnitsPerEm : FallbackAscentEm;
        float descent = latin != null ? -latin.Descender / (float)latin.UnitsPerEm : FallbackDescentEm;
        float baselineEm = (LineHeight - ascent - descent) / 2 + ascent;

        var book = new FontBook(loaded, chains, baselineEm, log);
        log.Write($"fonts: {string.Join(", ", loaded.Where(f => f != builtIn).Select(f => $"{Path.GetFileNameWithoutExtension(f.Path)} {f.GlyphCount}"))}"
                  + $" glyphs in {loaded.Sum(f => f.AtlasCount)} atlases of {string.Join("/", AtlasEms)} px, {clock.Elapsed.TotalMilliseconds:F0} ms");
        return book;
    }

    /// <summary>Width of the widest line and height of all lines, in canvas pixels. Does not allocate.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        var chain = _chains[(bold ? 2 : 0) + (HasKana(text) ? 1 : 0)];
        float width = 0, x = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, x);
                x = 0;
                lines++;
                continue;
            }
            if (IsInvisible(cp))
                continue;
            var (face, slot) = Find(chain, cp);
            x += face.Advance[slot] * pixelSize;
        }
        return new Vector2(MathF.Max(width, x), lines * LineHeight * pixelSize);
    }

    /// <summary>Draws <paramref name="text"/> with the top of its first line at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color color, bool bold)
    {
        if (pixelSize <= 0)
            return;
        var chain = _chains[(bold ? 2 : 0) + (HasKana(text) ? 1 : 0)];
        int atlasIndex = AtlasIndex(pixelSize * RenderScale);
        float snap = RenderScale > 0 ? RenderScale : 1f;
        float baseline = topLeft.Y + _baselineEm * pixelSize;
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                x = topLeft.X;
                baseline += LineHeight * pixelSize;
                continue;
            }
            if (IsInvisible(cp))
                continue;
            var (face, slot) = Find(chain, cp);
            var atlas = face.Atlases[Math.Min(atlasIndex, face.Atlases.Length - 1)];
            var box = atlas.Boxes[slot];
            if (box.Z > 0)
            {
                float k = pixelSize / atlas.EmPx;
                // Whole screen pixels for the corner keep text drawn at its atlas size
                // crisp; the size itself is left fractional.
                var dest = new Rectangle(
                    MathF.Round((x + box.X * k) * snap) / snap,
                    MathF.Round((baseline + box.Y * k) * snap) / snap,
                    box.Z * k, box.W * k);
                DrawTexturePro(atlas.Font.Texture, atlas.Sources[slot], dest, Vector2.Zero, 0f, color);
            }
            x += face.Advance[slot] * pixelSize;
        }
    }

    public void Dispose()
    {
        foreach (var face in _faces)
            face.Unload();
        _faces.Clear();
    }

    private (Face Face, int Slot) Find(Face[] chain, int cp)
    {
        foreach (var face in chain)
        {
            int slot = face.Slot(cp);
            if (slot >= 0)
                return (face, slot);
        }
        if (_reported.Add(cp))
            _log.Write($"fonts: no atlas has U+{cp:X4}; drawn as '?' (rebuild the fonts or pass the text to FontBook.Load)");
        foreach (var face in chain)
        {
            int slot = face.Slot('?');
            if (slot >= 0)
                return (face, slot);
        }
        throw new UnreachableException("raylib's built-in font has '?'");
    }

    private static IEnumerable<Face> Chain(IEnumerable<Face> faces, bool bold, bool kana)
    {
        var order = kana
            ? new[] { Script.Latin, Script.Japanese, Script.Chinese }
            : new[] { Script.Latin, Script.Chinese, Script.Japanese };
        var ofStyle = faces.Where(f => f.Script != Script.BuiltIn).ToList();
        // A bold string falls back on the regular face of a script whose bold did not load.
        foreach (var script in order)
        {
            var face = ofStyle.FirstOrDefault(f => f.Script == script && f.Bold == bold)
                       ?? ofStyle.FirstOrDefault(f => f.Script == script);
            if (face != null)
                yield return face;
        }
    }

    private static int AtlasIndex(float screenPixels)
    {
        for (int i = 0; i < AtlasEms.Length; i++)
        {
            if (AtlasEms[i] >= screenPixels)
                return i;
        }
        return AtlasEms.Length - 1;
    }

    private static int NextCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    // Control characters (\r, \t and the C1 range) take no room and draw nothing.
    private static bool IsInvisible(int cp) => cp < 0x20 || (cp >= 0x7F && cp < 0xA0);

    /// <summary>Hiragana, katakana (with its phonetic extensions) or half-width katakana.</summary>
    private static bool HasKana(string text)
    {
        foreach (char c in text)
        {
            if (c is >= '\u3040' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F')
                return true;
        }
        return false;
    }

    /// <summary>What every Latin face holds whatever the texts: what a name, a number or a message in a European language may need.</summary>
    private static IEnumerable<int> BaseSet()
    {
        for (int cp = 0x20; cp <= 0x7E; cp++) yield return cp;   // ASCII
        for (int cp = 0xA0; cp <= 0x17F; cp++) yield return cp;  // Latin-1, Latin Extended-A
        for (int cp = 0x400; cp <= 0x45F; cp++) yield return cp; // Cyrillic of Russian, Ukrainian, Belarusian, Serbian...
        foreach (int cp in "‐–—‘’‚“”„•…‰‹›€₽№™←→↑↓★☆♥✓✕◀▶")
            yield return cp;
    }

    private enum Script { Latin, Japanese, Chinese, BuiltIn }

    /// <summary>
    /// One face at one size, rasterised off the window's thread with the two halves of
    /// raylib's LoadFontEx that touch no GL state: LoadFontData and GenImageFontAtlas.
    /// </summary>
    private sealed class RasterJob
    {
        // What LoadFontEx pads each glyph with, so that bilinear sampling at a glyph's
        // edge never picks up its neighbour.
        private const int Padding = 4;

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _atlas;

        public int Size { get; private init; }
        public int Count { get; private init; }
        public string? Fault { get; private set; }

        public static RasterJob Run(Face face, int[] codepoints, int em)
        {
            var coverage = face.Coverage!;
            // raylib sizes a font by its ascender-to-descender height, not by its em.
            int size = (int)MathF.Round(em * (coverage.Ascender - coverage.Descender) / (float)coverage.UnitsPerEm);
            var job = new RasterJob { Size = size, Count = codepoints.Length };
            byte[] file;
            try
            {
                file = File.ReadAllBytes(face.Path);
            }
            catch (IOException e)
            {
                job.Fault = e.Message;
                return job;
            }
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                job._glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            }
            if (job._glyphs == null)
            {
                // A TTC or a damaged file: stb_truetype finds no font at offset 0.
                job.Fault = "raylib could not parse it";
                return job;
            }
            Rectangle* recs = null;
            job._atlas = GenImageFontAtlas(job._glyphs, &recs, codepoints.Length, size, Padding, 0);
            job._recs = recs;
            // The atlas holds the pixels now; the per-glyph copies would only sit in memory.
            for (int i = 0; i < codepoints.Length; i++)
            {
                UnloadImage(job._glyphs[i].Image);
                job._glyphs[i].Image = default;
            }
            if (job._atlas.Data == null || recs == null)
                job.Fault = "raylib could not build its atlas";
            return job;
        }

        /// <summary>Uploads the atlas (window thread only) and hands the glyph tables over to a Font.</summary>
        public Font ToFont()
        {
            var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs };
            if (_atlas.Data != null)
            {
                if (Fault == null)
                    font.Texture = LoadTextureFromImage(_atlas);
                UnloadImage(_atlas);
                _atlas = default;
            }
            _glyphs = null;
            _recs = null;
            return font;
        }
    }

    private sealed class Atlas
    {
        public required Font Font { get; init; }
        public required float EmPx { get; init; }
        /// <summary>Per slot: the glyph's area of the texture, padding included.</summary>
        public required Rectangle[] Sources { get; init; }
        /// <summary>Per slot: left and top relative to pen and baseline, width and height; atlas pixels.</summary>
        public required Vector4[] Boxes { get; init; }
    }

    private sealed class Face
    {
        private readonly int[] _ascii = new int[128];
        private readonly Dictionary<int, int> _slots = new();

        public Face(string path, Script script, bool bold, FontCoverage? coverage)
        {
            Path = path;
            Script = script;
            Bold = bold;
            Coverage = coverage;
            Array.Fill(_ascii, -1);
        }

        public string Path { get; }
        public Script Script { get; }
        public bool Bold { get; }
        public FontCoverage? Coverage { get; }
        public Atlas[] Atlases { get; private set; } = [];
        /// <summary>Per slot: advance in ems.</summary>
        public float[] Advance { get; private set; } = [];
        public int GlyphCount => Advance.Length;
        public int AtlasCount => Atlases.Length;

        public int Slot(int cp)
        {
            if ((uint)cp < 128)
                return _ascii[cp];
            return _slots.TryGetValue(cp, out int slot) ? slot : -1;
        }

        /// <summary>
        /// Turns the rasterised sizes into textures; false (logged, and everything freed)
        /// when raylib did not take the font.
        /// </summary>
        public bool Upload(int[] codepoints, RasterJob[] jobs, ILog log)
        {
            var coverage = Coverage!;
            var atlases = new List<Atlas>();
            string? fault = null;
            foreach (var job in jobs)
            {
                var font = job.ToFont();
                string? problem = job.Fault ?? Check(font, codepoints);
                if (problem != null || fault != null)
                {
                    fault ??= $"{Path} at {job.Size} px: {problem}";
                    UnloadFont(font);
                    continue;
                }
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                atlases.Add(Describe(font, coverage, job.Size));
            }
            if (fault != null)
            {
                log.Write($"fonts: {fault}; left out, its characters fall back to other faces");
                foreach (var atlas in atlases)
                    UnloadFont(atlas.Font);
                return false;
            }

            for (int slot = 0; slot < codepoints.Length; slot++)
                Map(codepoints[slot], slot);
            Advance = codepoints.Select(coverage.AdvanceEm).ToArray();
            Atlases = atlases.ToArray();
            return true;
        }

        /// <summary>raylib's own 10 px font, the last resort when a Noto file is missing or broken.</summary>
        public static Face BuiltIn()
        {
            var font = GetFontDefault();
            var face = new Face("raylib built-in", Script.BuiltIn, false, null);
            var sources = new Rectangle[font.GlyphCount];
            var boxes = new Vector4[font.GlyphCount];
            var advance = new float[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var rec = font.Recs[i];
                sources[i] = rec;
                // Its glyphs are 10 px cells whose baseline is 8 px down; raylib spaces
                // them one pixel apart.
                boxes[i] = new Vector4(0, -8, rec.Width, rec.Height);
                advance[i] = (rec.Width + 1) / font.BaseSize;
                face.Map(font.Glyphs[i].Value, i);
            }
            face.Advance = advance;
            face.Atlases = [new Atlas { Font = font, EmPx = font.BaseSize, Sources = sources, Boxes = boxes }];
            return face;
        }

        public void Unload()
        {
            if (Script == Script.BuiltIn)
                return;
            foreach (var atlas in Atlases)
                UnloadFont(atlas.Font);
            Atlases = [];
        }

        private void Map(int cp, int slot)
        {
            if ((uint)cp < 128)
                _ascii[cp] = slot;
            else
                _slots[cp] = slot;
        }

        private static string? Check(Font font, int[] codepoints)
        {
            if (font.Texture.Id == 0 || font.Glyphs == null || font.Recs == null)
                return "raylib could not load it";
            if (font.GlyphCount != codepoints.Length)
                return $"{font.GlyphCount} glyphs instead of {codepoints.Length}";
            for (int i = 0; i < codepoints.Length; i++)
            {
                if (font.Glyphs[i].Value != codepoints[i])
                    return $"glyph {i} is U+{font.Glyphs[i].Value:X4}, not U+{codepoints[i]:X4}";
            }
            return null;
        }

        private static Atlas Describe(Font font, FontCoverage coverage, int size)
        {
            // raylib puts each bitmap's top at (int)(ascender × scale) + its stb offset
            // below the line top; taking that back out leaves it relative to the baseline.
            float scale = size / (float)(coverage.Ascender - coverage.Descender);
            int ascentPx = (int)(coverage.Ascender * scale);
            int pad = font.GlyphPadding;
            var sources = new Rectangle[font.GlyphCount];
            var boxes = new Vector4[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var rec = font.Recs[i];
                var glyph = font.Glyphs[i];
                // raylib gives spaces a transparent bitmap; drawing it would cost a quad for nothing.
                bool blank = rec.Width <= 0 || rec.Height <= 0 || Rune.IsWhiteSpace(new Rune(glyph.Value));
                sources[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                boxes[i] = blank
                    ? Vector4.Zero
                    : new Vector4(glyph.OffsetX - pad, glyph.OffsetY - ascentPx - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            }
            float emPx = size * coverage.UnitsPerEm / (float)(coverage.Ascender - coverage.Descender);
            return new Atlas { Font = font, EmPx = emPx, Sources = sources, Boxes = boxes };
        }
    }
}
