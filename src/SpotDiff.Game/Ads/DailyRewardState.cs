namespace SpotDiff.Game.Ads;

/// <summary>What one day's tile of the calendar shows.</summary>
public enum DailyRewardState
{
    UNCLAIMED_AVAILABLE = 0,
    UNCLAIMED_UNAVAILABLE = 1,
    CLAIMED = 2,
}
