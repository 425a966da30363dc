using SpotDiff.Engine.Components;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Sharing;

namespace SpotDiff.Game.OwnLevels;

/// <summary>"My pictures": a level shared as a puzzle file, the levels chosen to share together, a puzzle file opened.</summary>
public sealed partial class OwnLevelsPage
{
    /// <summary>The share button of slot <paramref name="slot"/>: that level alone, as a puzzle file in the pictures folder.</summary>
    [Family("Share{0}", 1, Slots)]
    public void Share(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0) return;
        Click();
        ShareLevels([n]);
    }

    /// <summary>The choose button of slot <paramref name="slot"/>: the level is one of those shared together, or no longer.</summary>
    [Family("Choose{0}", 1, Slots)]
    public void Choose(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0) return;
        Click();
        if (!_chosen.Remove(n)) _chosen.Add(n);
        Refresh();
    }

    /// <summary>The chosen levels as one pack, in the page's order (newest first), which is the order it is played in.</summary>
    public void ShareChosen()
    {
        if (_chosen.Count == 0) return;
        Click();
        if (ShareLevels(_levels.Where(_chosen.Contains).ToList())) _chosen.Clear();
        Refresh();
    }

    private bool ShareLevels(IReadOnlyList<int> numbers)
    {
        if (_own == null) return false;
        try
        {
            var entries = PuzzleFile.Gather(_own.Folder, numbers);
            var folder = _own.ShareFolder();
            Directory.CreateDirectory(folder);
            var path = FreeName(folder, entries[0].About.Title, numbers[0], numbers.Count);
            PuzzleFile.Write(path, entries, ProgramRunner.Version);
            Log.Write($"puzzle written to {path}: own level{(numbers.Count == 1 ? "" : "s")} {string.Join(", ", numbers)}");
            World.Service<IClipboard>()?.SetText(path);
            Tell(SharedText, path);
            return true;
        }
        catch (LevelRefused e)
        {
            Log.Write($"no puzzle written: {e.Message}");
            Tell(e.Spanish, e.Args.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"no puzzle written: {e.Message}");
            Tell(ShareFailedText);
        }
        return false;
    }

    /// <summary>A file name of the title's letters and digits (else "mi-foto-7"), made free in <paramref name="folder"/> with "-2", "-3"…</summary>
    public static string FreeName(string folder, string? title, int number, int count)
    {
        var letters = new System.Text.StringBuilder();
        foreach (var c in (title ?? "").ToLowerInvariant())
            letters.Append(char.IsLetterOrDigit(c) ? c : '-');
        var stem = string.Join('-', letters.ToString().Split('-', StringSplitOptions.RemoveEmptyEntries));
        if (stem.Length == 0) stem = $"mi-foto-{number}";
        if (count > 1) stem += $"-y-{count - 1}-mas";
        var path = Path.Combine(folder, stem + PuzzleFile.Extension);
        for (int k = 2; File.Exists(path) || Directory.Exists(path); k++) path = Path.Combine(folder, $"{stem}-{k}{PuzzleFile.Extension}");
        return path;
    }

    /// <summary>A puzzle file dropped on the page: checked whole, then its levels are added to the page, or it is refused in one sentence.</summary>
    private void Import(string path)
    {
        try
        {
            var entries = PuzzleFile.Read(path, _own!.Maker is { } maker ? maker.Problem : (_, _) => null);
            var numbers = PuzzleFile.Import(_own.Folder, entries);
            Log.Write($"puzzle {Path.GetFileName(path)} added as own level{(numbers.Count == 1 ? "" : "s")} {string.Join(", ", numbers)}");
            ShowPage();
            Tell(ImportedText);
        }
        catch (LevelRefused e)
        {
            Log.Write($"puzzle refused: {e.Message}");
            Tell(e.Spanish, e.Args.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"puzzle not added: the level could not be saved: {e.Message}");
            Tell(OwnLevelMaking.SaveFailedText);
        }
    }
}
