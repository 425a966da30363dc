using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Text;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Text;

/// <summary>Faces and fallback: reading the font files, the chains of faces each style tries, and the character sets they hold.</summary>
internal sealed unsafe partial class FontBook
{
    /// <summary>Distinct characters, split by whether their string has kana, which is all the choice of a CJK face depends on.</summary>
    private static (HashSet<int> Plain, HashSet<int> WithKana) Characters(IEnumerable<string> texts)
    {
        var plain = new HashSet<int>();
        var withKana = new HashSet<int>();
        foreach (var text in texts)
        {
            var into = HasKana(text) ? withKana : plain;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = NextCodepoint(text, ref i);
                if (!IsInvisible(cp))
                    into.Add(cp);
            }
        }
        return (plain, withKana);
    }

    /// <summary>For each CJK face (of the first faces read from each file), the characters of <paramref name="texts"/> it is first to cover in a chain and <paramref name="held"/> does not already have.</summary>
    private static Dictionary<Face, HashSet<int>> CjkWanted(List<Face> faces, IEnumerable<string> texts, Func<Face, int, bool> held)
    {
        var (plain, withKana) = Characters(texts);
        var bases = faces.Where(f => f.Coverage != null).GroupBy(f => (f.Script, f.Bold)).Select(g => g.First()).ToList();
        var wanted = new Dictionary<Face, HashSet<int>>();
        for (int bold = 0; bold < 2; bold++)
        {
            for (int kana = 0; kana < 2; kana++)
            {
                var chain = Order(bases, bold == 1, kana == 1);
                foreach (int cp in kana == 1 ? withKana : plain)
                {
                    var face = chain.FirstOrDefault(f => f.Coverage.Covers(cp));
                    if (face == null || face.Script == Script.Latin || held(face, cp)) continue;
                    if (!wanted.TryGetValue(face, out var set)) wanted[face] = set = new HashSet<int>();
                    set.Add(cp);
                }
            }
        }
        return wanted;
    }

    private (Face Face, int Slot) Find(Chain chain, int cp)
    {
        foreach (var face in chain.Faces)
        {
            int slot = face.Slot(cp);
            if (slot >= 0)
                return (face, slot);
        }
        // A missing face would otherwise log every character of every string.
        if (_reported.Count <= MissesLogged && _reported.Add(cp))
        {
            _log.Write(_reported.Count <= MissesLogged
                ? $"fonts: no atlas has U+{cp:X4}; drawn as '?' (rebuild the fonts, or pass the text to FontBook.Load)"
                : "fonts: more characters are missing; not logging them");
        }
        foreach (var face in chain.Faces)
        {
            int slot = face.Slot('?');
            if (slot >= 0)
                return (face, slot);
        }
        throw new UnreachableException("raylib's built-in font has '?'");
    }

    private static List<Face> ReadFaces(string folder, Script script, List<string> messages)
    {
        var (regular, bold) = script switch
        {
            Script.Latin => (LatinRegularFile, LatinBoldFile),
            Script.Japanese => (JapaneseRegularFile, JapaneseBoldFile),
            _ => (ChineseRegularFile, ChineseBoldFile),
        };
        var faces = new List<Face>();
        foreach (var (file, isBold) in new[] { (regular, false), (bold, true) })
        {
            try
            {
                faces.Add(Face.Read(System.IO.Path.Combine(folder, file), script, isBold));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                messages.Add($"fonts: {e.Message} Left out; its characters fall back to other faces.");
            }
        }
        return faces;
    }

    /// <summary>
    /// The faces to try for one style, Latin first; a script whose bold is missing lends its regular.
    /// A face made later for another language's characters follows the first of its file.
    /// </summary>
    private static Face[] Order(List<Face> faces, bool bold, bool kana)
    {
        var order = new List<Face>();
        foreach (var script in kana ? new[] { Script.Latin, Script.Japanese, Script.Chinese } : new[] { Script.Latin, Script.Chinese, Script.Japanese })
        {
            var ofScript = faces.FindAll(f => f.Script == script);
            if (ofScript.Count == 0) continue;
            bool style = ofScript.Exists(f => f.Bold == bold) ? bold : ofScript[0].Bold;
            order.AddRange(ofScript.Where(f => f.Bold == style));
        }
        return order.ToArray();
    }

    private static Chain[] Chains(List<Face> loaded, Face builtIn)
    {
        var chains = new Chain[4];
        for (int i = 0; i < 4; i++)
            chains[i] = new Chain([.. Order(loaded, bold: i >= 2, kana: (i & 1) == 1), builtIn]);
        return chains;
    }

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

    /// <summary>What the Latin faces hold whatever the texts say: enough for a name, a number or a message in a European language.</summary>
    private static IEnumerable<int> BaseSet()
    {
        for (int cp = 0x20; cp <= 0x7E; cp++) yield return cp;   // ASCII
        for (int cp = 0xA0; cp <= 0x17F; cp++) yield return cp;  // Latin-1, Latin Extended-A
        for (int cp = 0x400; cp <= 0x45F; cp++) yield return cp; // Cyrillic of Russian, Ukrainian, Belarusian, Serbian...
        foreach (char c in "‐–—‘’‚“”„•…‰‹›€₽№™←→↑↓★☆♥✓✕◀▶")
            yield return c;
    }

    private enum Script { Latin, Japanese, Chinese, BuiltIn }

    /// <summary>The faces for one style, with the advances of the ASCII characters the first of them has, in ems (-1 where it has none).</summary>
    private sealed class Chain
    {
        public Chain(Face[] faces)
        {
            Faces = faces;
            AsciiAdvance = new float[128];
            for (int c = 0; c < 128; c++)
            {
                int slot = faces[0].Slot(c);
                AsciiAdvance[c] = slot >= 0 && !IsInvisible(c) ? faces[0].Advance[slot] : -1f;
            }
        }

        public Face[] Faces { get; }
        public float[] AsciiAdvance { get; }
    }

    private sealed class Face
    {
        private readonly int[] _ascii = new int[128];
        private readonly Dictionary<int, int> _slots = new();
        // Per em size past the atlases: the characters rasterised at it, each with its atlas and index there.
        private readonly Dictionary<int, Dictionary<int, (Atlas Atlas, int Index)>> _large = new();
        private readonly List<Atlas> _largeAtlases = new();
        private byte[]? _file;

        private Face(string path, Script script, bool bold, FontCoverage coverage, byte[]? file)
        {
            Path = path;
            Script = script;
            Bold = bold;
            Coverage = coverage;
            _file = file;
            Array.Fill(_ascii, -1);
        }

        public string Path { get; }
        public Script Script { get; }
        public bool Bold { get; }
        public FontCoverage Coverage { get; }
        public byte[] File => _file ?? throw new InvalidOperationException($"{Path} was already rasterised");
        public Atlas[] Atlases { get; private set; } = [];
        /// <summary>Per slot: advance in ems.</summary>
        public float[] Advance { get; private set; } = [];
        public int GlyphCount => Advance.Length;

        public static Face Read(string path, Script script, bool bold)
        {
            byte[] file;
            try
            {
                file = System.IO.File.ReadAllBytes(path);
                return new Face(path, script, bold, FontCoverage.Read(file), file);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{path}: {e.Message}.", e);
            }
        }

        public int Slot(int cp)
        {
            if ((uint)cp < 128)
                return _ascii[cp];
            return _slots.TryGetValue(cp, out int slot) ? slot : -1;
        }

        public void ForgetFile() => _file = null;

        /// <summary>
        /// Turns the rasterised sizes into textures; false (logged, everything freed) when
        /// raylib did not take the font or gave back other glyphs than asked for.
        /// </summary>
        public bool Upload(int[] codepoints, RasterJob[] rasters, ILog log)
        {
            var atlases = new List<Atlas>();
            string? fault = null;
            foreach (var raster in rasters)
            {
                if (fault != null)
                {
                    raster.Discard();
                    continue;
                }
                var font = raster.ToFont();
                string? problem = raster.Fault ?? Check(font, codepoints);
                if (problem != null)
                {
                    fault = $"{Path} at {raster.Size} px: {problem}";
                    UnloadFont(font);
                    continue;
                }
                SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                atlases.Add(Describe(font, Coverage, raster.Size));
            }
            if (fault != null)
            {
                log.Write($"fonts: {fault}; left out, its characters fall back to other faces");
                foreach (var atlas in atlases)
                    UnloadFont(atlas.Font);
                return false;
            }

            var advance = new float[codepoints.Length];
            for (int slot = 0; slot < codepoints.Length; slot++)
            {
                Map(codepoints[slot], slot);
                advance[slot] = Coverage.AdvanceEm(codepoints[slot]);
            }
            Advance = advance;
            Atlases = atlases.ToArray();
            return true;
        }

        /// <summary>raylib's own 10 px font, the last resort when the Noto files are missing or broken.</summary>
        public static Face BuiltIn()
        {
            var font = GetFontDefault();
            var face = new Face("raylib built-in", Script.BuiltIn, false, null!, null);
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

        /// <summary>The atlas and index of <paramref name="cp"/> rasterised at the large em size <paramref name="em"/>, if it is up.</summary>
        public bool TryLarge(int em, int cp, out Atlas atlas, out int index)
        {
            if (_large.TryGetValue(em, out var glyphs) && glyphs.TryGetValue(cp, out var at))
            {
                (atlas, index) = at;
                return true;
            }
            atlas = null!;
            index = -1;
            return false;
        }

        /// <summary>
        /// Puts up characters rasterised at a large em size; false (logged, freed) when raylib did not
        /// take them, and they go on being drawn from the largest atlas.
        /// </summary>
        public bool UploadLarge(int em, int[] codepoints, RasterJob raster, ILog log)
        {
            var font = raster.ToFont();
            if ((raster.Fault ?? Check(font, codepoints)) is { } problem)
            {
                log.Write($"fonts: {Path} at {raster.Size} px: {problem}; drawn from the largest atlas instead");
                UnloadFont(font);
                return false;
            }
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            var atlas = Describe(font, Coverage, raster.Size);
            if (!_large.TryGetValue(em, out var glyphs)) _large[em] = glyphs = new Dictionary<int, (Atlas, int)>();
            for (int i = 0; i < codepoints.Length; i++)
                glyphs[codepoints[i]] = (atlas, i);
            _largeAtlases.Add(atlas);
            return true;
        }

        /// <summary>Drops every character rasterised at a large size; the next draw asks for those it needs again.</summary>
        public void ForgetLarge()
        {
            foreach (var atlas in _largeAtlases)
                UnloadFont(atlas.Font);
            _largeAtlases.Clear();
            _large.Clear();
        }

        public void Unload()
        {
            ForgetLarge();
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
            // raylib puts each bitmap's top (int)(ascender × scale) plus stb's offset below
            // the line top; taking the ascender back out leaves it relative to the baseline.
            float scale = size / (float)(coverage.Ascender - coverage.Descender);
            int ascentPx = (int)(coverage.Ascender * scale);
            int pad = font.GlyphPadding;
            var sources = new Rectangle[font.GlyphCount];
            var boxes = new Vector4[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var rec = font.Recs[i];
                var glyph = font.Glyphs[i];
                // raylib gives a space a transparent bitmap; drawing it would cost a quad for nothing.
                bool blank = rec.Width <= 0 || rec.Height <= 0 || Rune.IsWhiteSpace(new Rune(glyph.Value));
                sources[i] = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                boxes[i] = blank
                    ? Vector4.Zero
                    : new Vector4(glyph.OffsetX - pad, glyph.OffsetY - ascentPx - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            }
            return new Atlas { Font = font, EmPx = size * coverage.UnitsPerEm / (float)(coverage.Ascender - coverage.Descender), Sources = sources, Boxes = boxes };
        }
    }
}
