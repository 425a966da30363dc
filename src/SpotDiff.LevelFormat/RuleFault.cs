namespace SpotDiff.LevelFormat;

/// <summary>The rules a level is checked against, each fault named by the rule it breaks.</summary>
public enum LevelRule
{
    /// <summary>The level file is there and reads.</summary>
    Unreadable,

    /// <summary>The picture's size.</summary>
    Size,

    /// <summary>Five differences, no more, no fewer.</summary>
    Count,

    /// <summary>A kind of change the game knows.</summary>
    Kind,

    /// <summary>Enough kinds of change mixed.</summary>
    Kinds,

    /// <summary>An area's margin from the picture's edge.</summary>
    Edge,

    /// <summary>An area neither smaller nor larger than allowed.</summary>
    AreaSize,

    /// <summary>The space between two areas.</summary>
    Spacing,

    /// <summary>Nothing changes outside the areas.</summary>
    Outside,

    /// <summary>No change is cut off at an area's border.</summary>
    Cut,

    /// <summary>Each area holds a visible change.</summary>
    Faint,

    /// <summary>Each change is plain on luminance alone too.</summary>
    Greyscale,

    /// <summary>Each change is plain at the size the picture is shown.</summary>
    Unseen,

    /// <summary>The level's median difference keeps to the difficulty curve.</summary>
    Curve,

    /// <summary>The file holds the level its name gives.</summary>
    Number,

    /// <summary>A built-in level is a generated one, of a theme there is.</summary>
    Source,

    /// <summary>The generator still plans the very areas the file holds, from its seed.</summary>
    Plan,

    /// <summary>Every thing of the scene keeps to its place, its scale and its kind.</summary>
    Scene,

    /// <summary>No two levels show the same picture or the same backdrop and layout.</summary>
    Repeated,
}

/// <summary>One broken rule of a level, and the line that says how.</summary>
public sealed record RuleFault(LevelRule Rule, string Line)
{
    public override string ToString() => Line;
}
