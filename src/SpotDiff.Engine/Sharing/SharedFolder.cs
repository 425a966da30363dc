using SpotDiff.Engine.Hosting;

namespace SpotDiff.Engine.Sharing;

/// <summary>
/// Where a file the player shares is written: the folder given (--pictures-dir), else the system's pictures
/// folder (asked each time: the desktop may change it), else the temporary folder where no system is known.
/// </summary>
public static class SharedFolder
{
    public const string Option = "--pictures-dir";

    public static string Find(string? given, IHostSystem? system) =>
        !string.IsNullOrEmpty(given) ? Path.GetFullPath(given) : system?.PicturesFolder ?? Path.GetTempPath();
}
