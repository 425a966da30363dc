using SpotDiff.Engine.Components;

namespace SpotDiff.Game.Menu;

/// <summary>
/// The one component of a kind that lives for the whole run (<see cref="Musica"/>, <see cref="DontDestroy"/>):
/// the first to claim it keeps it and survives screen changes; every later copy removes itself.
/// One per run and kind, through <c>World.Shared&lt;SingleInstance&lt;T&gt;&gt;()</c>.
/// </summary>
public sealed class SingleInstance<T> where T : Component
{
    /// <summary>The surviving component, if any.</summary>
    public T? instance;

    /// <summary>Makes <paramref name="candidate"/> the instance unless a live one exists; true if it did.</summary>
    public bool Claim(T candidate)
    {
        if (instance is { IsDestroyed: false } && !ReferenceEquals(instance, candidate)) return false;
        instance = candidate;
        return true;
    }
}
