using SpotDiff.Engine.Links;

namespace SpotDiff.Engine.Hosting;

/// <summary>
/// What the engine asks of the operating system it runs on. The desktop program's platform answers it;
/// the engine itself knows no system's folders, variables or programs.
/// </summary>
public interface IHostSystem
{
    /// <summary>The folder the save is kept in when no --data-dir names one.</summary>
    string DataFolder { get; }

    /// <summary>The folder made pictures are kept in between runs when no --cache-dir names one.</summary>
    string CacheFolder { get; }

    /// <summary>The folder the player keeps pictures in (a shared puzzle file is written there), as the desktop names it now; else the home folder.</summary>
    string PicturesFolder { get; }

    /// <summary>The system's language for messages as the system names it ("fr_FR.UTF-8", "fr-FR"), or null.</summary>
    string? MessageLocale { get; }

    /// <summary>Opens links outside the game; a failure goes to <paramref name="report"/>, from any thread.</summary>
    ILinkOpener LinkOpener(Action<string> report);

    /// <summary>
    /// Makes a rename inside <paramref name="folder"/> survive a power cut, where the system needs to be
    /// told; best effort, never throws.
    /// </summary>
    void SyncFolder(string folder);
}
