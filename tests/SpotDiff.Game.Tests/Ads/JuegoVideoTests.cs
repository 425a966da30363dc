/*
 * Checks what a level does with the rewarded video offered to a player who has no coins for a
 * hint. A kit loads a small Nivel screen with an ad service already registered in its World, since
 * the level asks for a video as it starts. The first test runs the timed house network, and the
 * others use the FakeAds from Level and raise its Reward and Close events by hand. Results are
 * read from the elements shown, the stored coins and the list of load requests. VideoPublicidad
 * must come before Reward for the level to pay.
 */
using SpotDiff.Game.Ads;
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Store;
using SpotDiff.Game.LevelPlay;
using SpotDiff.Game.Tests.LevelPlay;

namespace SpotDiff.Game.Tests.Ads;

public class JuegoVideoTests
{
    /// <summary>
    /// Fill rates 1 and 0 give the two outcomes of a load. The panel opens before the load has
    /// ended, so both cases first show SinVideo, and BotonVideo replaces it in the filled case.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void TheNoCoinsPanelOffersTheVideoOnlyWhileOneIsReadyAndSaysSoOtherwise(double fill)
    {
        var kit = GameTestKit.With(new[] { ("screens/Nivel.json", $$"""{ "screen": "Nivel", "elements": {{LevelFixture.Elements()}} }""") });
        using var _ = kit;
        var ads = new HouseAds(kit.Loop, new AdSettings { FillRate = fill });
        HouseAdArt.DrawFor(ads);
        ads.Initialize("app-1");
        kit.World.AddService<AdService>(ads);
        kit.World.AddService(GameSettings.Parse(AdsFixture.Settings));
        kit.Load("Nivel").Frames(1);
        var juego = kit.Component<Juego>();
        juego.BPista(); // no coins
        kit.Frames(1);
        Assert.Equal((false, true), (kit.Element("BotonVideo").Shown, kit.Element("SinVideo").Shown)); // still loading
        // Rounds to 126 frames of 1/60 second, enough to pass the house network's load time of two
        // seconds.
        kit.Seconds(2.1);
        bool ready = fill > 0;
        Assert.True(kit.Element("SinMonedas").Shown);
        Assert.Equal((ready, !ready), (kit.Element("BotonVideo").Shown, kit.Element("SinVideo").Shown));
        // With a fill rate of 0 there is no button to tap and no overlay to look for.
        if (!ready) return;
        kit.Tap("BotonVideo");
        kit.Frames(2);
        Assert.NotNull(kit.World.FindObject(HouseAdArt.OverlayName));
    }

    /// <summary>
    /// Both services must be in the World before Load, because the level's start-up reads the
    /// configured unit and requests a video. Otra has no Juego, so loading it is how a test leaves
    /// the level. The caller owns the kit and disposes it.
    /// </summary>
    private static (GameTestKit Kit, FakeAds Ads) Level()
    {
        var kit = GameTestKit.With(new[]
        {
            ("screens/Nivel.json", $$"""{ "screen": "Nivel", "elements": {{LevelFixture.Elements()}} }"""),
            ("screens/Otra.json", """{ "screen": "Otra", "elements": [ { "name": "Nada", "size": [10, 10] } ] }"""),
        });
        var ads = new FakeAds();
        kit.World.AddService<AdService>(ads);
        kit.World.AddService(GameSettings.Parse(AdsFixture.Settings));
        kit.Load("Nivel").Frames(1);
        return (kit, ads);
    }

    [Fact]
    public void StartUpAsksForAVideoOfTheConfiguredUnitAndTheButtonDoesNothingWhileNoneIsLoaded()
    {
        var (kit, ads) = Level();
        using var _ = kit;
        Assert.Equal(new[] { "video-1" }, ads.Video.Loads);
        kit.Component<Juego>().VideoPublicidad();
        Assert.Equal(0, ads.Video.Shows);
        Assert.False(kit.Component<Juego>().FixRecompensa);
    }

    [Fact]
    public void AWatchedVideoPaysFiveOnceClosesTheNoCoinsPanelAndAHintCanBeBoughtAtOnce()
    {
        var (kit, ads) = Level();
        using var _ = kit;
        var juego = kit.Component<Juego>();
        juego.BPista(); // no coins: the no-coins panel opens and the zoom buttons go
        Assert.True(kit.Element("SinMonedas").Shown);
        Assert.False(kit.Element("ZoomIn").Shown);
        // Drops what was played so far, so that the list checked below holds the reward's sound
        // alone.
        kit.Audio.Clear();

        ads.Video.Loaded = true;
        juego.VideoPublicidad();
        ads.Video.Reward(10); // the network says 10: the level pays its own 5
        ads.Video.Reward(10);
        Assert.Equal(5, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal("5", kit.Element("Moneda").Text!.Text);
        Assert.Equal(new[] { "SonidoMonedas" }, kit.Audio.Played);
        Assert.False(kit.Element("SinMonedas").Shown);
        Assert.True(kit.Element("ZoomIn").Shown && kit.Element("ZoomOut").Shown);

        // The hint costs exactly the five coins just paid: 5 - 5 = 0. The default of -1 tells a
        // stored 0 from a missing key.
        juego.BPista();
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.Monedas, -1));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.PistasUsadas, 0));
    }

    /// <summary>
    /// No VideoPublicidad call comes first here, so the level does not take the reward as its own
    /// and the coins key is not even created.
    /// </summary>
    [Fact]
    public void ARewardForAVideoTheMenuShowedPaysNothingHere()
    {
        var (kit, ads) = Level();
        using var _ = kit;
        ads.Video.Reward();
        Assert.False(kit.Store.HasKey(PreferenceKeys.Monedas));
        Assert.Equal("0", kit.Element("Moneda").Text!.Text);
    }

    [Fact]
    public void AClosedVideoClosesThePanelAndAsksAgainAndOneClosedBeforeItsRewardPaysNothing()
    {
        var (kit, ads) = Level();
        using var _ = kit;
        var juego = kit.Component<Juego>();
        juego.BPista();
        ads.Video.Loaded = true;
        juego.VideoPublicidad();
        ads.Video.Close();
        Assert.False(kit.Element("SinMonedas").Shown);
        Assert.True(kit.Element("ZoomIn").Shown);
        // One request from start-up and one from the close.
        Assert.Equal(2, ads.Video.Loads.Count);
        Assert.False(kit.Store.HasKey(PreferenceKeys.Monedas));
        Assert.True(juego.FixRecompensa); // set until the next reward or the next start-up
    }

    [Fact]
    public void ALevelThatWasLeftHearsNothingMore()
    {
        var (kit, ads) = Level();
        using var _ = kit;
        ads.Video.Loaded = true;
        kit.Component<Juego>().VideoPublicidad();
        // No frame runs after this, so the change of screen must itself take the level's handlers
        // off the video.
        kit.Load("Otra");
        ads.Video.Reward();
        ads.Video.Close();
        Assert.False(kit.Store.HasKey(PreferenceKeys.Monedas));
        Assert.Single(ads.Video.Loads);

        kit.Load("Nivel").Frames(1); // a new level: its own handlers, once each
        ads.Video.Close();
        // Two start-ups and one close make 3. A handler left over from the first level would have
        // made it 4.
        Assert.Equal(3, ads.Video.Loads.Count);
    }
}
