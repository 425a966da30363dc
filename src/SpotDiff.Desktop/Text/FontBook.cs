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
/// given to <see cref="Load"/> plus a Latin and Cyrillic base set; anything else draws as
/// '?' and is logged once. Load, Finish, Draw and Dispose belong to the window's thread;
/// Begin may be called from any thread, before InitWindow too.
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

    // Em sizes of the atlases. Text is drawn from the smallest one at or above its size
    // on screen, so it is only ever shrunk, by 0.55× at worst, which bilinear filtering
    // still renders cleanly; past the largest it is enlarged.
    private static readonly int[] AtlasEms = [20, 36, 64];

    private const int MissesLogged = 16;

    // Noto Sans's vertical metrics, for when its file could not be read.
    private const float FallbackAscentEm = 1.069f, FallbackDescentEm = 0.293f;

    private Chain[] _chains; // [bold * 2 + kana]
    private string? _folder;
    private readonly HashSet<int> _pending = new();
    private readonly List<Extension> _extensions = new();
    private readonly List<Face> _faces;
    private readonly float _baselineEm;
    private ILog _log;
    private readonly HashSet<int> _reported = new();

    private FontBook(List<Face> faces, Chain[] chains, float baselineEm, ILog log)
    {
        _faces = faces;
        _chains = chains;
        _baselineEm = baselineEm;
        _log = log;
    }

    /// <summary>
    /// Screen pixels per canvas pixel. When the canvas is drawn scaled, set this so that
    /// text comes from the atlas that matches its size on screen, not on the canvas.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Where later lines go (the game's log, once it exists).</summary>
    public ILog Log { set => _log = value; }

    /// <summary>
    /// Reads the fonts of <paramref name="fontsFolder"/> and rasterises the characters of
    /// <paramref name="texts"/>. Call after InitWindow, on the window's thread. A font that
    /// cannot be read is logged and left out; its characters fall back to the next face or
    /// to raylib's built-in font, never to an exception.
    /// </summary>
    public static FontBook Load(string fontsFolder, IEnumerable<string> texts, ILog log)
    {
        var all = texts.ToArray();
        return Begin(fontsFolder, all, Task.FromResult<IEnumerable<string>>(all)).Finish(log);
    }

    /// <summary>
    /// Starts <see cref="Load"/>'s work on the thread pool: reading the files, choosing
    /// each character's face and rasterising, none of which needs the window. Called
    /// before InitWindow, all of it happens while the window opens, and the window's
    /// thread only uploads the atlases in <see cref="Pending.Finish"/>. The texts are
    /// copied before this returns. The Latin faces take every text; the Chinese and Japanese
    /// ones only <paramref name="cjkTexts"/> (the language in use), which may come later:
    /// the Latin atlases do not wait for them. <see cref="Extend"/> adds another language's.
    /// </summary>
    public static Pending Begin(string fontsFolder, IEnumerable<string> texts, Task<IEnumerable<string>> cjkTexts) =>
        new(fontsFolder, texts.ToArray(), cjkTexts);

    /// <summary>Fonts being read and rasterised; <see cref="Finish"/> once, on the window's thread, after InitWindow.</summary>
    internal sealed class Pending
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Task<Prepared> _work;
        private bool _finished;

        internal Pending(string fontsFolder, string[] texts, Task<IEnumerable<string>> cjkTexts) =>
            _work = Task.Run(() => Prepare(fontsFolder, texts, cjkTexts));

        /// <summary>Uploads the atlases; what went wrong on the way, and the glyph counts and time, go to <paramref name="log"/>.</summary>
        public FontBook Finish(ILog log)
        {
            if (_finished)
                throw new InvalidOperationException("FontBook.Pending.Finish was already called");
            _finished = true;
            var waitedFrom = _clock.Elapsed;
            Prepared prepared;
            try
            {
                prepared = _work.Result;
            }
            catch (AggregateException e)
            {
                log.Write($"fonts: reading the fonts failed: {e.InnerException}");
                prepared = new Prepared([], [], []);
            }
            // The pool's lines wait for this thread: a log need not be safe to share, and
            // Begin may run before there is one.
            foreach (var line in prepared.Messages)
                log.Write(line);

            var loaded = new List<Face>();
            foreach (var (face, codepoints, sizes) in prepared.Jobs)
            {
                RasterJob[] rasters;
                try
                {
                    rasters = sizes.Select(t => t.Result).ToArray();
                }
                catch (AggregateException e)
                {
                    log.Write($"fonts: rasterising {face.Path} failed: {e.InnerException}; left out");
                    foreach (var done in sizes.Where(t => t.IsCompletedSuccessfully))
                        done.Result.Discard();
                    continue;
                }
                if (face.Upload(codepoints, rasters, log))
                    loaded.Add(face);
            }
            foreach (var face in prepared.Faces)
                face.ForgetFile();

            var builtIn = Face.BuiltIn();
            var chains = Chains(loaded, builtIn);

            var latin = prepared.Faces.Find(f => f.Script == Script.Latin && !f.Bold)?.Coverage;
            float ascent = latin != null ? latin.Ascender / (float)latin.UnitsPerEm : FallbackAscentEm;
            float descent = latin != null ? -latin.Descender / (float)latin.UnitsPerEm : FallbackDescentEm;
            float baselineEm = (LineHeight - ascent - descent) / 2 + ascent;

            var summary = new StringBuilder("fonts: ");
            foreach (var face in loaded)
                summary.Append(System.IO.Path.GetFileNameWithoutExtension(face.Path)).Append(' ').Append(face.GlyphCount).Append(", ");
            summary.Append($"glyphs in {loaded.Count * AtlasEms.Length} atlases of {string.Join("/", AtlasEms)} px em; ")
                   .Append($"{_clock.Elapsed.TotalMilliseconds:F0} ms in all, {(_clock.Elapsed - waitedFrom).TotalMilliseconds:F0} ms of it on the window thread");
            if (loaded.Count == 0)
                summary.Append("; no font loaded, drawing with raylib's built-in font");
            log.Write(summary.ToString());

            loaded.Add(builtIn);
            return new FontBook(loaded, chains, baselineEm, log) { _folder = System.IO.Path.GetDirectoryName(prepared.Faces.FirstOrDefault()?.Path) };
        }
    }

    private sealed record Prepared(List<Face> Faces, List<(Face Face, int[] Codepoints, Task<RasterJob>[] Sizes)> Jobs, List<string> Messages);

    private static Prepared Prepare(string fontsFolder, string[] texts, Task<IEnumerable<string>> cjkTexts)
    {
        var messages = new List<string>();
        var jobs = new List<(Face Face, int[] Codepoints, Task<RasterJob>[] Sizes)>();
        var (plain, withKana) = Characters(texts);

        // Noto Sans UI comes first in every chain, so what it covers is known as soon as
        // it is read, and its atlases, the largest, start while the CJK files are read.
        var faces = ReadFaces(fontsFolder, Script.Latin, messages);
        foreach (var face in faces)
        {
            var wanted = new HashSet<int>();
            foreach (int cp in BaseSet().Concat(plain).Concat(withKana))
            {
                if (face.Coverage.Covers(cp))
                    wanted.Add(cp);
            }
            jobs.Add(Rasterise(face, wanted));
        }

        // The rest of the language in use goes to the first CJK face of its chain, the same
        // chains Draw walks, so that each atlas holds exactly what will be asked of it.
        var cjk = ReadFaces(fontsFolder, Script.Japanese, messages).Concat(ReadFaces(fontsFolder, Script.Chinese, messages)).ToList();
        faces.AddRange(cjk);
        var cjkWanted = CjkWanted(faces, cjkTexts.Result, (_, _) => false);
        foreach (var face in cjk)
        {
            if (cjkWanted.TryGetValue(face, out var wanted))
                jobs.Add(Rasterise(face, wanted));
        }
        return new Prepared(faces, jobs, messages);
    }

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

    /// <summary>Starts every size of one face on the thread pool, the largest first since it takes longest.</summary>
    private static (Face, int[], Task<RasterJob>[]) Rasterise(Face face, HashSet<int> wanted)
    {
        var codepoints = new int[wanted.Count];
        wanted.CopyTo(codepoints);
        Array.Sort(codepoints);
        var sizes = new Task<RasterJob>[AtlasEms.Length];
        for (int i = sizes.Length - 1; i >= 0; i--)
        {
            int em = AtlasEms[i];
            sizes[i] = Task.Run(() => RasterJob.Run(face, codepoints, em));
        }
        return (face, codepoints, sizes);
    }

    /// <summary>Width of the widest line and height of all lines, in canvas pixels. Does not allocate.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        var chain = _chains[(bold ? 2 : 0) + (HasKana(text) ? 1 : 0)];
        var ascii = chain.AsciiAdvance;
        float width = 0, x = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 128 && ascii[c] >= 0)
            {
                x += ascii[c];
                continue;
            }
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, x);
                x = 0;
                lines++;
                continue;
            }
            if (IsInvisible(cp) || _pending.Contains(cp))
                continue;
            var (face, slot) = Find(chain, cp);
            x += face.Advance[slot];
        }
        return new Vector2(MathF.Max(width, x) * pixelSize, lines * LineHeight * pixelSize);
    }

    /// <summary>Draws <paramref name="text"/> with the top of its first line at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color color, bool bold)
    {
        if (pixelSize <= 0)
            return;
        var chain = _chains[(bold ? 2 : 0) + (HasKana(text) ? 1 : 0)];
        float snap = RenderScale > 0 ? RenderScale : 1f;
        int atlasIndex = AtlasIndex(pixelSize * snap);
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
            if (IsInvisible(cp) || _pending.Contains(cp))
                continue;
            var (face, slot) = Find(chain, cp);
            var atlas = face.Atlases[Math.Min(atlasIndex, face.Atlases.Length - 1)];
            var box = atlas.Boxes[slot];
            if (box.Z > 0)
            {
                float k = pixelSize / atlas.EmPx;
                // The corner on whole screen pixels keeps text drawn at its atlas size
                // crisp; the size itself stays fractional.
                var dest = new Rectangle(
                    MathF.Round((x + box.X * k) * snap) / snap,
                    MathF.Round((baseline + box.Y * k) * snap) / snap,
                    box.Z * k, box.W * k);
                DrawTexturePro(atlas.Font.Texture, atlas.Sources[slot], dest, Vector2.Zero, 0f, color);
            }
            x += face.Advance[slot] * pixelSize;
        }
    }

    /// <summary>
    /// Starts rasterising, off the window's thread, the Chinese and Japanese characters of
    /// <paramref name="texts"/> that no atlas holds yet (another language was chosen). Until
    /// <see cref="InstallReady"/> puts them up, those characters take no room and draw nothing;
    /// the window keeps its last frame meanwhile (<see cref="Waiting"/>).
    /// </summary>
    public void Extend(IEnumerable<string> texts)
    {
        if (_folder == null) return;
        var faces = _faces.Where(f => f.Coverage != null).ToList();
        var wanted = CjkWanted(faces, texts, (face, cp) => _pending.Contains(cp) || _faces.Exists(f => f.Script == face.Script && f.Bold == face.Bold && f.Slot(cp) >= 0));
        foreach (var (face, codepoints) in wanted)
        {
            _pending.UnionWith(codepoints);
            var clock = Stopwatch.StartNew();
            var job = Task.Run(() =>
            {
                var more = Face.Read(face.Path, face.Script, face.Bold);
                var (_, cps, sizes) = Rasterise(more, codepoints);
                Task.WaitAll(sizes);
                return (Face: more, Codepoints: cps, Rasters: sizes.Select(t => t.Result).ToArray());
            });
            _extensions.Add(new Extension(job, codepoints, clock));
        }
    }

    /// <summary>Uploads what <see cref="Extend"/> has finished (window thread); true when text may now draw differently.</summary>
    public bool InstallReady()
    {
        if (_extensions.Count == 0) return false;
        bool changed = false;
        foreach (var ext in _extensions.Where(e => e.Job.IsCompleted).ToList())
        {
            _extensions.Remove(ext);
            _pending.ExceptWith(ext.Codepoints);
            changed = true;
            if (!ext.Job.IsCompletedSuccessfully)
            {
                _log.Write($"fonts: rasterising {ext.Codepoints.Count} more characters failed: {ext.Job.Exception?.InnerException?.Message}");
                continue;
            }
            var (face, codepoints, rasters) = ext.Job.Result;
            var ready = ext.Clock.Elapsed;
            var upload = Stopwatch.StartNew();
            if (face.Upload(codepoints, rasters, _log))
            {
                face.ForgetFile();
                _faces.Insert(_faces.Count - 1, face); // before raylib's own font, which stays last
                _chains = Chains(_faces.Take(_faces.Count - 1).ToList(), _faces[^1]);
            }
            _log.Write($"fonts: {codepoints.Length} more characters of {System.IO.Path.GetFileNameWithoutExtension(face.Path)} ready {ready.TotalMilliseconds:F0} ms after they were asked for; {upload.Elapsed.TotalMilliseconds:F1} ms of it on the window thread");
        }
        return changed;
    }

    /// <summary>Characters asked for by <see cref="Extend"/> are still being rasterised.</summary>
    public bool Waiting => _extensions.Count > 0;

    /// <summary>Waits for what <see cref="Extend"/> started and uploads it (a screenshot must show the text whole).</summary>
    public void FinishPending()
    {
        foreach (var ext in _extensions) ((IAsyncResult)ext.Job).AsyncWaitHandle.WaitOne();
        InstallReady();
    }

    private sealed record Extension(Task<(Face Face, int[] Codepoints, RasterJob[] Rasters)> Job, HashSet<int> Codepoints, Stopwatch Clock);

    public void Dispose()
    {
        foreach (var face in _faces)
            face.Unload();
        _faces.Clear();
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

    private sealed class Atlas
    {
        public required Font Font { get; init; }
        public required float EmPx { get; init; }
        /// <summary>Per slot: the glyph's area of the texture, padding included.</summary>
        public required Rectangle[] Sources { get; init; }
        /// <summary>Per slot: left and top relative to pen and baseline, width and height; atlas pixels; zero width for blanks.</summary>
        public required Vector4[] Boxes { get; init; }
    }

    /// <summary>
    /// One face at one size, rasterised off the window's thread by the two halves of
    /// raylib's LoadFontEx that touch no GL state, LoadFontData and GenImageFontAtlas,
    /// with the same padding; <see cref="ToFont"/> does the rest on the window's thread.
    /// </summary>
    private sealed class RasterJob
    {
        private const int Padding = 4;

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _atlas;

        private RasterJob(int size, int count)
        {
            Size = size;
            Count = count;
        }

        public int Size { get; }
        public int Count { get; }
        public string? Fault { get; private set; }

        public static RasterJob Run(Face face, int[] codepoints, int em)
        {
            var coverage = face.Coverage;
            // raylib sizes a font by its ascender-to-descender height, not by its em.
            int size = (int)MathF.Round(em * (coverage.Ascender - coverage.Descender) / (float)coverage.UnitsPerEm);
            var job = new RasterJob(size, codepoints.Length);
            var file = face.File;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                job._glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            }
            if (job._glyphs == null)
            {
                // A collection or a damaged file: stb_truetype finds no font at offset 0.
                job.Fault = "raylib could not parse it";
                return job;
            }
            Rectangle* recs = null;
            // raylib sizes the atlas from the glyphs' total area. Filled row by row, the rows' unused ends can
            // leave the last of a few large glyphs out (an empty rectangle, nothing drawn): its skyline packer
            // wastes less of the same atlas, and the rows are the fallback.
            job._atlas = GenImageFontAtlas(job._glyphs, &recs, codepoints.Length, size, Padding, 1);
            if (job._atlas.Data != null && recs != null && !AllPacked(job._glyphs, recs, codepoints.Length))
            {
                UnloadImage(job._atlas);
                MemFree(recs);
                recs = null;
                job._atlas = GenImageFontAtlas(job._glyphs, &recs, codepoints.Length, size, Padding, 0);
                if (job._atlas.Data != null && recs != null && !AllPacked(job._glyphs, recs, codepoints.Length))
                    job.Fault = "raylib could not fit every glyph in its atlas";
            }
            job._recs = recs;
            // The atlas holds the pixels now; the glyphs' own copies would only sit in memory.
            for (int i = 0; i < codepoints.Length; i++)
            {
                UnloadImage(job._glyphs[i].Image);
                job._glyphs[i].Image = default;
            }
            if (job._atlas.Data == null || recs == null)
            {
                job.Fault = "raylib could not build its atlas";
                return job;
            }
            // raylib rounds the atlas up to a power of two and fills it from the top; the
            // empty rows below would only lengthen the upload.
            float bottom = 0;
            for (int i = 0; i < codepoints.Length; i++)
                bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + Padding);
            int height = Math.Min(job._atlas.Height, ((int)MathF.Ceiling(bottom) + 3) & ~3);
            if (height < job._atlas.Height)
                ImageCrop(ref job._atlas, new Rectangle(0, 0, job._atlas.Width, height));
            AlphaTexture.KeepAlpha(ref job._atlas);
            return job;
        }

        // Every glyph with pixels has its place in the atlas.
        private static bool AllPacked(GlyphInfo* glyphs, Rectangle* recs, int count)
        {
            for (int i = 0; i < count; i++)
                if (glyphs[i].Image.Width > 0 && recs[i].Width <= 0)
                    return false;
            return true;
        }

        /// <summary>Uploads the atlas (window thread only) and hands the glyph tables over to a Font.</summary>
        public Font ToFont()
        {
            var font = new Font { BaseSize = Size, GlyphCount = Count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs };
            if (_atlas.Data != null)
            {
                if (Fault == null)
                    font.Texture = AlphaTexture.Load(_atlas);
                UnloadImage(_atlas);
                _atlas = default;
            }
            _glyphs = null;
            _recs = null;
            return font;
        }

        /// <summary>Frees what the job made without uploading it.</summary>
        public void Discard()
        {
            Fault ??= "discarded";
            UnloadFont(ToFont());
        }
    }

    private sealed class Face
    {
        private readonly int[] _ascii = new int[128];
        private readonly Dictionary<int, int> _slots = new();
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
