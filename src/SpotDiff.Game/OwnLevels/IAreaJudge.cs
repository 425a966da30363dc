using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.OwnLevels;

/// <summary>A level's two pictures as pixels (RGBA, rows from the top), for judging its areas.</summary>
public sealed record LevelPixels(int Width, int Height, byte[] Original, byte[] Edited);

/// <summary>
/// How one area looks at the size the level is shown: the side of its largest plainly changed patch and the
/// side the rule asks for (shown pixels), that patch's mean contrast (RGB distance), whether it stays plain
/// on luminance alone, and whether it keeps the level rule.
/// </summary>
public readonly record struct AreaVerdict(float Side, float NeededSide, float Contrast, bool PlainInGrey, bool Passes);

/// <summary>Why a level's areas as a whole are not fair: their layout (too close, off the picture, of a size no level has) or a change no area covers.</summary>
public sealed record LevelUnfair(bool ChangeOutside, string English);

/// <summary>
/// The rule an own level keeps, as the level maker keeps it: the editor asks it of every area the player
/// moves, resizes or draws, and of the whole before it saves.
/// </summary>
public interface IAreaJudge
{
    AreaVerdict Judge(LevelPixels pixels, DifferenceArea area);

    /// <summary>The smallest radius (or half-side) an area may have, in picture pixels.</summary>
    int SmallestHalfSpan { get; }

    /// <summary>What keeps these areas (five of them, each passing) from being a fair level; empty when nothing does.</summary>
    IReadOnlyList<LevelUnfair> Problems(LevelPixels pixels, IReadOnlyList<DifferenceArea> areas);
}
