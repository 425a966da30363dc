namespace SpotDiff.Game.Ads;

/// <summary>What a house interstitial promotes; its call-to-action button opens it.</summary>
public enum HousePromotion
{
    /// <summary>The daily-reward calendar.</summary>
    Calendar,

    /// <summary>The level pages.</summary>
    Pages,
}

/// <summary>
/// The player's streak as the calendar advertisement draws it: the prize of each day, how many days of
/// the streak are claimed, and the day to come (highlighted; 0 for none).
/// </summary>
public sealed record CalendarAdState(IReadOnlyList<int> Prizes, int Claimed, int Next)
{
    /// <summary>A first start: seven days of 5 to 35 coins, none claimed, day 1 next.</summary>
    public static CalendarAdState FirstStart { get; } = new(new[] { 5, 10, 15, 20, 25, 30, 35 }, 0, 1);
}
