/*
 * Checks how advertising settings reach the game. Session creates a headless game on the shipped
 * content, optionally with an ads option as given on the command line, and the first test compares
 * the registered HouseAds with the GameSettings in the same world. The other tests call
 * GameSettings.Parse on small JSON texts to pin its error messages and defaults.
 */
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Time;

namespace SpotDiff.Game.Tests.Ads;

public class AdConfigurationTests
{
    /// <summary>
    /// A null ads leaves the option out altogether, so the shipped settings apply unchanged.
    /// </summary>
    private static GameSession Session(string? ads, string data)
    {
        var options = new GameOptions { Headless = true, ContentDir = GameTestKit.ShippedContent, DataDir = data };
        if (ads != null) options.Extra[AdSettings.Option] = ads;
        return GameSession.Create(options, new SpotDiffGame(), new RecordingAudio(),
            new ManualDeviceClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1))));
    }

    [Fact]
    public void TheGameRegistersTheHouseNetworkWithTheShippedSettingsAndTheCommandLineOverOthers()
    {
        // Both sessions use this data folder one after the other; it is deleted at the end even
        // when an assertion fails.
        var data = Path.Combine(Path.GetTempPath(), "spotdiff-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var session = Session(null, data))
            {
                var house = Assert.IsType<HouseAds>(session.World.Service<AdService>());
                var settings = session.World.Service<GameSettings>()!;
                Assert.Equal(settings.Ads, house.Settings);
                Assert.False(string.IsNullOrWhiteSpace(settings.AdAppId));
                Assert.False(string.IsNullOrWhiteSpace(settings.InterstitialAdUnit));
                Assert.False(string.IsNullOrWhiteSpace(settings.RewardedAdUnit));
                Assert.NotNull(session.Assets.GetPicture("prize:35", out _));
            }
            // The option names two of the three values, so LoadSeconds must still come from the
            // settings.
            using (var session = Session("video=1.5,fill=0", data))
            {
                var s = ((HouseAds)session.World.Service<AdService>()!).Settings;
                Assert.Equal((1.5f, 0.0), (s.VideoSeconds, s.FillRate));
                Assert.Equal(session.World.Service<GameSettings>()!.Ads.LoadSeconds, s.LoadSeconds);
            }
            // The fault is thrown while the session is being created, so there is none to dispose.
            var e = Assert.Throws<LayoutException>(() => Session("fill=lots", data));
            Assert.Equal("--ads: 'fill=lots': fill needs a number, not 'lots' (write it as load=SECONDS,fill=SHARE,video=SECONDS, any of the three)", e.Message);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A number outside the range and a value of the wrong type give the same wording; the text
    /// value appears in the message without its quotes.
    /// </summary>
    [Theory]
    [InlineData("\"adFillRate\": 1.5", "\"adFillRate\" must be a number from 0 to 1, not 1.5")]
    [InlineData("\"adLoadSeconds\": \"soon\"", "\"adLoadSeconds\" must be a number from 0 to 600, not soon")]
    public void AMalformedAdValueInTheSettingsIsAContentFault(string entry, string problem)
    {
        var e = Assert.Throws<LayoutException>(() => GameSettings.Parse($$"""{ "storeAppId": "x", {{entry}} }"""));
        Assert.Equal("content/settings.json: " + problem, e.Message);
    }

    [Fact]
    public void SettingsWithoutAdValuesKeepTheNetworkDefaults()
    {
        var s = GameSettings.Parse("""{ "storeAppId": "x" }""");
        // Compares by value with a newly made AdSettings.
        Assert.Equal(new AdSettings(), s.Ads);
        Assert.Null(s.AdAppId);
    }
}
