using System.Text.Json;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Layout;
using SpotDiff.Game.OwnLevels;

namespace SpotDiff.Game.Pictures;

/// <summary>
/// A level screen's data is its level as the level file's reader read it: the built-in levels from the
/// level set read at start-up, a level of the player's from its folder, so that no level file is read
/// a second way, and a file the reader refuses opens no level screen.
/// </summary>
internal static class LevelData
{
    public static void Register(GameSession session, LevelPictures pictures)
    {
        var builtIn = Path.GetFullPath(Path.Combine(session.Assets.ContentRoot, LevelSet.Folder));
        var own = new OwnLevelFolder(session.Options.ResolveData()).Root;
        session.Layouts.Context.DataReaders.Add(path => Read(path, builtIn, own, pictures));
    }

    private static JsonElement? Read(string path, string builtIn, string own, LevelPictures pictures)
    {
        var name = Path.GetFileName(path);
        var folder = Path.GetDirectoryName(path);
        if (folder == builtIn && LevelSet.NumberOf(name) is { } n)
        {
            if (pictures.Levels.Get(n) is { } level) return LevelFile.ToElement(level);
            return pictures.FaultOf(n) is { } fault ? throw new LayoutException($"content/{LevelSet.Folder}/{name}", null, fault) : null;
        }
        if (name != OwnLevelFiles.LevelFileName || Path.GetDirectoryName(folder) != own) return null;
        try
        {
            return LevelFile.ToElement(LevelFile.Read(path));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"{OwnLevelFolder.Folder}/{Path.GetFileName(folder)}/{name}", null, e.Message);
        }
    }
}
