using SpotDiff.Engine.Components;

namespace SpotDiff.Game.Menu;

/// <summary>Keeps its object once per run and across screen changes; a later copy removes itself at once.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake()
    {
        if (!World.Shared<SingleInstance<DontDestroy>>().Claim(this))
        {
            Destroy(Object);
            return;
        }
        KeepAcrossScreens();
    }
}
