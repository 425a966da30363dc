using System.Diagnostics;
using SpotDiff.Engine.Diagnostics;

namespace SpotDiff.Desktop.Text;

/// <summary>
/// Text drawn larger than the largest atlas (a title, the logo, text in a big window): its characters
/// are rasterised at a size of their own on demand, off the window's thread, and drawn from the largest
/// atlas, enlarged, until they are up a frame or two later. The sizes step by a quarter, so a
/// character is never shrunk by more than 0.8; only the characters asked for at a size are made.
/// </summary>
internal sealed unsafe partial class FontBook
{
    /// <summary>Each large em size is this much above the one before it, starting from the largest atlas.</summary>
    private const float LargeStep = 1.25f;

    /// <summary>Past this em size text is enlarged from it: a glyph of 600 px em is already a third of a 4K screen high.</summary>
    private const int LargestEm = 600;

    private readonly List<LargeJob> _largeJobs = new();
    // What is asked for or being rasterised, so that no character is asked for twice.
    private readonly HashSet<(Face Face, int Em, int Cp)> _largeAsked = new();
    private readonly List<(Face Face, int Em, int Cp)> _asking = new();

    private sealed record LargeJob(Face Face, int Em, int[] Codepoints, Task<RasterJob> Raster, Stopwatch Clock);

    /// <summary>Text up to this much larger than the largest atlas is drawn from it: enlarged that little it stays sharp.</summary>
    private const float EnlargedAtMost = 1.1f;

    /// <summary>The large em size to draw text of <paramref name="pixelSize"/> from, or 0 where the atlases serve.</summary>
    internal static int LargeEm(float pixelSize)
    {
        int em = AtlasEms[^1];
        if (pixelSize <= em * EnlargedAtMost) return 0;
        while (em < pixelSize && em < LargestEm)
            em = Math.Min(LargestEm, (int)MathF.Round(em * LargeStep));
        return em;
    }

    private void AskLarge(Face face, int em, int cp)
    {
        if (face.Script == Script.BuiltIn || _folder == null) return;
        if (_largeAsked.Add((face, em, cp))) _asking.Add((face, em, cp));
    }

    /// <summary>Starts one job per face and size for what the last draw asked for.</summary>
    private void StartLarge()
    {
        if (_asking.Count == 0) return;
        foreach (var group in _asking.GroupBy(a => (a.Face, a.Em)))
        {
            var (face, em) = group.Key;
            var codepoints = group.Select(a => a.Cp).ToArray();
            var job = Task.Run(() => RasterJob.Run(Face.Read(face.Path, face.Script, face.Bold), codepoints, em));
            _largeJobs.Add(new LargeJob(face, em, codepoints, job, Stopwatch.StartNew()));
        }
        _asking.Clear();
    }

    /// <summary>Puts up the large characters that are ready (window thread); true when any text may now draw differently.</summary>
    private bool InstallLarge()
    {
        bool changed = false;
        for (int i = 0; i < _largeJobs.Count; i++)
        {
            var job = _largeJobs[i];
            if (!job.Raster.IsCompleted) continue;
            _largeJobs.RemoveAt(i--);
            changed = true;
            // A character that could not be made stays asked for: it is drawn enlarged, and not tried every frame.
            if (!job.Raster.IsCompletedSuccessfully)
            {
                _log.Write($"fonts: rasterising {job.Codepoints.Length} characters of {Path.GetFileName(job.Face.Path)} at {job.Em} px em failed: {job.Raster.Exception?.InnerException?.Message}");
                continue;
            }
            if (!job.Face.UploadLarge(job.Em, job.Codepoints, job.Raster.Result, _log)) continue;
            foreach (int cp in job.Codepoints)
                _largeAsked.Remove((job.Face, job.Em, cp));
        }
        return changed;
    }

    /// <summary>
    /// Lets go of every character rasterised at a large size (the window changed size, so text is drawn
    /// at other sizes now); what is drawn next is asked for again.
    /// </summary>
    public void ForgetLargeSizes()
    {
        foreach (var face in _faces)
            face.ForgetLarge();
        // Jobs still running put up their characters when done; nothing else is asked for twice.
        _largeAsked.RemoveWhere(a => !_largeJobs.Exists(j => j.Face == a.Face && j.Em == a.Em && j.Codepoints.Contains(a.Cp)));
    }

    private void WaitForLarge()
    {
        foreach (var job in _largeJobs) ((IAsyncResult)job.Raster).AsyncWaitHandle.WaitOne();
    }

    private void DiscardLarge()
    {
        foreach (var job in _largeJobs)
        {
            try
            {
                job.Raster.GetAwaiter().GetResult().Discard();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Failed: nothing to free.
            }
        }
        _largeJobs.Clear();
    }
}
