using SpotDiff.Engine.Components;

namespace SpotDiff.Game.Ads;

/// <summary>
/// Stands in the menu screen for the calendar, which lives across screens: the menu's daily-rewards
/// button shows this element, and showing it opens the calendar of the run, whichever load of the menu
/// made it, then hides this element again. A copy of the calendar made by a later load of the menu is
/// destroyed as it is created, so the menu could not show the calendar's own panel directly.
/// </summary>
public sealed class DailyRewardsOpener : Component
{
    protected override void OnEnable()
    {
        DailyRewards.Instance(World)?.Object.GetComponent<DailyRewardsInterface>()?.canvas?.Show();
        Object.Hide();
    }
}
