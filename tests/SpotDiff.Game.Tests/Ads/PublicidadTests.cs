/*
 * Checks the menu's advertisements: the rewarded video that pays coins, and the interstitial that
 * opens when a saved counter has reached two. Fake gives a menu whose ad events are raised by
 * hand, for counting requests and handlers. House gives one on the timed house network, where load
 * times, overlays and taps matter. Saved counters meant for start-up are written before the menu
 * loads, and the daily calendar has to be closed before an interstitial can open. Outcomes are
 * read from the preference store, the elements shown and the fake's request lists.
 */
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Ads;

namespace SpotDiff.Game.Tests.Ads;

public class PublicidadTests
{
    /// <summary>
    /// Builds the menu on the fake network and runs one frame, so start-up has already made its
    /// requests when a test begins. Nothing counts as loaded until the test calls Video.Load(),
    /// which reports a loaded video and adds nothing to Video.Loads.
    /// </summary>
    private static (GameTestKit Kit, FakeAds Ads) Fake(bool interstitialsFill = true)
    {
        var ads = new FakeAds { InterstitialsFill = interstitialsFill };
        var kit = AdsFixture.Kit(ads).Load("Menu");
        kit.Frames(1);
        return (kit, ads);
    }

    [Fact]
    public void StartUpInitialisesTheServiceAndAsksForAVideoAndAnInterstitialWithTheConfiguredIdentifiers()
    {
        var (kit, ads) = Fake();
        using var _ = kit;
        Assert.Equal(new[] { "app-1" }, ads.Initialized);
        Assert.Equal(new[] { "video-1" }, ads.Video.Loads);
        var inter = Assert.Single(ads.Interstitials);
        Assert.Equal(("inter-1", 1), (inter.AdUnitId, inter.Loads));
        Assert.False(kit.Element("CuadroPublicidad").Shown); // the layout's until the first report
        ads.Video.Load();
        Assert.True(kit.Element("CuadroPublicidad").Shown);
    }

    /// <summary>The menu on the house network as it ships: every load takes 2 seconds.</summary>
    private static GameTestKit House(double fill = 1, Action<GameTestKit>? before = null)
    {
        // The service needs the kit's own loop and World, so it is made by a callback once the kit
        // exists. The before action then runs ahead of Load, so the menu finds the counters it
        // writes at start-up.
        var kit = AdsFixture.Kit(makeAds: k => HouseAdHooks.Attach(new HouseAds(k.Loop, new AdSettings { FillRate = fill }), k.World));
        before?.Invoke(kit);
        kit.Load("Menu");
        return kit;
    }

    /// <summary>
    /// Looks for the interstitial's own button, because HouseAdArt.OverlayName is present for a
    /// rewarded video too.
    /// </summary>
    private static bool InterstitialUp(GameTestKit kit) => kit.World.FindObject("AnuncioJugar") != null;

    /// <summary>
    /// Each counter is compared with two on its own: 1 and 1 do not add up to an advertisement. A
    /// counter that is due goes to 0 whatever its size, so 5 becomes 0 and not 3, while one below
    /// two keeps its value, as 2 and 1 become 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0, false)]
    [InlineData(2, 0, 0, 0, true)]
    [InlineData(5, 0, 0, 0, true)]
    [InlineData(0, 2, 0, 0, true)]
    [InlineData(2, 3, 0, 0, true)] // both due at once: one advertisement spends both
    [InlineData(2, 1, 0, 1, true)]
    [InlineData(1, 1, 1, 1, false)]
    public void ACounterOfTwoIsSpentWhenTheInterstitialHasLoadedAndOpens(int ganar, int perdida, int ganarAfter, int perdidaAfter, bool shown)
    {
        using var kit = House(before: k =>
        {
            k.Store.SetInt(PreferenceKeys.ActInterGanar, ganar);
            k.Store.SetInt(PreferenceKeys.ActInterPerdida, perdida);
        });
        kit.Frames(1);
        // An open calendar would hold the interstitial back and hide the effect of the load time.
        kit.CloseCalendar();
        // 1.9 seconds is 114 frames and the 0.2 below adds 12, so the two checks fall on either
        // side of the two-second load.
        kit.Seconds(1.9);
        // Still loading: nothing is shown and nothing is spent.
        Assert.False(InterstitialUp(kit));
        Assert.Equal((ganar, perdida), (kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1), kit.Store.GetInt(PreferenceKeys.ActInterPerdida, -1)));
        kit.Seconds(0.2);
        Assert.Equal(shown, InterstitialUp(kit));
        Assert.Equal((ganarAfter, perdidaAfter), (kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1), kit.Store.GetInt(PreferenceKeys.ActInterPerdida, -1)));
    }

    /// <summary>
    /// A fill rate of 0 lets no load succeed. The counter is spent when an advertisement opens, not
    /// when it is requested, so the 2 outlasts both visits.
    /// </summary>
    [Fact]
    public void AFailedLoadLeavesTheCounterForTheNextVisit()
    {
        using var kit = House(fill: 0, before: k => k.Store.SetInt(PreferenceKeys.ActInterGanar, 2));
        kit.Seconds(3);
        Assert.False(InterstitialUp(kit));
        kit.Load("Otra");
        kit.Load("Menu");
        kit.Seconds(3);
        Assert.Equal(2, kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1));
    }

    /// <summary>
    /// Here the interstitial is loaded before any counter is due, and it stays unopened until one
    /// is. The menu therefore has to look at the counters while it runs, not just when it starts or
    /// when a load ends.
    /// </summary>
    [Fact]
    public void AClaimOnTheMenuBringsTheLoadedInterstitialOnTheNextFrame()
    {
        using var kit = House();
        kit.Frames(1);
        kit.CloseCalendar();
        kit.Seconds(2.1);
        Assert.False(InterstitialUp(kit));
        kit.Store.SetInt(PreferenceKeys.ActInterPerdida, 2);
        kit.Frames(2);
        Assert.True(InterstitialUp(kit));
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.ActInterPerdida, -1));
    }

    [Fact]
    public void ACounterDueWhileTheCalendarIsUpWaitsForItToClose()
    {
        using var kit = House(before: k => k.Store.SetInt(PreferenceKeys.ActInterGanar, 2));
        // Longer than the load time, so the calendar is what holds the advertisement back. After
        // the tap below two frames are enough, as no new load is needed.
        kit.Seconds(3);
        Assert.True(kit.World.Input.ModalShown());
        Assert.False(InterstitialUp(kit));
        Assert.Equal(2, kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1));
        kit.Tap("CalendarioCerrarVentana");
        kit.Frames(2);
        Assert.True(InterstitialUp(kit));
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1));
    }

    /// <summary>
    /// The counter is raised after the video has opened, so the interstitial is loaded and due but
    /// must not cover the video. The counter has to stay at 2 during the wait, or the advertisement
    /// would be lost.
    /// </summary>
    [Fact]
    public void ACounterDueWhileAVideoIsUpWaitsForTheVideoToClose()
    {
        using var kit = House();
        kit.Seconds(2.1);
        kit.CloseCalendar();
        kit.Tap("VerVideo");
        kit.Frames(1);
        kit.Store.SetInt(PreferenceKeys.ActInterGanar, 2);
        kit.Frames(5);
        Assert.False(InterstitialUp(kit));
        Assert.Equal(2, kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1));
        // The video has not run to its end, so the close button only asks, and the second tap
        // confirms leaving without the reward.
        kit.Tap(HouseAdArt.CloseButtonName);
        kit.Tap("AnuncioCerrarSinPremio");
        kit.Frames(3);
        Assert.True(InterstitialUp(kit));
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1));
    }

    /// <summary>
    /// An interstitial serves for one showing: the menu destroys it on close and requests another
    /// object. It must also take its handler off the old one, or a late Close would create a third.
    /// </summary>
    [Fact]
    public void AClosedInterstitialIsDestroyedAndANewOneLoaded()
    {
        var (kit, ads) = Fake();
        using var _ = kit;
        ads.Interstitials[0].Close();
        Assert.True(ads.Interstitials[0].Destroyed);
        Assert.Equal(2, ads.Interstitials.Count);
        Assert.Equal(1, ads.Interstitials[1].Loads);
        ads.Interstitials[0].Close(); // the old one's handler was taken off
        Assert.Equal(2, ads.Interstitials.Count);
    }

    [Fact]
    public void AVideoFromTheMenuPaysFiveOnceHoweverOftenTheRewardComesAndWhateverTheNetworkSays()
    {
        var (kit, ads) = Fake();
        using var _ = kit;
        // Starting from 3 coins tells the right sum, 3 + 5 = 8, from paying the network's amount
        // (13) or paying twice (13 as well).
        kit.Store.SetInt(PreferenceKeys.Monedas, 3);
        ads.Video.Load();
        kit.Component<Publicidad>().ShowVideoRewardAd();
        Assert.Equal(1, ads.Video.Shows);
        ads.Video.Reward(10);
        ads.Video.Reward(10);
        Assert.Equal(8, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(new[] { "SonidoMonedas" }, kit.Audio.Played);
        Assert.False(kit.Element("CuadroPublicidad").Shown);
        Assert.True(kit.Element("RecompensaUp").Shown);
    }

    /// <summary>
    /// Two ways for a reward to be foreign to this menu: no call to ShowVideoRewardAd at all, and a
    /// call made while nothing was loaded. The second must not leave the menu expecting a reward.
    /// </summary>
    [Fact]
    public void ARewardForAVideoThisMenuDidNotShowPaysNothing()
    {
        var (kit, ads) = Fake();
        using var _ = kit;
        ads.Video.Reward();
        Assert.False(kit.Store.HasKey(PreferenceKeys.Monedas));
        kit.Component<Publicidad>().ShowVideoRewardAd(); // nothing loaded: the button does nothing
        ads.Video.Reward();
        Assert.Equal(0, ads.Video.Shows);
        Assert.False(kit.Store.HasKey(PreferenceKeys.Monedas));
    }

    /// <summary>
    /// At 30 units a second each frame moves the text by half a unit, so the ranges allow for a
    /// frame more or less. The video is never closed here, which makes the end of the text's
    /// display the sole cause of the second request.
    /// </summary>
    [Fact]
    public void TheRewardTextRisesThirtyUnitsASecondForTwoSecondsThenWaitsHiddenAtItsStart()
    {
        var (kit, ads) = Fake();
        using var _ = kit;
        var text = kit.Element("RecompensaUp");
        float start = text.Position.Y;
        ads.Video.Load();
        kit.Component<Publicidad>().ShowVideoRewardAd();
        ads.Video.Reward();
        kit.Seconds(1);
        Assert.InRange(text.Position.Y - start, 29, 31);
        Assert.True(text.Opacity < 0.5f);
        Assert.Single(ads.Video.Loads);
        // 59 frames after the first 60 make 119, one short of two seconds, with the text about
        // 59.5 units up. The two frames below pass the end.
        kit.Seconds(0.98);
        Assert.InRange(text.Position.Y - start, 58, 61);
        Assert.True(text.Shown);
        kit.Frames(2);
        Assert.False(text.Shown);
        Assert.Equal(start, text.Position.Y);
        Assert.Equal(2, ads.Video.Loads.Count); // the next video is asked for when the display ends
        kit.Frames(30);
        Assert.Equal(start, text.Position.Y);
    }

    /// <summary>
    /// The ad service outlives the screens, so each menu has to detach from it when it is left. The
    /// first half leaves a menu with an unpaid video. The second reaches a third menu and counts
    /// what a single reward and a single close bring about.
    /// </summary>
    [Fact]
    public void HandlersOfAMenuThatWasLeftNeverActAndANewMenuHearsEachEventOnce()
    {
        var (kit, ads) = Fake();
        using var _ = kit;
        ads.Video.Load();
        kit.Component<Publicidad>().ShowVideoRewardAd();
        kit.World.LoadScreenNow("Otra");
        ads.Video.Reward(); // the old menu's unpaid video: its handler is gone with its screen
        ads.Video.Load();
        ads.Video.Close();
        Assert.False(kit.Store.HasKey(PreferenceKeys.Monedas));
        Assert.True(ads.Interstitials[0].Destroyed); // released with its screen

        kit.Load("Menu");
        kit.Frames(1);
        kit.Load("Otra");
        kit.Load("Menu");
        kit.Frames(1);
        ads.Video.Load();
        kit.Component<Publicidad>().ShowVideoRewardAd();
        ads.Video.Reward();
        // Exactly 5 also shows that neither of the menus left behind has paid.
        Assert.Equal(5, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        int loads = ads.Video.Loads.Count;
        ads.Video.Close();
        Assert.Equal(loads + 1, ads.Video.Loads.Count); // one handler, one new request
    }

    [Fact]
    public void OnTheHouseNetworkAWatchedVideoPaysAndAClosedOneBeforeItsEndDoesNot()
    {
        // This fixture's network has a video ready within a few frames, unlike House with its two
        // seconds.
        using var kit = AdsFixture.Kit(makeAds: AdsFixture.House).Load("Menu");
        kit.Frames(3);
        kit.CloseCalendar();
        Assert.True(kit.Element("CuadroPublicidad").Shown);

        kit.Tap("VerVideo");
        kit.Seconds(1);
        kit.Tap(HouseAdArt.CloseButtonName);
        kit.Tap("AnuncioCerrarSinPremio"); // it asked first: the reward is lost
        kit.Frames(1);
        Assert.False(kit.Store.HasKey(PreferenceKeys.Monedas));
        Assert.True(kit.Component<Publicidad>().FixRecompensa); // unpaid: it waits for a reward that never comes
        kit.Frames(2);
        Assert.True(kit.Element("CuadroPublicidad").Shown); // closed, asked again, loaded again

        kit.Tap("VerVideo");
        // Long enough for the video to reach its end, where the reward is paid while the overlay
        // is still up. Closing it afterwards must add nothing, hence the same 5 below.
        kit.Seconds(2.1);
        Assert.Equal(5, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        kit.Tap(HouseAdArt.CloseButtonName);
        kit.Frames(1);
        Assert.Null(kit.World.FindObject(HouseAdArt.OverlayName));
        Assert.Equal(5, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
    }
    /// <summary>
    /// One service serves both interstitials here, and what each promotes follows the order in
    /// which they appear. Both counters are used in turn, each raised once the menu is clear of
    /// panels and overlays.
    /// </summary>
    [Fact]
    public void TheInterstitialsCallToActionClosesItAndOpensWhatItPromotes()
    {
        using var kit = House();
        kit.Seconds(2.1);
        kit.CloseCalendar();
        // Kept so that the same panel can be checked after each advertisement: opened by the
        // first, left closed by the second.
        var calendar = kit.Component<DailyRewardsInterface>().canvas!;

        kit.Store.SetInt(PreferenceKeys.ActInterGanar, 2);
        kit.Frames(2);
        Assert.True(InterstitialUp(kit)); // the first promotes the calendar, before its close countdown is over
        kit.Tap("AnuncioJugar");
        kit.Frames(2);
        Assert.Null(kit.World.FindObject(HouseAdArt.OverlayName));
        Assert.True(calendar.Shown);
        kit.CloseCalendar();

        kit.Store.SetInt(PreferenceKeys.ActInterPerdida, 2);
        kit.Seconds(2.1); // the closed one was replaced by a new one, which takes its load time
        Assert.NotNull(kit.World.FindObject("AnuncioPaginas")); // the second promotes the level pages
        kit.Tap("AnuncioJugar");
        kit.Frames(2);
        Assert.Null(kit.World.FindObject(HouseAdArt.OverlayName));
        Assert.False(kit.Element("_Menu_aMenuPrincipal").Shown); // the menu's Jugar: the main panel gives way to the pages
        Assert.True(kit.Element("_Menu_aListaMenus").Shown);
        Assert.False(calendar.Shown);
    }

    /// <summary>
    /// The hours are negative because they are added to the clock's present time, and null writes
    /// no claim time. The ticks cover days 1 to 3, and lit is the day standing out. A last reward
    /// of 2 lights day 3 whether it was claimed 5 or 30 hours ago, but after 50 hours the last
    /// reward of 5 no longer counts and day 1 is lit with no ticks.
    /// </summary>
    [Theory]
    [InlineData(0, null, new[] { false, false, false }, 1)] // a first start
    [InlineData(2, -30, new[] { true, true, false }, 3)] // day 2 claimed 30 hours ago: day 3 is up
    [InlineData(2, -5, new[] { true, true, false }, 3)] // claimed today: day 3 is the next
    [InlineData(5, -50, new[] { false, false, false }, 1)] // the streak is lost
    public void TheCalendarAdvertisementShowsThePlayersOwnStreak(int lastReward, int? hoursAgo, bool[] ticks, int lit)
    {
        using var kit = House(before: k =>
        {
            k.Store.SetInt(PreferenceKeys.LastReward, lastReward);
            if (hoursAgo is int h)
                k.Store.SetString(PreferenceKeys.LastRewardTime, k.Clock.Now.AddHours(h).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            // Makes an interstitial due at once. The first one is the calendar advertisement whose
            // tiles are read below.
            k.Store.SetInt(PreferenceKeys.ActInterGanar, 2);
        });
        kit.Frames(1);
        kit.CloseCalendar();
        kit.Seconds(2.2);
        Assert.True(InterstitialUp(kit));
        // Days count from 1 and the array from 0. A claimed day carries a Hecho descendant.
        for (int d = 1; d <= 3; d++)
            Assert.Equal(ticks[d - 1], kit.Element("AnuncioDia" + d).FindDescendant("Hecho") != null);
        var prizes = kit.Component<DailyRewards>().rewards;
        // Goes through as many days as the game has prizes, so the tiles must agree with
        // DailyRewards itself. The lit day is told by an outline of 6 against 3 for the others.
        for (int d = 1; d <= prizes.Count; d++)
        {
            var tile = kit.Element("AnuncioDia" + d);
            Assert.Contains(tile.Children, c => c.Text?.Text == "+" + prizes[d - 1].reward);
            Assert.Equal(d == lit ? 6 : 3, tile.Picture!.OutlineWidth);
        }
    }

    /// <summary>
    /// The first showing runs out unseen beneath the overlay, so closing the video starts the text
    /// again. It is the display alone that repeats: the coins stay at 5.
    /// </summary>
    [Fact]
    public void TheRewardTextShowsAgainFromItsStartWhenTheVideoCloses()
    {
        using var kit = AdsFixture.Kit(makeAds: AdsFixture.House).Load("Menu");
        kit.Frames(3);
        kit.CloseCalendar();
        var text = kit.Element("RecompensaUp");
        float start = text.Position.Y;
        kit.Tap("VerVideo");
        kit.Seconds(2.1); // paid at the video's end, under its overlay
        Assert.Equal(5, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        kit.Seconds(2.5); // the player looks at the reward banner for a while
        Assert.False(text.Shown);
        kit.Tap(HouseAdArt.CloseButtonName);
        kit.Frames(2);
        Assert.True(text.Shown);
        // Two frames lift the text by about one unit, so a higher value would mean it had not gone
        // back to its start.
        Assert.InRange(text.Position.Y - start, 0, 2);
        Assert.True(text.Opacity > 0.9f);
        kit.Seconds(1);
        Assert.True(text.Shown);
        // With the two frames and the second before it this makes 128 frames, past the 120 of a
        // full display.
        kit.Seconds(1.1);
        Assert.False(text.Shown);
        Assert.Equal(5, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
    }
}
