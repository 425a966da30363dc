using System.Text.Json.Nodes;
using SpotDiff.Engine.Ads;
using SpotDiff.Game.Ads;

namespace SpotDiff.Game.Tests.Ads;

/// <summary>
/// A main-menu screen made of the shipped advertising and calendar parts, a <c>Menu</c> whose
/// daily-rewards button ("Premio") shows the two elements the real menu shows, and a second screen
/// ("Otra") to leave to. The ad service is the test's choice: the house network or <see cref="FakeAds"/>.
/// </summary>
public static class AdsFixture
{
    public const string Settings = """{ "storeAppId": "x", "adAppId": "app-1", "adInterstitialUnit": "inter-1", "adRewardedUnit": "video-1" }""";

    public static string Part(string name) => File.ReadAllText(Path.Combine(GameTestKit.ShippedContent, "screens", "parts", name));

    /// <summary>The shipped calendar part with its DailyRewards fields changed (prizes, keepOpen…).</summary>
    public static string Calendar(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Part("daily-rewards.json"), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var fields = root["elements"]![0]!["components"]![0]!["fields"]!.AsObject();
        change(fields);
        return root.ToJsonString();
    }

    public static GameTestKit Kit(AdService? ads = null, string? calendar = null, Func<GameTestKit, AdService>? makeAds = null)
    {
        var (standIns, standInFields) = GameTestKit.StandIns("Menu", "RecompensasDiarias", "RecompensasDiarias2");
        var menu = $$"""
            { "screen": "Menu", "elements": [
              { "include": "screens/parts/video-offer.json" },
              { "include": "screens/parts/daily-rewards.json" },
              { "name": "Premio", "at": [60, 40], "size": [80, 60], "tap": "Menu.RecompensasD" }, {{standIns}}
              { "name": "Controles", "components": [ { "type": "Menu", "fields": {
                  "RecompensasDiarias": "@RecompensasDiarias", "RecompensasDiarias2": "@RecompensasDiarias2" {{standInFields}} } } ] } ] }
            """;
        const string other = """{ "screen": "Otra", "elements": [ { "name": "Nada", "size": [10, 10] } ] }""";
        var kit = GameTestKit.With(new[]
        {
            ("screens/Menu.json", menu), ("screens/Otra.json", other),
            ("screens/parts/video-offer.json", Part("video-offer.json")),
            ("screens/parts/daily-rewards.json", calendar ?? Part("daily-rewards.json")),
        }, assets => assets.AddPictureSource(PrizePictures.Prefix, PrizePictures.Make));
        kit.World.AddService(GameSettings.Parse(Settings));
        var service = ads ?? makeAds?.Invoke(kit);
        if (service != null) kit.World.AddService(service);
        return kit;
    }

    /// <summary>The house network on the kit's frames, tied to the game as it ships: loads in no time, every load fills, 2-second videos.</summary>
    public static HouseAds House(GameTestKit kit) =>
        HouseAdHooks.Attach(new(kit.Loop, new AdSettings { LoadSeconds = 0, VideoSeconds = 2, InterstitialCloseSeconds = 1 }), kit.World);

    /// <summary>Closes the calendar that opens by itself on a first start, so the menu beneath takes taps.</summary>
    public static void CloseCalendar(this GameTestKit kit) => kit.Component<DailyRewardsInterface>().canvas!.Hide();
}

/// <summary>An ad service the test drives by hand: what loads, and which events come, when.</summary>
public sealed class FakeAds : AdService
{
    public FakeVideo Video { get; } = new();
    public List<FakeInterstitial> Interstitials { get; } = new();
    public List<string> Initialized { get; } = new();

    /// <summary>Whether the interstitials made from now on are ready at once.</summary>
    public bool InterstitialsFill = true;

    public override void Initialize(string appId) => Initialized.Add(appId);
    public override RewardedVideo RewardedVideo => Video;

    public override Interstitial CreateInterstitial(string adUnitId)
    {
        var i = new FakeInterstitial(adUnitId) { Loaded = InterstitialsFill };
        Interstitials.Add(i);
        return i;
    }
}

public sealed class FakeVideo : RewardedVideo
{
    public bool Loaded;
    public int Shows;
    public List<string> Loads { get; } = new();

    public override void LoadAd(AdRequest request, string adUnitId) => Loads.Add(adUnitId);
    public override bool IsLoaded() => Loaded;

    public override void Show()
    {
        Shows++;
        Loaded = false;
    }

    public void Load()
    {
        Loaded = true;
        RaiseLoaded();
    }

    public void Reward(double amount = 10) => RaiseRewarded("coins", amount);
    public void Close() => RaiseClosed();
}

public sealed class FakeInterstitial : Interstitial
{
    public FakeInterstitial(string adUnitId) : base(adUnitId) { }

    public bool Loaded, Destroyed;
    public int Loads, Shows;

    public override void LoadAd(AdRequest request) => Loads++;
    public override bool IsLoaded() => Loaded && !Destroyed;

    // Used up by showing, as on a real network.
    public override void Show()
    {
        if (!IsLoaded()) return;
        Shows++;
        Loaded = false;
    }

    public override void Destroy() => Destroyed = true;
    public void Close() => RaiseClosed();
}
