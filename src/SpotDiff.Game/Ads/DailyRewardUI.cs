using System.Globalization;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Game.Ads;

/// <summary>
/// One day's tile of the calendar: the day, the prize and its picture, and a background coloured by
/// the tile's state. Beyond the colour, a tile may have marks of its own for each state (a tick on a
/// claimed day, a glow on the one to claim, a shade over days not reachable yet).
/// </summary>
public sealed class DailyRewardUI : Component
{
    /// <summary>The prize caption reads the amount and the unit ("10 Monedas"), not the amount alone.</summary>
    [LayoutOptional] public bool showRewardName;

    public TextLabel? textDay;
    public TextLabel? textReward;
    public PictureElement? imageRewardBackground;
    public PictureElement? imageReward;

    /// <summary>Background of the day to claim and of claimed days.</summary>
    [LayoutOptional] public Rgba colorClaim = new(1f, 0.82f, 0.25f);

    /// <summary>Background of days not reachable yet: the prize picture's own colour when the tile was made.</summary>
    [LayoutOptional] public Rgba colorUnclaimed = Rgba.White;

    public int day;
    public Reward? reward;
    public DailyRewardState state;

    /// <summary>Shown on a claimed day only.</summary>
    public SceneObject? claimedMark;

    /// <summary>Shown on the day that can be claimed now only.</summary>
    public SceneObject? availableMark;

    /// <summary>Shown on days not reachable yet only.</summary>
    public SceneObject? unavailableMark;

    protected override void Awake()
    {
        if (imageReward != null) colorUnclaimed = imageReward.Tint;
    }

    /// <summary>Fills the tile from <see cref="day"/> and <see cref="reward"/>.</summary>
    public void Initialize()
    {
        // "Dia {0}" is also the id of its translations: the player's language, Spanish as the fallback.
        if (textDay != null) I18n.Translations.Set(textDay, "Dia {0}", day);
        if (reward == null) return;
        if (textReward != null)
        {
            var unit = I18n.Translations.Text(World, reward.unit, reward.reward);
            textReward.Text = reward.reward >= 1
                ? reward.reward.ToString(CultureInfo.InvariantCulture) + (showRewardName ? " " + unit : "")
                : unit;
        }
        if (imageReward != null) imageReward.Picture = reward.sprite;
    }

    /// <summary>Colours the background (and shows the marks) by <see cref="state"/>.</summary>
    public void Refresh()
    {
        if (imageRewardBackground != null)
            imageRewardBackground.Tint = state == DailyRewardState.UNCLAIMED_UNAVAILABLE ? colorUnclaimed : colorClaim;
        if (claimedMark != null) claimedMark.Shown = state == DailyRewardState.CLAIMED;
        if (availableMark != null) availableMark.Shown = state == DailyRewardState.UNCLAIMED_AVAILABLE;
        if (unavailableMark != null) unavailableMark.Shown = state == DailyRewardState.UNCLAIMED_UNAVAILABLE;
    }
}
