namespace SpotDiff.LevelFormat;

/// <summary>
/// How hard a level is, from 0 (level 1) to 1 (level 200). Early levels have fewer, larger props and
/// bold changes; later ones more, smaller props and subtler changes, never below what the pixel
/// rules of <see cref="LevelRules"/> call visible.
/// </summary>
public static class Difficulty
{
    public static float Of(int level) => Math.Clamp((level - 1) / (float)(LevelSet.Count - 1), 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
