using System.Globalization;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// The player's own levels, in the save folder's <see cref="Folder"/>: one folder a level, named by its
/// number (mine/007/), holding <see cref="LevelFileName"/>, <see cref="OriginalFile"/>,
/// <see cref="EditedFile"/> and <see cref="PreviewFile"/>. A level counts only when its level file and
/// both pictures are there. A number is taken with <see cref="Reserve"/>, under the lock
/// <see cref="LockFile"/> that the game and the command line's maker alike take, and held by the lock of
/// its folder's <see cref="MakingFile"/> while the level is made; a folder half made whose making is no
/// longer held (the process stopped while writing) is cleared and its number given again. Their
/// completion is kept in keys of their own ("Mio:007").
/// </summary>
public sealed class OwnLevelFolder
{
    public const string Folder = "mine";
    public const string LevelFileName = OwnLevelFiles.LevelFileName;
    public const string OriginalFile = OwnLevelFiles.OriginalFile;
    public const string EditedFile = OwnLevelFiles.EditedFile;
    public const string PreviewFile = OwnLevelFiles.PreviewFile;

    /// <summary>A level made from a pair keeps its second picture aligned on the first, and every difference found, for the area editor.</summary>
    public const string AlignedFile = OwnLevelFiles.AlignedFile, FoundFile = OwnLevelFiles.FoundFile;

    /// <summary>
    /// In place of the level file while a pair the finder gave fewer than five differences waits in the area editor:
    /// the level as found. A draft is no level; the editor holds its folder's <see cref="MakingFile"/> while it is open.
    /// </summary>
    public const string DraftFile = OwnLevelFiles.DraftFile;

    /// <summary>The draft of own level <paramref name="n"/>, or null when it has none.</summary>
    public Level? ReadDraft(int n)
    {
        var path = Path.Combine(FolderOf(n), DraftFile);
        if (!IsRegularFile(path, MaxLevelFileBytes)) return null;
        try
        {
            return LevelFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The found differences as <see cref="FoundFile"/> holds them: a list of areas as a level file writes them.</summary>
    public static byte[] FormatFound(IReadOnlyList<DifferenceArea> found) => OwnLevelFiles.FormatFound(found);

    /// <summary>The found differences of own level <paramref name="n"/> on its <paramref name="level"/>'s picture; none when there is no such file or it cannot be read.</summary>
    public IReadOnlyList<DifferenceArea> Found(int n, Level level)
    {
        var path = Path.Combine(FolderOf(n), FoundFile);
        if (!IsRegularFile(path, MaxLevelFileBytes)) return [];
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            if (!doc.RootElement.TryGetProperty("found", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Array) return [];
            return list.EnumerateArray().Select((a, i) => LevelFile.ParseArea(a, level.Width, level.Height, $"found {i + 1}")).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
        {
            return [];
        }
    }

    /// <summary>The preview's size: the level's shape, small enough for a page of them.</summary>
    public const int PreviewWidth = 320, PreviewHeight = 240;

    /// <summary>The lock the numbers are taken under, in <see cref="Root"/>.</summary>
    public const string LockFile = ".lock";

    /// <summary>In a level's folder while it is being made; its lock is held by the process making it.</summary>
    public const string MakingFile = ".making";

    /// <summary>How long a reservation waits for another process to finish taking its number.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(10);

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
        return !File.Exists(Path.Combine(f, MakingFile)) && IsRegularFile(Path.Combine(f, LevelFileName), MaxLevelFileBytes)
            && File.Exists(Path.Combine(f, OriginalFile)) && File.Exists(Path.Combine(f, EditedFile));
    }

    /// <summary>The largest level file of an own level that is read.</summary>
    public const long MaxLevelFileBytes = 1024 * 1024;

    /// <summary>A regular file (through any links) with something in it, of at most <paramref name="maxBytes"/>; devices and pipes have no length.</summary>
    public static bool IsRegularFile(string path, long maxBytes)
    {
        try
        {
            FileSystemInfo entry = new FileInfo(path);
            if (entry.LinkTarget != null) entry = entry.ResolveLinkTarget(returnFinalTarget: true) ?? entry;
            return entry is FileInfo { Exists: true, Length: > 0 } file && file.Length <= maxBytes && !Directory.Exists(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The number the next level would take: after the highest in use, else the lowest free; null when all are taken.</summary>
    public int? NextNumber()
    {
        var used = Numbers().ToHashSet();
        int next = used.DefaultIfEmpty(0).Max() + 1;
        if (next <= MaxLevels) return next;
        for (int n = 1; n <= MaxLevels; n++)
            if (!used.Contains(n)) return n;
        return null;
    }

    /// <summary>
    /// Takes the next number for a level about to be made: its folder made (private to the user) and held
    /// until the reservation is disposed; null when all numbers are taken. Throws <see cref="IOException"/>
    /// when the folder cannot be written, or another process holds the numbers' lock for longer than
    /// <see cref="LockWait"/>.
    /// </summary>
    public Reservation? Reserve()
    {
        PrivateFiles.CreateFolder(Root);
        using var numbers = TakeLock(Path.Combine(Root, LockFile));
        ClearAbandoned();
        if (NextNumber() is not { } n) return null;
        var folder = FolderOf(n);
        PrivateFiles.CreateFolder(folder);
        return new Reservation(n, folder, PrivateFiles.OpenLock(Path.Combine(folder, MakingFile)));
    }

    /// <summary>A number taken: <see cref="Folder"/> is the level's, held while this lives.</summary>
    public sealed class Reservation(int number, string folder, FileStream making) : IDisposable
    {
        public int Number { get; } = number;
        public string Folder { get; } = folder;

        /// <summary>The level was made: the folder no longer says it is being made.</summary>
        public void Done()
        {
            try { File.Delete(Path.Combine(Folder, MakingFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        public void Dispose() => making.Dispose();
    }

    private static FileStream TakeLock(string path)
    {
        var until = DateTime.UtcNow + LockWait;
        while (true)
        {
            try
            {
                return PrivateFiles.OpenLock(path);
            }
            catch (IOException e) when (PrivateFiles.IsHeldElsewhere(e) && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>Folders that are not whole levels and that no process is making: left by a maker that was stopped.</summary>
    private void ClearAbandoned()
    {
        foreach (int n in Numbers().Where(n => !IsWhole(n)).ToList())
        {
            var folder = FolderOf(n);
            var making = Path.Combine(folder, MakingFile);
            try
            {
                if (File.Exists(making))
                {
                    using var held = PrivateFiles.OpenLock(making);
                }
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Being made by another process, or not ours to remove: its number stays taken.
            }
        }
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
