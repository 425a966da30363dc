using System.Runtime.InteropServices;

namespace SpotDiff.Desktop.Platform.Linux;

/// <summary>
/// Flushes a folder's entries to the disk: after a rename, the new name lives only in the kernel's cache
/// until the folder itself is synced, so a power cut could bring back the file the rename replaced.
/// .NET opens no handle on a folder, hence libc. Best effort: a system without it keeps the rename as it is.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0, Directory = 0x10000, CloseOnExec = 0x80000;

    public static void Sync(string folder)
    {
        try
        {
            int fd = Open(folder, ReadOnly | Directory | CloseOnExec);
            if (fd < 0) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
