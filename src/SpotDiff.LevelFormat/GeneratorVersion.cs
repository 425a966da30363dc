namespace SpotDiff.LevelFormat;

/// <summary>
/// The built-in levels' generator's version: it changes whenever the same level file would give other
/// pixels, and is part of the picture cache's file names, so the game knows them without the generator.
/// </summary>
public static class GeneratorVersion
{
    public const string Value = "g5";
}
