using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Game.Progress;

namespace SpotDiff.Game.OwnLevels;

/// <summary>The level screen of an own level with a title: the bar says the title in place of "Mi foto 7".</summary>
public sealed class OwnLevelTitle : Component
{
    /// <summary>The bar's level name.</summary>
    public TextLabel? Label;

    protected override void Start()
    {
        int n = World.Shared<LauncherFlags>().MiNivel;
        if (Label == null || n == 0 || Service<OwnLevels>() is not { } own) return;
        OwnLevelAbout.ShowTitle(own.Folder.FolderOf(n), Label, Label.Size, 14);
    }
}
