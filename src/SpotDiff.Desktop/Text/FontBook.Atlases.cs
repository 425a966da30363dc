using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using SpotDiff.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Text;

/// <summary>Rasterising and atlases: the pool's work at start-up and for another language, and the upload on the window's thread.</summary>
internal sealed unsafe partial class FontBook
{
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

    /// <summary>Uploads what <see cref="Extend"/> and the large sizes have finished (window thread); true when text may now draw differently.</summary>
    public bool InstallReady()
    {
        bool changed = InstallLarge();
        if (_extensions.Count == 0) return changed;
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

    /// <summary>
    /// Waits for what <see cref="Extend"/> and the large sizes started and uploads it (a screenshot must
    /// show the text whole and sharp); true when text may now draw differently.
    /// </summary>
    public bool FinishPending()
    {
        foreach (var ext in _extensions) ((IAsyncResult)ext.Job).AsyncWaitHandle.WaitOne();
        WaitForLarge();
        return InstallReady();
    }

    private sealed record Extension(Task<(Face Face, int[] Codepoints, RasterJob[] Rasters)> Job, HashSet<int> Codepoints, Stopwatch Clock);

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
            if (job._atlas.Data != null && recs != null && !AllPacked(job._glyphs, recs, codepoints.Length, job._atlas))
            {
                UnloadImage(job._atlas);
                MemFree(recs);
                recs = null;
                job._atlas = GenImageFontAtlas(job._glyphs, &recs, codepoints.Length, size, Padding, 0);
                if (job._atlas.Data != null && recs != null && !AllPacked(job._glyphs, recs, codepoints.Length, job._atlas))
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

        // Every glyph with pixels has its place inside the atlas (the skyline packer leaves one it could not
        // place far outside, with its size).
        private static bool AllPacked(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
        {
            for (int i = 0; i < count; i++)
            {
                if (glyphs[i].Image.Width <= 0) continue;
                var r = recs[i];
                if (r.Width <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > atlas.Width || r.Y + r.Height > atlas.Height)
                    return false;
            }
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
}
