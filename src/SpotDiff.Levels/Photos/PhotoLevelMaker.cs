using System.Runtime.InteropServices;
using OpenCvSharp;
using SpotDiff.Engine.Store;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

/// <summary>
/// Makes a level from the player's own pictures: from one photo (the editor makes the changes) or from
/// a pair (the finder finds them). The level folder gets <see cref="LevelFileName"/> (a level file whose
/// pictures are files beside it), <see cref="OriginalFile"/> and <see cref="EditedFile"/>, both at the
/// level's size, which keeps the shape of the player's picture (<see cref="LevelFrame"/>). A picture that cannot make a fair level throws <see cref="PhotoRefused"/> and writes nothing.
/// </summary>
public sealed class PhotoLevelMaker : IOwnLevelMaker
{
    public const string LevelFileName = OwnLevelFiles.LevelFileName;
    public const string OriginalFile = OwnLevelFiles.OriginalFile;
    public const string EditedFile = OwnLevelFiles.EditedFile;


    /// <summary>
    /// Makes the level from one or two picture files into <paramref name="folder"/> (made if needed) and
    /// returns it. Progress runs from 0 to 1.
    /// </summary>
    public Level Make(IReadOnlyList<string> pictures, string folder, int number, IProgress<float>? progress = null, CancellationToken cancel = default) =>
        Make(pictures, folder, number, preview: false, progress, cancel);

    public LevelRefused? Problem(string path) => PhotoHeader.Problem(path);

    /// <summary>
    /// Whether a pair with fewer than five differences leaves a draft in the folder (its first picture, the second
    /// aligned, what was found, <see cref="OwnLevelFiles.DraftFile"/>) for the game's area editor; it is refused all the same.
    /// </summary>
    public bool KeepsDrafts { get; init; }

    public LevelRefused? Problem(byte[] picture, string name) => PhotoHeader.Problem(picture, name);

    /// <summary>As <see cref="Make(IReadOnlyList{string}, string, int, IProgress{float}?, CancellationToken)"/>, with the page's small preview when asked.</summary>
    public Level Make(IReadOnlyList<string> pictures, string folder, int number, bool preview, IProgress<float>? progress, CancellationToken cancel)
    {
        if (pictures.Count is < 1 or > 2) throw new ArgumentException("one picture or two");
        // The host makes this maker at start-up; OpenCV is looked for only now, when a level is made.
        OpenCvLibrary.FindBesideTheProgram();
        Mat? aligned = null;
        List<DifferenceArea>? found = null;
        (Mat Original, Mat Edited, List<DifferenceArea> Areas) made;
        try
        {
            made = pictures.Count == 1
                ? FromPhoto(pictures[0], progress, cancel)
                : FromPair(pictures[0], pictures[1], progress, cancel, out aligned, out found);
        }
        catch (DraftRefused refused) when (refused.Draft is { } few)
        {
            // What the finder saw is kept as a draft, for the area editor: the player may draw the differences it missed.
            using (few.Aligned)
            using (few.Original)
                if (KeepsDrafts && few.Original != null) WriteDraft(folder, number, few);
            throw;
        }
        var (original, edited, areas) = made;
        using (original)
        using (edited)
        using (aligned)
        {
            var level = new Level(number, original.Cols, original.Rows, new LevelSource.Files(OriginalFile, EditedFile), areas);
            Check(level, original, edited, fromPair: pictures.Count == 2);
            cancel.ThrowIfCancellationRequested();
            // Every write is checked (a full disk throws) and private to the user; the level file comes last,
            // so a folder without it is no level.
            PrivateFiles.CreateFolder(folder);
            WritePng(Path.Combine(folder, OriginalFile), original);
            WritePng(Path.Combine(folder, EditedFile), edited);
            // A pair keeps its second picture aligned on the first and every difference the finder saw, for the
            // area editor: there the player may pick other differences than the five plainest, or add one it missed.
            if (aligned != null && found != null)
            {
                WritePng(Path.Combine(folder, OwnLevelFiles.AlignedFile), aligned);
                PrivateFiles.Write(Path.Combine(folder, OwnLevelFiles.FoundFile), OwnLevelFiles.FormatFound(found));
            }
            if (preview)
            {
                using var small = Preview(original);
                WritePng(Path.Combine(folder, OwnLevelFiles.PreviewFile), small);
            }
            PrivateFiles.Write(Path.Combine(folder, LevelFileName), System.Text.Encoding.UTF8.GetBytes(LevelFile.Format(level)));
            progress?.Report(1);
            return level;
        }
    }

    private static void WriteDraft(string folder, int number, PairDraft few)
    {
        PrivateFiles.CreateFolder(folder);
        WritePng(Path.Combine(folder, OriginalFile), few.Original!);
        WritePng(Path.Combine(folder, OwnLevelFiles.AlignedFile), few.Aligned);
        PrivateFiles.Write(Path.Combine(folder, OwnLevelFiles.FoundFile), OwnLevelFiles.FormatFound(few.Found));
        var draft = new Level(number, few.Original!.Cols, few.Original.Rows, new LevelSource.Files(OriginalFile, EditedFile), few.Found);
        PrivateFiles.Write(Path.Combine(folder, OwnLevelFiles.DraftFile), System.Text.Encoding.UTF8.GetBytes(LevelFile.Format(draft)));
    }

    private static void WritePng(string path, Mat picture)
    {
        if (!Cv2.ImEncode(".png", picture, out var png)) throw new IOException($"{Path.GetFileName(path)} could not be encoded");
        PrivateFiles.Write(path, png);
    }

    /// <summary>The page's small picture: the whole picture, its shape kept, on white where it does not fill (as the level screen shows it).</summary>
    private static Mat Preview(Mat original)
    {
        double scale = Math.Min(OwnLevelFiles.PreviewWidth / (double)original.Cols, OwnLevelFiles.PreviewHeight / (double)original.Rows);
        int w = Math.Max(1, (int)Math.Round(original.Cols * scale)), h = Math.Max(1, (int)Math.Round(original.Rows * scale));
        using var small = new Mat();
        Cv2.Resize(original, small, new Size(w, h), 0, 0, InterpolationFlags.Area);
        var preview = new Mat(OwnLevelFiles.PreviewHeight, OwnLevelFiles.PreviewWidth, MatType.CV_8UC3, PreviewGround);
        small.CopyTo(preview[new Rect((preview.Cols - w) / 2, (preview.Rows - h) / 2, w, h)]);
        return preview;
    }

    private static readonly Scalar PreviewGround = Scalar.All(255);

    internal (Mat Original, Mat Edited, List<DifferenceArea> Areas) FromPhoto(string path, IProgress<float>? progress, CancellationToken cancel)
    {
        using var read = PhotoReader.Read(path);
        progress?.Report(0.1f);
        var original = LevelFrame.Fit(read);
        cancel.ThrowIfCancellationRequested();
        var (edited, areas) = Edit(original, progress, cancel);
        return (original, edited, areas);
    }

    /// <summary>The edited picture of <paramref name="original"/> (level size) and its five areas.</summary>
    internal (Mat Edited, List<DifferenceArea> Areas) Edit(Mat original, IProgress<float>? progress, CancellationToken cancel)
    {
        var editor = new PhotoEditor(original, SeedOf(original));
        var candidates = editor.Candidates(cancel, progress == null ? null : new Progress(p => progress.Report(0.1f + 0.8f * p)));
        var chosen = PhotoEditor.Choose(candidates, original.Size());
        try
        {
            if (!PhotoEditor.Enough(chosen))
                throw new PhotoRefused(chosen.Count < DifferencePlanner.Count
                    ? $"This picture has too little to change for five fair differences (only {chosen.Count} found): try one with more details and colours."
                    : "This picture has too little to change for five fair differences of three kinds: try one with more details and colours.",
                    PhotoRefused.Texts.TooPlain);
            return (editor.Apply(chosen), chosen.Select(c => c.Area).ToList());
        }
        finally
        {
            foreach (var list in candidates.Values)
                foreach (var c in list) c.Patch.Dispose();
        }
    }

    internal (Mat Original, Mat Edited, List<DifferenceArea> Areas) FromPair(string first, string second, IProgress<float>? progress, CancellationToken cancel)
    {
        var made = FromPair(first, second, progress, cancel, out var aligned, out _);
        aligned.Dispose();
        return made;
    }

    /// <summary>As the other, with the second picture aligned on the first and every difference found, the five kept first.</summary>
    internal (Mat Original, Mat Edited, List<DifferenceArea> Areas) FromPair(string first, string second, IProgress<float>? progress, CancellationToken cancel,
        out Mat aligned, out List<DifferenceArea> found)
    {
        // The two files are decoded side by side: for two camera pictures that is most of the time.
        var reading = Task.Run(() => PhotoReader.Read(second));
        Mat a;
        try
        {
            a = PhotoReader.Read(first);
        }
        catch
        {
            reading.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }
        using var _ = a;
        // A refusal of the second file comes out as it was thrown.
        using var b = reading.GetAwaiter().GetResult();
        var original = LevelFrame.Fit(a);
        using var other = LevelFrame.Fit(b, original.Size());
        progress?.Report(0.2f);
        cancel.ThrowIfCancellationRequested();
        try
        {
            var (edited, areas) = Pair(original, other, cancel, out aligned, out found);
            return (original, edited, areas);
        }
        catch (DraftRefused refused) when (refused.Draft is { } few)
        {
            few.Original = original;
            throw;
        }
        catch
        {
            original.Dispose();
            throw;
        }
    }

    /// <summary>The pair's edited picture (<see cref="PairFinder.Edited"/>) and its five plainest areas.</summary>
    internal static (Mat Edited, List<DifferenceArea> Areas) Pair(Mat original, Mat other, CancellationToken cancel)
    {
        var made = Pair(original, other, cancel, out var aligned, out _);
        aligned.Dispose();
        return made;
    }

    /// <summary>As the other, with the second picture aligned on the first and every difference found (the kept five first).</summary>
    internal static (Mat Edited, List<DifferenceArea> Areas) Pair(Mat original, Mat other, CancellationToken cancel, out Mat alignedCopy, out List<DifferenceArea> all)
    {
        var found = PairFinder.Find(original, other, cancel);
        using var aligned = found.Aligned;
        if (found.Areas.Count < DifferencePlanner.Count)
            throw found.Found == 0
                ? new PhotoRefused("The two pictures show no difference that can be seen: a level needs five.", PhotoRefused.Texts.NoDifference)
                : new DraftRefused($"The two pictures differ in only {found.Found} place{(found.Found == 1 ? "" : "s")} that can be seen: a level needs five.",
                    PhotoRefused.Texts.FewDifferences, new PairDraft(aligned.Clone(), found.All.ToList()), found.Found);
        all = found.All.ToList();
        alignedCopy = aligned.Clone();
        return (PairFinder.Edited(original, found), found.Areas.ToList());
    }

    /// <summary>The built-in levels' rules, on the level's file and on its pixels.</summary>
    private static void Check(Level level, Mat original, Mat edited, bool fromPair)
    {
        // A pair's changes are what they are, of any kinds; a pair's and a photo's alike are plain by the loosest rule, however much of their area they cover.
        var problems = LevelRules.CheckLayout(level, fromPair ? LevelRules.LayoutRule.OwnPair : LevelRules.LayoutRule.OwnPhoto);
        var e = Rgba(edited);
        var o = Rgba(original);
        problems.AddRange(LevelRules.CheckPixels(level, new LevelRender(o, e, e), 0));
        var rule = Visibility.Rule;
        for (int k = 0; k < level.Differences.Count; k++)
            if (rule.Check(rule.Measure(o, e, level.Width, level.Height, level.Differences[k])) is { } why)
                problems.Add(new(LevelRule.Unseen, $"difference {k + 1} ({level.Differences[k]}): {why}"));
        if (problems.Count > 0)
            throw new PhotoRefused($"These pictures cannot give five fair differences ({problems[0]}).", PhotoRefused.Texts.Unfair);
    }

    internal static byte[] Rgba(Mat bgr)
    {
        using var four = new Mat();
        Cv2.CvtColor(bgr, four, ColorConversionCodes.BGR2RGBA);
        var bytes = new byte[four.Rows * four.Cols * 4];
        Marshal.Copy(four.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>The same photo makes the same level: the choices are seeded from its pixels.</summary>
    private static int SeedOf(Mat picture)
    {
        var bytes = Pixels.Bytes(picture);
        uint h = 2166136261;
        for (int i = 0; i < bytes.Length; i += 97) h = (h ^ bytes[i]) * 16777619;
        return (int)h;
    }

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
