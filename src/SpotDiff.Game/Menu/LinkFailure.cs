using SpotDiff.Engine;
using SpotDiff.Engine.Notices;

namespace SpotDiff.Game.Menu;

/// <summary>
/// A link that could not be opened (the store page from the rating prompt): the opener's line goes to the
/// log and the player reads a short notice on screen, in their language, instead of nothing at all.
/// </summary>
public static class LinkFailure
{
    public const string NoticeText = "No se pudo abrir el enlace";

    /// <summary>Runs on the main loop; the opener's report is posted there.</summary>
    public static void Report(World world, string line)
    {
        world.Log.Write(line);
        Notice.Show(world, I18n.Translations.Text(world, NoticeText));
    }
}
