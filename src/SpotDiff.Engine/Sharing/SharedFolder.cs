using System.Diagnostics;

namespace SpotDiff.Engine.Sharing;

/// <summary>
/// Where a file the player shares is written: the folder given (--pictures-dir), else the desktop's pictures
/// folder as <c>xdg-user-dir PICTURES</c> names it, else the home folder.
/// </summary>
public static class SharedFolder
{
    public const string Option = "--pictures-dir";

    /// <summary>How long xdg-user-dir is given to answer.</summary>
    public static readonly TimeSpan AskLimit = TimeSpan.FromSeconds(2);

    public static string Find(string? given, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        if (AskXdg() is { } pictures) return pictures;
        var home = environment("HOME");
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    private static string? AskXdg()
    {
        try
        {
            var info = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("PICTURES");
            using var p = Process.Start(info);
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
}
