/*
 * Drives the daily-reward calendar on a loaded menu and checks what it offers, logs and saves. A
 * test normally sets the component's `now` by hand, then calls `CheckRewards` or `ClaimPrize` and
 * reads `availableReward` and `lastReward` beside the keys in the kit's store. `now` has to be set
 * before the call, because both the 24- and 48-hour sums and the saved claim time come from it.
 * The last tests leave and reload screens to see whether the calendar outlives its menu, one per
 * world. The kit owns a scratch folder on disk, so every test disposes it.
 */
using System.Globalization;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Ads;

namespace SpotDiff.Game.Tests.Ads;

/// <summary>The calendar's state: the 24- and 48-hour rules, the saved keys and their form, the single instance.</summary>
public class DailyRewardsTests
{
    /// <summary>
    /// Equals the moment at which the kit's manual clock starts. The first test relies on that when
    /// it compares the start-up reading of `now` with this value.
    /// </summary>
    private static readonly DateTimeOffset T = new(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// The single frame lets the component's start-up run, so the state comes back with the clock
    /// already read and day 1 already on offer. The caller must dispose the kit.
    /// </summary>
    private static (GameTestKit Kit, DailyRewards State) Calendar()
    {
        var kit = AdsFixture.Kit().Load("Menu");
        kit.Frames(1);
        return (kit, kit.Component<DailyRewards>());
    }

    /// <summary>Day 1 claimed at <see cref="T"/>, then the state's clock put <paramref name="hours"/> later.</summary>
    private static void ClaimAtT(GameTestKit kit, DailyRewards state, double hours)
    {
        // The claim saves the time taken from `now`, so the clock is set first and moved only
        // afterwards. The second check then measures exactly `hours` between the claim and the
        // present.
        state.now = T;
        state.CheckRewards();
        state.ClaimPrize();
        state.now = T.AddHours(hours);
        state.CheckRewards();
    }

    [Fact]
    public void TheFirstStartOffersDayOne()
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        Assert.Equal((1, 0), (state.availableReward, state.lastReward));
        Assert.True(state.isInitialized);
        Assert.Equal(T, state.now - TimeSpan.FromSeconds(GameTestKit.Frame)); // read at start-up, then moved by the frame
    }

    /// <summary>
    /// Both limits are inclusive at their lower end: 23:59:59 still offers nothing, 24 hours offers
    /// day 2, 47 hours still does, and 48 hours drops the streak, giving day 1 with a last reward
    /// of 0. Negative hours stand for a device clock that was set back after the claim.
    /// </summary>
    [Theory]
    [InlineData(23 + 59 / 60.0 + 59 / 3600.0, 0, 1, " Last claim was 23 hours ago.")]
    [InlineData(24, 2, 1, " Player can claim prize 2")]
    [InlineData(47, 2, 1, " Player can claim prize 2")]
    [InlineData(48, 1, 0, " Prize reset ")]
    [InlineData(200, 1, 0, " Prize reset ")]
    [InlineData(-25, 2, 1, " Last claim was -25 hours ago.")] // a clock set back a day counts as a day gone by
    [InlineData(-10, 0, 1, " Last claim was -10 hours ago.")]
    public void TheNextDayComesAfterTwentyFourHoursAndTheStreakIsLostAfterFortyEight(double hours, int available, int last, string line)
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        ClaimAtT(kit, state, hours);
        Assert.Equal((available, last), (state.availableReward, state.lastReward));
        Assert.Contains(line, kit.Log.Lines);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.LastReward, 0)); // a lost streak is forgotten in memory only
    }

    /// <summary>
    /// The time left is 24 hours minus the time since the claim. With the clock ten hours behind
    /// the claim that is 24 + 10 = 34 hours, or 122,400 seconds, and the text then shows 34 - 24 =
    /// 10 hours.
    /// </summary>
    [Theory]
    [InlineData(23 + 59 / 60.0 + 59 / 3600.0, 1, "00:00:01")]
    [InlineData(-10, 34 * 3600, "10:00:00")] // the hours component only: the whole day is dropped
    [InlineData(0, 24 * 3600, "00:00:00")]
    public void TheTimeLeftAndItsText(double hours, int seconds, string text)
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        ClaimAtT(kit, state, hours);
        var left = state.GetTimeDifference();
        Assert.Equal(TimeSpan.FromSeconds(seconds), left);
        Assert.Equal(text, state.GetFormattedTime(left));
    }

    [Fact]
    public void AClaimRaisesTheDayLogsItAndSavesItInTheSavedForm()
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        var days = new List<int>();
        state.onClaimPrize += days.Add;
        // A tick is 100 nanoseconds, so 1,234,567 of them fill all seven decimals of the saved
        // time. A form that kept only milliseconds would fail here.
        state.now = T.AddTicks(1234567);
        // The debug offset counts in the saved claim time: 10:00 plus 2:30 gives the 12:30
        // expected below. No check is needed before the claim, as start-up has already offered day
        // 1.
        state.debugTime = TimeSpan.FromHours(2.5);
        state.ClaimPrize();
        Assert.Equal(new[] { 1 }, days);
        Assert.Contains(" Reward [5 monedas] Claimed!", kit.Log.Lines);
        Assert.Equal(1, kit.Store.GetInt(DailyRewards.LAST_REWARD, 0));
        Assert.Equal("2026-12-23T12:30:00.1234567+01:00", kit.Store.GetString(DailyRewards.LAST_REWARD_TIME));
        Assert.Equal(2, kit.Store.GetInt(DailyRewards.DEBUG_TIME, 0)); // whole hours, cut towards zero
        Assert.Equal(0, state.availableReward);
    }

    [Fact]
    public void ClaimingWithNothingToClaimLogsTheErrorAndPaysNothing()
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        // One hour after a claim nothing is on offer. The handler is attached only after this, so
        // the counter sees the refused claim and not the successful one.
        ClaimAtT(kit, state, 1);
        int raised = 0;
        state.onClaimPrize += _ => raised++;
        string saved = kit.Store.GetString(DailyRewards.LAST_REWARD_TIME);
        state.ClaimPrize();
        Assert.Equal(0, raised);
        // The two lines are read from the end of the log, which also fixes their order: the
        // refusal first, then the line of the new check.
        Assert.Equal("Error! The player is trying to claim the same reward twice.", kit.Log.Lines[^2]);
        Assert.Equal(" Last claim was 1 hours ago.", kit.Log.Lines[^1]); // and the state is worked out again
        Assert.Equal(saved, kit.Store.GetString(DailyRewards.LAST_REWARD_TIME));
    }

    [Fact]
    public void AfterTheLastDayTheStreakStartsAgainAtDayOne()
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        // Thirty hours would normally bring the next day, but day 7 has none after it, so the
        // result is day 1 with the last reward back at 0.
        kit.Store.SetInt(DailyRewards.LAST_REWARD, 7);
        kit.Store.SetString(DailyRewards.LAST_REWARD_TIME, T.ToString("O", CultureInfo.InvariantCulture));
        state.now = T.AddHours(30);
        // Counting the lines beforehand limits the comparison to this one check. It must log
        // neither a prize to claim nor a reset.
        int lines = kit.Log.Lines.Count;
        state.CheckRewards();
        Assert.Equal((1, 0), (state.availableReward, state.lastReward));
        Assert.Equal(new[] { " Last claim was 30 hours ago." }, kit.Log.Lines.Skip(lines));
    }

    [Fact]
    public void ResetForgetsTheThreeKeys()
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        // Set before the claim, because the claim is what writes the debug time to the store.
        // `Reset` then has all three keys to remove.
        state.debugTime = TimeSpan.FromHours(3);
        ClaimAtT(kit, state, 1);
        state.Reset();
        foreach (var key in new[] { state.GetLastRewardKey(), state.GetLastRewardTimeKey(), state.GetDebugTimeKey() })
            Assert.False(kit.Store.HasKey(key));
        // With the keys gone, a new check finds no earlier claim and offers day 1, although only
        // an hour has passed since the last one.
        state.CheckRewards();
        Assert.Equal(1, state.availableReward);
    }

    /// <summary>
    /// The cases are a plain word, a time without its seven decimals, one without an offset, and
    /// one in another layout. A near miss is refused just like nonsense, since only the round-trip
    /// form written by a claim is accepted.
    /// </summary>
    [Theory]
    [InlineData("ayer")]
    [InlineData("2026-12-23T10:00:00Z")]
    [InlineData("2026-12-23T10:00:00.0000000")]
    [InlineData("23/12/2026 10:00:00 +01:00")]
    public void ASavedTimeNotInTheSavedFormCountsAsNeverClaimedWithOneWarning(string saved)
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        kit.Store.SetInt(DailyRewards.LAST_REWARD, 3);
        kit.Store.SetString(DailyRewards.LAST_REWARD_TIME, saved);
        // Two checks and five frames all meet the same bad text, yet the log may hold one warning.
        // The saved day 3 is still read into `lastReward`, while the offer falls back to day 1.
        state.CheckRewards();
        state.CheckRewards();
        kit.Frames(5);
        Assert.Equal((1, 3), (state.availableReward, state.lastReward));
        var warning = Assert.Single(kit.Log.Lines, l => l.StartsWith("Warning:"));
        Assert.Contains(saved, warning);
    }

    /// <summary>
    /// The bad day number is treated as 0, but the saved time still counts: after 30 hours day 1 is
    /// on offer, after one hour nothing is.
    /// </summary>
    [Theory]
    [InlineData(9, 30, 1)]
    [InlineData(9, 1, 0)] // claimed an hour ago: day 1 comes the next day
    [InlineData(-2, 30, 1)]
    public void ASavedDayOutsideTheListStartsTheStreakAgainWithOneWarning(int day, double hoursAgo, int available)
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        kit.Store.SetInt(DailyRewards.LAST_REWARD, day);
        kit.Store.SetString(DailyRewards.LAST_REWARD_TIME, T.AddHours(-hoursAgo).ToString("O", CultureInfo.InvariantCulture));
        state.now = T;
        state.CheckRewards();
        state.CheckRewards();
        Assert.Equal((available, 0), (state.availableReward, state.lastReward));
        Assert.Single(kit.Log.Lines, l => l.StartsWith("Warning:") && l.Contains(day.ToString(CultureInfo.InvariantCulture)));
        if (available == 1)
        {
            // Claiming overwrites the day outside the list with 1, so the next start reads a
            // usable value.
            state.ClaimPrize();
            Assert.Equal(1, kit.Store.GetInt(DailyRewards.LAST_REWARD, 0));
        }
    }

    [Fact]
    public void TheSavedFormIsWrittenAndReadTheSameUnderAGermanCulture()
    {
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            // Set before the kit is built, so start-up, saving and reading all run under German
            // number and date rules. The `finally` block puts the old cultures back for whatever
            // runs next on this thread.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("de-DE");
            var (kit, state) = Calendar();
            using var _ = kit;
            // The half-hour offset and the five ticks test the two ends of the saved text.
            // 07:08:09 at -03:30 is 10:38:09 in UTC, the instant expected at the end.
            state.now = new DateTimeOffset(2026, 3, 5, 7, 8, 9, TimeSpan.FromHours(-3.5)).AddTicks(5);
            state.ClaimPrize();
            Assert.Equal("2026-03-05T07:08:09.0000005-03:30", kit.Store.GetString(DailyRewards.LAST_REWARD_TIME));
            // 24.5 hours is past the limit, so day 2 is offered, while the log gives whole hours
            // and says 24.
            state.now = state.now.AddHours(24.5);
            state.CheckRewards();
            Assert.Equal(2, state.availableReward);
            Assert.Contains(" Last claim was 24 hours ago.", kit.Log.Lines);
            // read back as the device's local time
            Assert.Equal(kit.Clock.Now.Offset, state.lastRewardTime.Offset);
            Assert.Equal(new DateTimeOffset(2026, 3, 5, 10, 38, 9, TimeSpan.Zero).AddTicks(5), state.lastRewardTime.ToUniversalTime());
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
        }
    }

    [Fact]
    public void ResumingReadsTheClockAgainAndPauseAndResumeBothCheckTheRewards()
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        state.now = kit.Clock.Now;
        state.ClaimPrize();
        // Only the device clock jumps; `state.now` moves on by frame time alone. The difference
        // shows which of pause and resume reads the device again.
        kit.Clock.Advance(TimeSpan.FromHours(25));
        int lines = kit.Log.Lines.Count;
        kit.World.Input.Pause();
        kit.Frames(1);
        Assert.Equal(0, state.availableReward); // paused: checked, but the clock is not read again
        Assert.Equal(new[] { " Last claim was 0 hours ago." }, kit.Log.Lines.Skip(lines));
        kit.World.Input.Resume();
        kit.Frames(1);
        Assert.Equal(2, state.availableReward);
        // The two clocks may differ by about one frame, 1/60 of a second or 0.017, hence the limit
        // of 0.02.
        Assert.InRange((kit.Clock.Now - state.now).Duration().TotalSeconds, 0, 0.02);
        Assert.Equal(new[] { " Last claim was 0 hours ago.", " Last claim was 25 hours ago.", " Player can claim prize 2" }, kit.Log.Lines.Skip(lines));
    }

    /// <summary>
    /// The survivor must stay the same object through a screen without a calendar and through a
    /// reloaded menu, whose own copy and its interface must both be gone after one frame.
    /// </summary>
    [Fact]
    public void TheFirstCalendarOfTheRunLivesOnAndALaterCopyIsDestroyedAsItIsMade()
    {
        var (kit, state) = Calendar();
        using var _ = kit;
        kit.CloseCalendar();
        kit.Load("Otra").Frames(1);
        Assert.False(state.IsDestroyed);
        Assert.Same(state, DailyRewards.Instance(kit.World));
        kit.Load("Menu").Frames(1);
        Assert.Same(state, Assert.Single(kit.World.FindComponents<DailyRewards>()));
        Assert.Single(kit.World.FindComponents<DailyRewardsInterface>());

        // the menu's button opens the calendar that lived on, through the elements it shows
        var canvas = state.Object.GetComponent<DailyRewardsInterface>()!.canvas!;
        Assert.False(canvas.Shown);
        kit.Tap("Premio");
        Assert.True(canvas.ShownInHierarchy);
        Assert.False(kit.Element("RecompensasDiarias").Shown);

        // a second run has a calendar of its own
        using var other = AdsFixture.Kit().Load("Menu");
        // Both worlds are alive here, so the instance has to be kept per world. One shared by the
        // whole process would destroy this second calendar as a copy.
        other.Frames(1);
        Assert.False(other.Component<DailyRewards>().IsDestroyed);
    }

    [Fact]
    public void WithoutTheSingleInstanceEachMenuHasItsOwnCalendar()
    {
        // With `isSingleton` off, the calendar belongs to its screen: leaving the menu destroys
        // it, and `Instance` has nothing to return for this world.
        using var kit = AdsFixture.Kit(calendar: AdsFixture.Calendar(f => f["isSingleton"] = false)).Load("Menu");
        kit.Frames(1);
        var first = kit.Component<DailyRewards>();
        kit.Load("Otra").Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Null(DailyRewards.Instance(kit.World));
        kit.Load("Menu").Frames(1);
        var second = kit.Component<DailyRewards>();
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        // Closed first, so that the button's tap is what shows the canvas in the last check.
        kit.CloseCalendar();
        kit.Tap("Premio");
        Assert.True(second.Object.GetComponent<DailyRewardsInterface>()!.canvas!.ShownInHierarchy);
    }
}
