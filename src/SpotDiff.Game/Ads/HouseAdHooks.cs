using SpotDiff.Engine;
using SpotDiff.Engine.Ads;

namespace SpotDiff.Game.Ads;

/// <summary>
/// What the house advertisements learn from the game: how they are drawn, in the player's language, the
/// player's streak for the calendar's, and where their call-to-action leads.
/// </summary>
public static class HouseAdHooks
{
    /// <summary>Ties the house network to this game's art, texts, calendar and menu.</summary>
    public static HouseAds Attach(HouseAds ads, World world)
    {
        var art = HouseAdArt.DrawFor(ads);
        // Worked out again only when the language changes.
        AdTexts? texts = null;
        int textsLanguage = int.MinValue;
        art.TextsFor = () =>
        {
            int language = world.Store.GetInt(PreferenceKeys.Idioma, 0);
            if (texts == null || language != textsLanguage)
            {
                texts = I18n.Translations.ForAds(world);
                textsLanguage = language;
            }
            return texts;
        };
        art.CalendarFor = () => Calendar(world);
        art.PromotionChosen += promotion => Open(world, promotion);
        return ads;
    }

    /// <summary>The streak as the calendar shows it now: its prizes, the days claimed, the day to come.</summary>
    public static CalendarAdState Calendar(World world)
    {
        var rewards = DailyRewards.Instance(world);
        if (rewards == null || rewards.rewards.Count == 0)
        {
            // No calendar made yet this run: the saved last day is all there is to go by.
            var first = CalendarAdState.FirstStart;
            int saved = Math.Clamp(world.Store.GetInt(PreferenceKeys.LastReward, 0), 0, first.Prizes.Count);
            return first with { Claimed = saved, Next = saved % first.Prizes.Count + 1 };
        }
        var prizes = rewards.rewards.Select(r => r.reward).ToArray();
        // The calendar's own working-out: a lost streak has lastReward back at 0.
        int claimed = Math.Clamp(rewards.lastReward, 0, prizes.Length);
        int next = rewards.availableReward > 0 ? rewards.availableReward : claimed % prizes.Length + 1;
        return new CalendarAdState(prizes, claimed, next);
    }

    /// <summary>The call-to-action of an interstitial: the menu opens the calendar or the level pages.</summary>
    public static void Open(World world, HousePromotion promotion)
    {
        var menu = world.FindComponents<Menu.Menu>().FirstOrDefault();
        if (menu == null) return;
        if (promotion == HousePromotion.Calendar) menu.RecompensasD();
        else menu.Jugar();
    }
}
