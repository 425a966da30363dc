using SpotDiff.Engine;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game;

/// <summary>What the game tells the engine about its save before anything reads it: its keys' ranges and the effects switch.</summary>
public static class SaveRules
{
    public static void Apply(World world)
    {
        world.Store.RangeOf = PreferenceKeys.RangeOf;
        world.EffectsOn = () => EffectsOn(world.Store);
    }

    /// <summary>The sound-effects switch as saved: 0 off, anything else on, and on when never set.</summary>
    public static bool EffectsOn(PreferenceStore store) => store.GetInt(PreferenceKeys.EstadoEfectos, 1) != 0;
}
