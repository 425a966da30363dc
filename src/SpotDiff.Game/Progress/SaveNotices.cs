using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Notices;

namespace SpotDiff.Game.Progress;

/// <summary>
/// What the player is told about the save itself, on any screen: once at the start when a damaged save had
/// to be set aside with no backup to stand in for it (the progress starts again; the old file is kept), and
/// once in the run when the game cannot be saved at all (it keeps trying at every frame that changes
/// something). The log has the details; the notice says it in the player's language.
/// </summary>
public static class SaveNotices
{
    public const string ResetText = "La partida guardada estaba dañada: el progreso empieza de nuevo.\nEl archivo dañado se guardó en {0}";
    public const string FailText = "No se puede guardar la partida; el juego lo sigue intentando";

    public const double ResetSeconds = 8, FailSeconds = 5;

    public static void Watch(GameSession session)
    {
        var world = session.World;
        bool resetTold = false, failureTold = false;
        session.Loop.FrameEnded += () =>
        {
            if (!resetTold && world.Store.ResetCopyPath is { } kept)
            {
                resetTold = true;
                Notice.Show(world, I18n.Translations.Format(world, ResetText, Short(kept)), ResetSeconds);
            }
            // After any notice on screen has had its time, so the reset is not cut short by a failing save.
            else if (!failureTold && world.Store.SaveFailing && Notice.Current(world)?.Shown == null)
            {
                failureTold = true;
                Notice.Show(world, I18n.Translations.Text(world, FailText), FailSeconds);
            }
        };
    }

    // The kept file's path as a desktop shows it, the home folder as "~", so the line fits the notice.
    private static string Short(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
