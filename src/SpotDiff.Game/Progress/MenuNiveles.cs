using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Progress;

/// <summary>The question before a level in play is abandoned. Leaving counts once towards the next interstitial.</summary>
public sealed class MenuNiveles : Component
{
    public SceneObject? Panel;

    /// <summary>The level's home button: open the question.</summary>
    public void Home() => Panel?.Show();

    /// <summary>Yes: leave for the main menu. No loss, miss or completion is recorded.</summary>
    public void Si()
    {
        Store.AddInt(PreferenceKeys.ActInterPerdida, 1);
        LoadScreen("Menu");
    }

    /// <summary>No: close the question; the level goes on.</summary>
    public void No() => Panel?.Hide();
}
