using SpotDiff.Engine.Diagnostics;

namespace SpotDiff.Engine.Store;

/// <summary>
/// Keeps a second copy of the game off a save folder that a first copy is using: two copies writing one
/// save would each overwrite the other's progress. The lock is an exclusive open of <c>prefs.lock</c>
/// (<see cref="PrivateFiles.OpenLock"/>); it belongs to the process, so a copy that crashes or is killed
/// leaves the folder free for the next start.
/// </summary>
internal sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "prefs.lock";

    private readonly FileStream? _file;

    private SaveFolderLock(FileStream? file) => _file = file;

    /// <summary>False when the folder could not be locked at all (a read-only folder, say) and the game goes on without.</summary>
    public bool Held => _file != null;

    /// <summary>Locks the folder; throws <see cref="SaveFolderInUseException"/> when another process holds it.</summary>
    public static SaveFolderLock Take(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new SaveFolderLock(PrivateFiles.OpenLock(path));
        }
        catch (IOException e) when (PrivateFiles.IsHeldElsewhere(e))
        {
            throw new SaveFolderInUseException(folder);
        }
        catch (IOException e) when (Directory.Exists(path))
        {
            // Without its lock a second copy would overwrite this one's progress: the game does not start.
            throw new Hosting.OptionFault($"{e.Message}; remove it so the game can keep a second copy off the saved game");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"warning: the saved-game folder {folder} could not be locked ({e.Message}); a second copy of the game would not be kept off it");
            return new SaveFolderLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>Another running copy of the game holds the save folder; this one must change nothing and stop.</summary>
public sealed class SaveFolderInUseException(string folder)
    : Exception($"another copy of SpotDiff is already running on the saved game in {folder}; this copy changed nothing and stops")
{
    public string Folder { get; } = folder;
}
