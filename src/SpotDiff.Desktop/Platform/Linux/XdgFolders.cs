namespace SpotDiff.Desktop.Platform.Linux;

/// <summary>
/// The game's folders by the XDG base-directory rules: the save in <c>$XDG_DATA_HOME/spotdiff</c>, else
/// <c>~/.local/share/spotdiff</c>, the picture cache in <c>$XDG_CACHE_HOME/spotdiff</c>, else
/// <c>~/.cache/spotdiff</c>. A variable that is not an absolute path is ignored, as the rules say; without
/// a home at all (a bare service account) the folder is made beside where the game was started.
/// </summary>
internal static class XdgFolders
{
    private const string Name = "spotdiff";

    public static string Data(Func<string, string?> environment) =>
        Folder(environment, "XDG_DATA_HOME", Path.Combine(".local", "share"), "spotdiff-data");

    public static string Cache(Func<string, string?> environment) =>
        Folder(environment, "XDG_CACHE_HOME", ".cache", "spotdiff-cache");

    /// <summary>How long xdg-user-dir is given to answer.</summary>
    public static readonly TimeSpan AskLimit = TimeSpan.FromSeconds(2);

    /// <summary>The desktop's pictures folder as <c>xdg-user-dir PICTURES</c> names it, else the home folder.</summary>
    public static string Pictures(Func<string, string?> environment)
    {
        if (AskUserDir("PICTURES") is { } pictures) return pictures;
        return Absolute(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static string? AskUserDir(string name)
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(name);
            using var p = System.Diagnostics.Process.Start(info);
            if (p == null) return null;
            var answer = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(AskLimit))
            {
                p.Kill();
                return null;
            }
            var dir = answer.Result.Trim();
            // It answers the home folder when the desktop names no pictures folder; a folder that is not there is no answer.
            return dir.Length > 0 && Path.IsPathRooted(dir) && Directory.Exists(dir) ? dir : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    // The variables themselves are read: Environment.GetFolderPath answers "" for a folder that does not
    // exist yet, which is the usual state on a first run.
    private static string Folder(Func<string, string?> environment, string variable, string belowHome, string homeless)
    {
        if (Absolute(environment(variable)) is { } root) return Path.Combine(root, Name);
        if (Absolute(environment("HOME")) is { } home) return Path.Combine(home, belowHome, Name);
        return Path.GetFullPath(homeless);
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
