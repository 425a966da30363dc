namespace SpotDiff.Engine.Store;

/// <summary>
/// Files of the save folder: folders and files private to the user from the moment they are made, and
/// lock files that are always regular files of their own (never a folder, never followed through a link).
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Whether <paramref name="e"/> is another process holding the lock.</summary>
    public static bool IsHeldElsewhere(IOException e) => e is LockHeldException;

    /// <summary>Makes the folder and any missing parents, each private to the user.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Writes a new file, private to the user, in one go; any failure (a full disk) throws and leaves no file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        try
        {
            using var stream = new FileStream(path, options);
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Replaces a file in one step: the content written beside it whole, then moved over it, so a failure keeps the old one.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        var part = path + ".new";
        Write(part, content);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>
    /// Opens the lock file <paramref name="path"/> and takes its lock: the runtime's exclusive open
    /// (<see cref="FileShare.None"/>), which every system honours between processes and drops when the process
    /// ends, however it ends. A symbolic link in its place is removed first, so the lock is never taken on, nor
    /// a file made at, whatever it points to; a folder or any other kind of file in its place throws
    /// <see cref="IOException"/> naming it. Another process holding the lock throws <see cref="LockHeldException"/>.
    /// </summary>
    public static FileStream OpenLock(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) info.Delete();
        else if (Directory.Exists(path)) throw new IOException($"the lock file {path} is a folder, not a file");
        var options = new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        FileStream stream;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                stream = new FileStream(path, options);
                break;
            }
            catch (IOException e) when (File.Exists(path) && attempt < OpenAttempts)
            {
                if (HeldElsewhere(path)) throw new LockHeldException(path, e);
                // Let go in between, or held for a moment by another process's look at it: try again.
            }
        }
        // A device or a pipe in its place (they have no length) is no lock of ours.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"the lock file {path} is not a regular file");
        }
        return stream;
    }

    // An exclusive open refused while the lock is free this many times is no matter of the lock: its failure stands.
    private const int OpenAttempts = 50;

    // Each system says "held" in its own words (an error number here, a sharing violation there); a reading
    // open that shares everything is refused on every system only while another open holds the lock, which
    // tells a held lock from a disk that failed. Such a look holds the file for a moment itself, so an
    // exclusive open of another process refused then finds it free when it looks, and tries again.
    private static bool HeldElsewhere(string path)
    {
        try
        {
            using var probe = new FileStream(path, System.IO.FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return false;
        }
        catch (IOException)
        {
            return File.Exists(path);
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>Another process holds the lock file: the thing it guards is in use.</summary>
public sealed class LockHeldException(string path, Exception inner)
    : IOException($"the lock file {path} is held by another process", inner);
