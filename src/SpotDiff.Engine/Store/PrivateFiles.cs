namespace SpotDiff.Engine.Store;

/// <summary>
/// Files of the save folder: folders and files private to the user from the moment they are made, and
/// lock files that are always regular files of their own (never a folder, never followed through a link).
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // What a refused lock reports: EWOULDBLOCK on Linux, a sharing violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    /// <summary>Whether <paramref name="e"/> is another process holding the lock.</summary>
    public static bool IsHeldElsewhere(IOException e) => e.HResult is WouldBlock or SharingViolation;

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

    /// <summary>
    /// Opens the lock file <paramref name="path"/> and takes its lock (the kernel's flock, which .NET takes
    /// for <see cref="FileShare.None"/>). A symbolic link in its place is removed first, so the lock is never
    /// taken on, nor a file made at, whatever it points to; a folder or any other kind of file in its place
    /// throws <see cref="IOException"/> naming it. Another process holding the lock throws the
    /// <see cref="IOException"/> that <see cref="IsHeldElsewhere"/> knows.
    /// </summary>
    public static FileStream OpenLock(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) info.Delete();
        else if (Directory.Exists(path)) throw new IOException($"the lock file {path} is a folder, not a file");
        var options = new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        var stream = new FileStream(path, options);
        // A device or a pipe in its place (they have no length) is no lock of ours.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"the lock file {path} is not a regular file");
        }
        return stream;
    }
}
