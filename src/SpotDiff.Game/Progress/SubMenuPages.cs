using SpotDiff.Engine.Scene;

namespace SpotDiff.Game.Progress;

// The six level pages differ only in their number and in the name of their page-complete marker.

/// <summary>Levels 1 to 36.</summary>
public sealed class SubMenu01 : SubMenu
{
    public SceneObject? CompletoSubNivel01;
    protected override int Pagina => 1;
    protected override SceneObject? Completo => CompletoSubNivel01;
}

/// <summary>Levels 37 to 72.</summary>
public sealed class SubMenu02 : SubMenu
{
    public SceneObject? CompletoSubNivel02;
    protected override int Pagina => 2;
    protected override SceneObject? Completo => CompletoSubNivel02;
}

/// <summary>Levels 73 to 108.</summary>
public sealed class SubMenu03 : SubMenu
{
    public SceneObject? CompletoSubNivel02;
    protected override int Pagina => 3;
    protected override SceneObject? Completo => CompletoSubNivel02;
}

/// <summary>Levels 109 to 144.</summary>
public sealed class SubMenu04 : SubMenu
{
    public SceneObject? CompletoSubNivel02;
    protected override int Pagina => 4;
    protected override SceneObject? Completo => CompletoSubNivel02;
}

/// <summary>Levels 145 to 180.</summary>
public sealed class SubMenu05 : SubMenu
{
    public SceneObject? CompletoSubNivel02;
    protected override int Pagina => 5;
    protected override SceneObject? Completo => CompletoSubNivel02;
}

/// <summary>Levels 181 to 200 and 16 slots without a level, whose keys no part of the game sets.</summary>
public sealed class SubMenu06 : SubMenu
{
    public SceneObject? CompletoSubNivel02;
    protected override int Pagina => 6;
    protected override SceneObject? Completo => CompletoSubNivel02;
}
