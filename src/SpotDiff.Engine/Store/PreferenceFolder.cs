using SpotDiff.Engine.Diagnostics;

namespace SpotDiff.Engine.Store;

/// <summary>
/// The saved game on disk: <c>prefs.json</c>, the previous good copy <c>prefs.json.bak</c>, the two
/// temporary files a save goes through (named after the process, <c>prefs.json.PID.tmp</c>) and the lock
/// <c>prefs.lock</c> that keeps a second copy of the game out. Every write replaces whole files by rename,
/// so a process killed at any instant leaves either the old or the new save complete.
/// </summary>
internal sealed class PreferenceFolder
{
    public const string FileName = "prefs.json";

    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Moving aside gives up after this many older corrupt copies rather than scanning forever.
    private const int MaxCorruptCopies = 1000;

    private readonly ILog _log;
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);

    // Only a file this store loaded or wrote itself may become the backup: copying an unread or
    // unreadable prefs.json over a good backup would destroy the one copy that still loads.
    private bool _mainIsGood;
    private bool _backupFailed;
    private string? _movedTo;
    private bool _folderModeReported;

    /// <summary>Where a damaged save went when no backup could stand in for it: the player's progress started again.</summary>
    public string? ResetCopyPath { get; private set; }

    private readonly Action<string>? _syncFolder;

    public PreferenceFolder(string folder, ILog log, Action<string>? syncFolder = null)
    {
        _syncFolder = syncFolder;
        Folder = Path.GetFullPath(folder);
        MainPath = Path.Combine(Folder, FileName);
        BackupPath = MainPath + ".bak";
        TempPath = $"{MainPath}.{Environment.ProcessId}.tmp";
        BackupTempPath = $"{BackupPath}.{Environment.ProcessId}.tmp";
        _log = log;
    }

    public string Folder { get; }
    public string MainPath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public string BackupTempPath { get; }

    /// <summary>The folder's lock, taken by <see cref="Load"/>; null before it or when the folder could not be made.</summary>
    public SaveFolderLock? Lock { get; private set; }

    /// <summary>
    /// Reads the save, falling back to the backup and then to nothing. Never throws: a bad file is moved
    /// aside and reported, and the game starts with what could be read.
    /// </summary>
    /// <param name="fromBackup">True when the values came from the backup, so the main file should be rewritten.</param>
    public Dictionary<string, PreferenceValue> Load(out bool fromBackup)
    {
        fromBackup = false;
        try
        {
            CreateFolder();
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            _log.Write($"warning: saved-game folder {Folder} could not be created ({e.Message}); the game starts from defaults");
            return Empty();
        }

        // Before anything is read or removed: a second copy stops here, having changed nothing.
        Lock = SaveFolderLock.Take(Folder, _log);

        // Left by a save that was cut short; the file it was meant to replace is still whole. With the
        // folder locked no other copy is saving, so every copy's leftovers can go.
        DeleteQuietly(TempPath);
        DeleteQuietly(BackupTempPath);
        if (Lock.Held) DeleteLeftovers();

        string? backupReason;
        Dictionary<string, PreferenceValue>? values;
        if (File.Exists(MainPath))
        {
            if (TryRead(MainPath, out values, out string reason))
            {
                _mainIsGood = true;
                return values;
            }

            string movedTo = MoveAside();
            if (TryReadBackup(out values, out backupReason))
            {
                _log.Write($"warning: saved game {MainPath} could not be read ({reason}); {movedTo}; starting from the backup {FileName}.bak");
                fromBackup = true;
                return values;
            }
            _log.Write($"warning: saved game {MainPath} could not be read ({reason}); {movedTo}; {backupReason}; starting from defaults");
            if (File.Exists(_movedTo)) ResetCopyPath = _movedTo;
            return Empty();
        }

        if (!File.Exists(BackupPath))
            return Empty();
        if (TryReadBackup(out values, out backupReason))
        {
            // A save interrupted between its renames, or a main file removed by hand.
            _log.Write($"note: saved game {MainPath} is missing; starting from the backup {FileName}.bak");
            fromBackup = true;
            return values;
        }
        _log.Write($"warning: saved game {MainPath} is missing and {backupReason}; starting from defaults");
        return Empty();
    }

    /// <summary>
    /// Replaces the save with <paramref name="content"/>. On failure the old files stay as they were, the
    /// failure is logged once per kind, and false tells the caller to keep its changes for another try.
    /// </summary>
    public bool TryWrite(ReadOnlySpan<byte> content)
    {
        try
        {
            // Recreated on every save so that a folder removed while the game runs comes back.
            CreateFolder();
            WriteDurably(TempPath, content);
            if (_mainIsGood && File.Exists(MainPath))
                ReplaceBackup();
            File.Move(TempPath, MainPath, overwrite: true);
            _syncFolder?.Invoke(Folder);
            _mainIsGood = true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            DeleteQuietly(TempPath);
            DeleteQuietly(BackupTempPath);
            // One line per kind of failure: a full disk would otherwise log sixty lines a second.
            if (_reportedFailures.Add(e.GetType().FullName + ":" + e.HResult))
                _log.Write($"warning: the game could not be saved to {MainPath} ({e.Message}); progress is kept in memory and saving is retried");
            return false;
        }

        if (_reportedFailures.Count > 0)
        {
            _log.Write($"note: the game was saved to {MainPath} again");
            _reportedFailures.Clear();
        }
        return true;
    }

    /// <summary>
    /// Copies the save about to be replaced to the backup. A backup that cannot be replaced (a folder in its
    /// place, a file made immutable) is reported once and skipped: it must never stop the save itself.
    /// </summary>
    private void ReplaceBackup()
    {
        try
        {
            CopyDurably(MainPath, BackupTempPath);
            File.Move(BackupTempPath, BackupPath, overwrite: true);
            _backupFailed = false;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            DeleteQuietly(BackupTempPath);
            if (!_backupFailed)
                _log.Write($"warning: the backup {BackupPath} could not be replaced ({e.Message}); the game is saved without it");
            _backupFailed = true;
        }
    }

    private bool TryReadBackup(out Dictionary<string, PreferenceValue> values, out string reason)
    {
        if (!File.Exists(BackupPath))
        {
            values = Empty();
            reason = "there is no backup";
            return false;
        }
        if (TryRead(BackupPath, out values, out string why))
        {
            reason = "";
            return true;
        }
        reason = $"the backup {FileName}.bak could not be read either ({why})";
        return false;
    }

    private bool TryRead(string path, out Dictionary<string, PreferenceValue> values, out string reason)
    {
        if (!TryReadWhole(path, out values, out reason, out string? dropped))
            return false;
        if (dropped != null)
            _log.Write($"warning: saved game {path}: {dropped}; {(dropped.Contains(';') ? "those keys count" : "that key counts")} as missing");
        return true;
    }

    private static bool TryReadWhole(string path, out Dictionary<string, PreferenceValue> values, out string reason, out string? dropped)
    {
        dropped = null;
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > PreferenceFile.MaxBytes)
            {
                values = Empty();
                reason = $"the file is {stream.Length} bytes, far more than a saved game holds";
                return false;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            values = Empty();
            reason = "it could not be opened: " + e.Message;
            return false;
        }
        return PreferenceFile.TryParse(bytes, out values, out reason, out dropped);
    }

    /// <summary>Renames the unreadable save to the first free <c>prefs.json.corrupt[.N]</c> and says where it went.</summary>
    private string MoveAside()
    {
        for (int n = 0; n < MaxCorruptCopies; n++)
        {
            string name = n == 0 ? FileName + ".corrupt" : $"{FileName}.corrupt.{n}";
            string target = Path.Combine(Folder, name);
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                File.Move(MainPath, target, overwrite: false);
                _movedTo = target;
                return "moved to " + name;
            }
            catch (Exception e) when (IsFileSystemError(e))
            {
                return $"it could not be moved aside ({e.Message}) and will be overwritten by the next save";
            }
        }
        return $"it was left in place (there are already {MaxCorruptCopies} corrupt copies) and will be overwritten by the next save";
    }

    private void DeleteLeftovers()
    {
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(Folder, FileName + ".*tmp"))
                DeleteQuietly(leftover);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // An unreadable folder listing leaves the leftovers; they cost only their space.
        }
    }

    private void CreateFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
            return;
        }
        Directory.CreateDirectory(Folder, PrivateFolder);
        // A folder made before (by an older game, by hand) keeps the mode it was made with.
        var mode = File.GetUnixFileMode(Folder);
        if ((mode & ~PrivateFolder) == 0)
            return;
        try
        {
            File.SetUnixFileMode(Folder, mode & PrivateFolder);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            if (!_folderModeReported)
                _log.Write($"warning: saved-game folder {Folder} could not be made private to the user ({e.Message})");
            _folderModeReported = true;
        }
    }

    private static void WriteDurably(string path, ReadOnlySpan<byte> content)
    {
        // A leftover file would keep its old permissions: create this one fresh so it is private.
        File.Delete(path);
        using var stream = new FileStream(path, NewPrivateFile());
        stream.Write(content);
        stream.Flush(flushToDisk: true);
    }

    private static void CopyDurably(string source, string target)
    {
        File.Delete(target);
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var to = new FileStream(target, NewPrivateFile());
        from.CopyTo(to);
        to.Flush(flushToDisk: true);
    }

    private static FileStreamOptions NewPrivateFile()
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFile;
        return options;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // Nothing to do: a stray temporary file is replaced by the next save anyway.
        }
    }

    // The failures a disk, a removed folder or a wrong permission produce. Anything else is a bug
    // and should surface.
    private static bool IsFileSystemError(Exception e) => e is IOException or UnauthorizedAccessException;

    private static Dictionary<string, PreferenceValue> Empty() => new(StringComparer.Ordinal);
}
