using System.Globalization;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// The player's own levels, in the save folder's <see cref="Folder"/>: one folder a level, named by its
/// number (mine/007/), holding <see cref="LevelFileName"/>, <see cref="OriginalFile"/>,
/// <see cref="EditedFile"/> and <see cref="PreviewFile"/>. A level counts only when its level file and
/// both pictures are there; a folder half made (the game stopped while writing) is passed over and its
/// number not given again. Their completion is kept in keys of their own ("Mio:007").
/// </summary>
public sealed class OwnLevelFolder
{
    public const string Folder = "mine";
    public const string LevelFileName = "level.json";
    public const string OriginalFile = "original.png";
    public const string EditedFile = "edited.png";
    public const string PreviewFile = "preview.png";

    /// <summary>The preview's size: the level's shape, small enough for a page of them.</summary>
    public const int PreviewWidth = 320, PreviewHeight = 240;

    /// <summary>Numbers run to three digits.</summary>
    public const int MaxLevels = 999;

    public OwnLevelFolder(string saveRoot) => Root = Path.Combine(Path.GetFullPath(saveRoot), Folder);

    public string Root { get; }

    /// <summary>The completion key of own level <paramref name="n"/>: never one of the built-in levels' keys.</summary>
    public static string KeyOf(int n) => "Mio:" + n.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>The name of the level screen that plays own level <paramref name="n"/>.</summary>
    public static string ScreenOf(int n) => "Mio" + n.ToString("D3", CultureInfo.InvariantCulture);

    public string FolderOf(int n) => Path.Combine(Root, n.ToString("D3", CultureInfo.InvariantCulture));

    /// <summary>The whole levels, newest first.</summary>
    public IReadOnlyList<int> Levels() => Numbers().Where(IsWhole).OrderDescending().ToList();

    public bool IsWhole(int n)
    {
        var f = FolderOf(n);
        return File.Exists(Path.Combine(f, LevelFileName)) && File.Exists(Path.Combine(f, OriginalFile)) && File.Exists(Path.Combine(f, EditedFile));
    }

    /// <summary>The number for the next level; null when all are taken.</summary>
    public int? NextNumber()
    {
        int next = Numbers().DefaultIfEmpty(0).Max() + 1;
        return next <= MaxLevels ? next : null;
    }

    /// <summary>The level file of own level <paramref name="n"/>, or null when it is not there or cannot be read.</summary>
    public Level? Read(int n)
    {
        try
        {
            return LevelFile.Read(Path.Combine(FolderOf(n), LevelFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Removes the level's folder and its completion key.</summary>
    public void Delete(int n, PreferenceStore store)
    {
        var f = FolderOf(n);
        if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
        store.DeleteKey(KeyOf(n));
    }

    /// <summary>Every completion key an own level may have, for the progress reset.</summary>
    public static IEnumerable<string> AllKeys() => Enumerable.Range(1, MaxLevels).Select(KeyOf);

    private IEnumerable<int> Numbers()
    {
        if (!Directory.Exists(Root)) yield break;
        foreach (var d in Directory.EnumerateDirectories(Root))
        {
            var name = Path.GetFileName(d);
            if (name.Length == 3 && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1) yield return n;
        }
    }
}
