/*
 * Drives the daily-rewards calendar through a loaded menu screen and checks what the player would
 * see, hear and be paid. Each test builds its screen with Menu, which can swap the calendar's data
 * and seed the store before loading, then taps elements by name and runs frames. Results are read
 * from the panel component, the preference store, the played sounds and the fake interstitial.
 * Time comes from the kit's clock, which moves on with the frames, so expected countdowns usually
 * sit a fraction of a second below a round figure.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Ads;

namespace SpotDiff.Game.Tests.Ads;

/// <summary>The calendar's panel on the shipped part: tiles, buttons, countdown, the claim's payment.</summary>
public class DailyRewardsPanelTests
{
    /// <summary>
    /// Subtracted from a target time when the frame that reads the clock will itself add one
    /// frame's length.
    /// </summary>
    private static readonly TimeSpan OneFrame = TimeSpan.FromSeconds(GameTestKit.Frame);

    /// <summary>
    /// Returns the kit with the menu loaded and one frame run; the caller disposes of it. A null
    /// calendar means the shipped one.
    /// </summary>
    private static GameTestKit Menu(string? calendar = null, Action<GameTestKit>? before = null)
    {
        var kit = AdsFixture.Kit(new FakeAds(), calendar);
        // Has to run before Load: the panel decides from the stored values whether to open by
        // itself.
        before?.Invoke(kit);
        kit.Load("Menu").Frames(1);
        return kit;
    }

    private static DailyRewardsInterface Panel(GameTestKit kit) => kit.Component<DailyRewardsInterface>();

    /// <summary>
    /// The cast holds because Menu passes a FakeAds. Index 0 is the first interstitial the game
    /// created, so this throws if none has been made.
    /// </summary>
    private static FakeInterstitial Interstitial(GameTestKit kit) => ((FakeAds)kit.World.Service<Engine.Ads.AdService>()!).Interstitials[0];

    /// <summary>
    /// A snapshot in tile order, so index 0 is day 1; take it again after a claim.
    /// </summary>
    private static DailyRewardState[] States(GameTestKit kit) => Panel(kit).dailyRewardsUI.Select(t => t.state).ToArray();

    private static string Countdown(string time) => $"Vuelve en: {time} para tu próxima recompensa";

    /// <summary>Moves the device clock and lets the game hear of it, as a return from the background does.</summary>
    private static void PauseUntil(GameTestKit kit, DateTimeOffset now)
    {
        // One frame runs after each signal, so the pause is handled at the old time and the resume
        // at the new one.
        kit.World.Input.Pause();
        kit.Frames(1);
        kit.Clock.Set(now);
        kit.World.Input.Resume();
        kit.Frames(1);
    }

    /// <summary>
    /// Builds a calendar with one day per amount, in order. An amount of 0 becomes a prize that
    /// isn't coins ("una vida"), and all days share one picture because these tests don't look at
    /// it.
    /// </summary>
    private static string Calendar(params int[] amounts) => AdsFixture.Calendar(f =>
        f["rewards"] = new JsonArray(amounts.Select(a => (JsonNode)new JsonObject
        {
            ["unit"] = a == 0 ? "una vida" : "monedas", ["reward"] = a, ["sprite"] = "picture:prize:5",
        }).ToArray()));

    [Fact]
    public void OnAFirstStartThePanelOpensOnDayOne()
    {
        using var kit = Menu();
        var p = Panel(kit);
        Assert.True(p.canvas!.ShownInHierarchy);
        Assert.Equal(7, p.dailyRewardsUI.Count);
        Assert.Equal(Enumerable.Range(1, 7), p.dailyRewardsUI.Select(t => t.day));
        Assert.All(p.dailyRewardsUI, t => Assert.Same(p.dailyRewardsGroup, t.Object.Parent));
        Assert.Equal(new[] { DailyRewardState.UNCLAIMED_AVAILABLE }.Concat(Enumerable.Repeat(DailyRewardState.UNCLAIMED_UNAVAILABLE, 6)), States(kit));
        Assert.True(p.buttonClaim!.Shown);
        // Claim and close take turns: while a prize is waiting only the claim button is shown.
        Assert.False(p.buttonClose!.Shown);
        Assert.Equal("Recompensa disponible!", p.textTimeDue!.Text);
        Assert.False(p.panelDebug!.Shown);
        var day3 = p.dailyRewardsUI[2];
        Assert.Equal(("Dia 3", "15"), (day3.textDay!.Text, day3.textReward!.Text));
        Assert.Equal("prize:15", day3.imageReward!.Picture!.Name);
        Assert.True(day3.unavailableMark!.Shown);
        // the grid has placed the tiles: four on the first row, three centred below
        var first = p.dailyRewardsUI[0].Object.Position;
        // Y grows upwards, so a smaller Y is a lower row. The centred row of three starts further
        // right than the row of four.
        var fifth = p.dailyRewardsUI[4].Object.Position;
        Assert.True(fifth.Y < first.Y && fifth.X > first.X);
    }

    [Fact]
    public void AClaimPaysShowsTheReceivedPanelAndCountsTowardsTheNextInterstitial()
    {
        // A balance other than zero shows that the prize is added and doesn't replace it: 7 + 5 =
        // 12.
        using var kit = Menu(before: k => k.Store.SetInt(PreferenceKeys.Monedas, 7));
        var p = Panel(kit);
        kit.Tap("CalendarioReclamar");
        Assert.True(p.panelReward!.ShownInHierarchy);
        Assert.Equal("Has recibido 5 monedas!", p.textReward!.Text);
        Assert.Equal("prize:5", p.imageReward!.Picture!.Name);
        Assert.Equal(12, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        // the +2 brought the counter to 2, but one modal at a time: the interstitial waits for the calendar to close
        Assert.Equal(2, kit.Store.GetInt(PreferenceKeys.ActInterPerdida, -1));
        Assert.Equal(0, Interstitial(kit).Shows);
        Assert.Equal(new[] { "SonidoMonedas" }, kit.Audio.Played);
        Assert.Equal(DailyRewardState.CLAIMED, States(kit)[0]);
        Assert.True(p.dailyRewardsUI[0].claimedMark!.Shown);
        Assert.False(p.buttonClaim!.Shown);
        Assert.True(p.buttonClose!.Shown);
        kit.Frames(1);
        // One frame after the claim slightly less than 24 hours remain, and the fraction is cut
        // off, giving 23:59:59.
        Assert.Equal(Countdown("23:59:59"), p.textTimeDue!.Text);

        kit.Tap("CalendarioRecibidoAceptar"); // keepOpen is false: the whole panel closes
        Assert.False(p.panelReward.Shown);
        Assert.False(p.canvas!.Shown);
        kit.Frames(1);
        // With the calendar closed the waiting interstitial shows once, and the counter that was
        // at 2 goes back to 0.
        Assert.Equal((1, 0), (Interstitial(kit).Shows, kit.Store.GetInt(PreferenceKeys.ActInterPerdida, -1)));

        p.OnClaimPrize(3); // the payment on its own: 15 coins and exactly 2 towards the interstitial
        Assert.Equal((27, 2), (kit.Store.GetInt(PreferenceKeys.Monedas, 0), kit.Store.GetInt(PreferenceKeys.ActInterPerdida, 0)));
        Assert.Equal("Monedas15", kit.Audio.Played[^1]);
        kit.Frames(1);
        // The first interstitial is used up and still on screen: the counter waits for the next one.
        Assert.Equal((1, 2), (Interstitial(kit).Shows, kit.Store.GetInt(PreferenceKeys.ActInterPerdida, 0)));
    }

    [Fact]
    public void TheCountdownReachesTheNextDayWithoutLeavingTheScreen()
    {
        using var kit = Menu();
        var p = Panel(kit);
        kit.Tap("CalendarioReclamar");
        // The claim stores its time in the round-trip "O" format, so the exact instant can be read
        // back and the clock placed relative to it.
        var claimed = DateTimeOffset.ParseExact(kit.Store.GetString(PreferenceKeys.LastRewardTime), "O", CultureInfo.InvariantCulture);
        // the resume frame reads the clock and then moves on by its own length
        PauseUntil(kit, claimed + new TimeSpan(23, 59, 59) - OneFrame);
        Assert.Equal(Countdown("00:00:01"), p.textTimeDue!.Text);
        Assert.False(p.buttonClaim!.Shown);
        // One second is left, about 60 frames; the extra frame carries the clock past the 24-hour
        // mark.
        kit.Frames(61);
        Assert.Equal("Recompensa disponible!", p.textTimeDue.Text);
        Assert.True(p.buttonClaim.Shown);
        Assert.False(p.buttonClose!.Shown);
        Assert.Equal(new[] { DailyRewardState.CLAIMED, DailyRewardState.UNCLAIMED_AVAILABLE }, States(kit)[..2]);
        kit.Tap("CalendarioRecibidoAceptar"); // the first claim's received panel was still up
        // Accepting closed the whole calendar, as keepOpen is false, so it must be reopened before
        // the second claim.
        kit.Tap("Premio");
        kit.Tap("CalendarioReclamar");
        Assert.Equal(2, kit.Store.GetInt(PreferenceKeys.LastReward, 0));
        // the menu's calendar button clicks between the two prizes
        Assert.Equal(new[] { "SonidoMonedas", "Clicker", "Monedas10" }, kit.Audio.Played);
    }

    /// <summary>
    /// Just under 24 hours remain before the stall. Taking 2 seconds off leaves 23:59:57 and a
    /// fraction; taking 600 off leaves 23:49:59 and a fraction.
    /// </summary>
    [Theory]
    [InlineData(2f, "23:59:57")]
    [InlineData(600f, "23:49:59")]
    public void AStalledFrameMovesTheCalendarsClockByItsRealLength(float stall, string shown)
    {
        using var kit = Menu();
        var p = Panel(kit);
        kit.Tap("CalendarioReclamar");
        kit.Frames(1);
        var before = p.dailyRewards!.now;
        kit.Frames(1, stall); // the fixed steps and fades take a quarter of a second of it; the clock takes it all
        Assert.InRange((p.dailyRewards.now - before).TotalSeconds, stall - 0.001, stall + 0.001);
        Assert.Equal(Countdown(shown), p.textTimeDue!.Text);
    }

    /// <summary>
    /// Three days were claimed, but after a 48-hour gap the run is lost: the earlier tiles no
    /// longer count as claimed and day 1 is offered again.
    /// </summary>
    [Fact]
    public void FortyEightHoursLaterOnlyDayOneCanBeReached()
    {
        using var kit = Menu(before: k =>
        {
            k.Store.SetInt(PreferenceKeys.LastReward, 3);
            k.Store.SetString(PreferenceKeys.LastRewardTime, k.Clock.Now.AddHours(-48).ToString("O", CultureInfo.InvariantCulture));
        });
        Assert.Equal(new[] { DailyRewardState.UNCLAIMED_AVAILABLE }.Concat(Enumerable.Repeat(DailyRewardState.UNCLAIMED_UNAVAILABLE, 6)), States(kit));
        Assert.True(Panel(kit).canvas!.ShownInHierarchy);
    }

    [Fact]
    public void WithNothingToClaimThePanelStaysClosedAndTheMenuButtonOpensIt()
    {
        using var kit = Menu(before: k =>
        {
            k.Store.SetInt(PreferenceKeys.LastReward, 2);
            k.Store.SetString(PreferenceKeys.LastRewardTime, k.Clock.Now.AddHours(-13.5).ToString("O", CultureInfo.InvariantCulture));
        });
        var p = Panel(kit);
        Assert.False(p.canvas!.Shown);
        Assert.Equal(new[] { DailyRewardState.CLAIMED, DailyRewardState.CLAIMED, DailyRewardState.UNCLAIMED_UNAVAILABLE }, States(kit)[..3]);
        kit.Tap("Premio");
        Assert.True(p.canvas.ShownInHierarchy);
        // 24 hours less 13.5 is 10:30:00, and the frames already run bring it just below that.
        Assert.Equal(Countdown("10:29:59"), p.textTimeDue!.Text);
        Assert.False(p.buttonClaim!.Shown);
        kit.Tap("CalendarioCerrar");
        Assert.False(p.canvas.Shown);
    }

    /// <summary>
    /// The sound goes by bands of amounts: 15 and 20 share one, as do 25 to 35, while 40 and 0 play
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(5, "SonidoMonedas")]
    [InlineData(10, "Monedas10")]
    [InlineData(15, "Monedas15")]
    [InlineData(20, "Monedas15")]
    [InlineData(25, "Monedas25")]
    [InlineData(30, "Monedas25")]
    [InlineData(35, "Monedas25")]
    [InlineData(40, null)]
    [InlineData(0, null)]
    public void TheClaimSoundFollowsTheAmount(int amount, string? sound)
    {
        using var kit = Menu(Calendar(amount));
        var p = Panel(kit);
        kit.Tap("CalendarioReclamar");
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, kit.Audio.Played);
        Assert.Equal(amount, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        // The received panel is still up, so no interstitial may show yet.
        Assert.Equal(0, Interstitial(kit).Shows);
        if (amount == 0)
        {
            // A zero amount is left out of the text, which shows the unit alone, and the coin
            // balance stays at 0.
            Assert.Equal("Has recibido una vida!", p.textReward!.Text);
            Assert.Equal("una vida", p.dailyRewardsUI[0].textReward!.Text);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosingTheReceivedPanelLeavesTheCalendarOpenOnlyWithKeepOpen(bool keepOpen)
    {
        using var kit = Menu(AdsFixture.Calendar(f => f["keepOpen"] = keepOpen));
        var p = Panel(kit);
        kit.Tap("CalendarioReclamar");
        kit.Tap("CalendarioRecibidoAceptar");
        Assert.Equal(keepOpen, p.canvas!.Shown);
    }

    /// <summary>
    /// The last claim was an hour ago, so nothing is due; keepOpen alone makes the panel open on
    /// loading.
    /// </summary>
    [Fact]
    public void AKeptOpenCalendarOpensByItselfEvenWithNothingToClaim()
    {
        using var kit = Menu(AdsFixture.Calendar(f => f["keepOpen"] = true), k =>
            k.Store.SetString(PreferenceKeys.LastRewardTime, k.Clock.Now.AddHours(-1).ToString("O", CultureInfo.InvariantCulture)));
        Assert.True(Panel(kit).canvas!.ShownInHierarchy);
    }

    [Fact]
    public void TheScrollViewSnapsToTheTileAfterTheLastClaimedDay()
    {
        // Thirty hours since day 5 lies between the 24-hour wait and the 48-hour limit, so the run
        // continues and day 6 is due. Fourteen days give the grid more tiles than the shipped
        // seven.
        using var kit = Menu(Calendar(Enumerable.Repeat(5, 14).ToArray()), k =>
        {
            k.Store.SetInt(PreferenceKeys.LastReward, 5);
            k.Store.SetString(PreferenceKeys.LastRewardTime, k.Clock.Now.AddHours(-30).ToString("O", CultureInfo.InvariantCulture));
        });
        var p = Panel(kit);
        Assert.Equal(6, p.dailyRewards!.availableReward);
        // tile index 5 of the grid's 14 children: 5/14 of the way up from the bottom
        Assert.Equal(5 / 14f, p.scrollRect!.VerticalPosition, 3);
    }
}
