using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Game.Progress;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// The "next" button of an own level's win panel: the next of the player's own levels in the order of the
/// "Mis fotos" page (newest first) or, after the last of them, back to that page; its label says which.
/// </summary>
public sealed class OwnLevelNext : Component
{
    /// <summary>The button's label when there is no own level after this one.</summary>
    public const string BackText = "Mis fotos";

    /// <summary>The label of the button bound to <see cref="Go"/>.</summary>
    public TextLabel? Label;

    protected override void Start()
    {
        if (Label != null && Next() == 0) I18n.Translations.Set(Label, BackText);
    }

    /// <summary>The button's tap: the next own level, or the menu's "Mis fotos" page.</summary>
    public void Go()
    {
        var launcher = World.FindComponents<GameOver>().FirstOrDefault();
        if (launcher == null) return;
        int next = Next();
        if (next > 0)
        {
            launcher.Mio(next);
            return;
        }
        World.Shared<LauncherFlags>().OpenOwnLevels = true;
        launcher.iMenu();
    }

    private int Next()
    {
        var levels = Service<OwnLevels>()?.Folder.Levels() ?? [];
        int at = -1;
        int current = World.Shared<LauncherFlags>().MiNivel;
        for (int i = 0; i < levels.Count; i++)
            if (levels[i] == current) at = i;
        return at >= 0 && at + 1 < levels.Count ? levels[at + 1] : 0;
    }
}
