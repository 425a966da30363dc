namespace SpotDiff.Engine.Screens;

/// <summary>One load of a screen. A screen loaded again is a new instance.</summary>
public sealed class Screen
{
    public Screen(string name) => Name = name;
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>Finds the layout of a screen by name.</summary>
public interface IScreenSource
{
    /// <summary>Reads and checks the layout; throws <see cref="Layout.LayoutException"/> on a fault.</summary>
    IBuiltScreen Open(string name);

    bool Exists(string name);
}

/// <summary>A checked layout, ready to be built into a world.</summary>
public interface IBuiltScreen
{
    /// <summary>Makes the elements and components; returns the components in creation order, not yet woken.</summary>
    IReadOnlyList<Components.Component> Build(World world, Screen screen);
}
