using System.Numerics;
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Components;
using SpotDiff.Game.Ads;

namespace SpotDiff.Game.Tests.Ads;

/// <summary>Counts the taps that reach the screen beneath an advertisement.</summary>
public sealed class TapCounter : Component
{
    public int Taps;

    public void Tocar() => Taps++;
}

/// <summary>The house advertisements as the game draws them: their buttons, countdowns and question.</summary>
public class HouseAdArtTests
{
    // A button that fills the window, so that any tap the overlay lets through would reach it.
    private const string Screen = """
        [ { "name": "Boton", "at": [640, 360], "size": [1280, 720], "tap": "TapCounter.Tocar", "components": [ "TapCounter" ] } ]
        """;

    /// <summary>The network drawn by the game on a screen of one button; its video's events in order.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(AdSettings settings)
        {
            Kit = GameTestKit.Screen("S", Screen).Load("S");
            Ads = new HouseAds(Kit.Loop, settings);
            HouseAdArt.DrawFor(Ads);
            Ads.Initialize("app");
            Ads.RewardedVideo.OnAdLoaded += (_, _) => Events.Add("loaded");
            Ads.RewardedVideo.OnAdRewarded += (_, e) => Events.Add($"rewarded {e.Type} {e.Amount}");
            Ads.RewardedVideo.OnAdClosed += (_, _) => Events.Add("closed");
        }

        public GameTestKit Kit { get; }
        public HouseAds Ads { get; }
        public List<string> Events { get; } = new();
        public int TapsThrough => Kit.Component<TapCounter>().Taps;

        /// <summary>Runs frames until the event comes; the number of frames it took.</summary>
        public int FramesUntil(string e)
        {
            int n = 0;
            while (!Events.Contains(e) && n < 2000)
            {
                Kit.Frames(1);
                n++;
            }
            Assert.Contains(e, Events);
            return n;
        }

        public void Tap(string element) => Kit.Tap(element);

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void AVideoWatchedToItsEndPaysThenClosesFromItsButtonOnTheMainLoop()
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 0, VideoSeconds = 2 });
        var video = rig.Ads.RewardedVideo;
        video.LoadAd(AdRequest.Default(), "unit");
        rig.FramesUntil("loaded");
        video.Show();
        Assert.True(rig.Ads.IsShowing);
        Assert.False(video.IsLoaded());
        Assert.Null(rig.Kit.World.FindObject(AdOverlay.RootName)); // it opens at the start of the next frame
        rig.Kit.Frames(1);
        var root = rig.Kit.Element(AdOverlay.RootName);
        Assert.True(root.Survives);
        Assert.Equal(AdOverlay.Layer, root.Layer);

        // the overlay swallows taps meant for the screen beneath it
        rig.Kit.World.Input.Tap(new Vector2(300, 300));
        rig.Kit.Frames(1);
        Assert.Equal(0, rig.TapsThrough);

        int frames = rig.FramesUntil($"rewarded {rig.Ads.Settings.RewardType} {rig.Ads.Settings.RewardAmount}");
        Assert.InRange(frames, 118, 120); // two seconds from the frame it opened in
        rig.Kit.Frames(30);
        Assert.DoesNotContain("closed", rig.Events); // a watched video stays until the player closes it
        rig.Tap(AdOverlay.CloseName);
        Assert.DoesNotContain("closed", rig.Events); // the tap's frame posts it…
        rig.Kit.Frames(1);
        Assert.Equal("closed", rig.Events[^1]); // …and the next frame delivers it
        Assert.Null(rig.Kit.World.FindObject(AdOverlay.RootName));
        Assert.False(rig.Ads.IsShowing);
        Assert.Single(rig.Events, e => e.StartsWith("rewarded"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoClosedBeforeItsEndAsksFirstAndNeverPays(bool byKeys)
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 0, VideoSeconds = 2 });
        var video = rig.Ads.RewardedVideo;
        video.LoadAd(AdRequest.Default(), "unit");
        rig.FramesUntil("loaded");
        video.Show();
        rig.Kit.Frames(60);
        void Press(string element, string key)
        {
            if (!byKeys) rig.Tap(element);
            else { rig.Kit.World.Input.Key(key); rig.Kit.Frames(1); }
        }
        Press(AdOverlay.CloseName, "Escape");
        Assert.True(rig.Kit.Element(AdOverlay.QuestionName).Shown);
        // the video stands still while it asks
        rig.Kit.Frames(200);
        Assert.Equal(new[] { "loaded" }, rig.Events);
        Press(AdOverlay.KeepWatchingName, "Escape");
        Assert.False(rig.Kit.Element(AdOverlay.QuestionName).Shown);
        Assert.True(rig.Ads.IsShowing);
        rig.Kit.Frames(30);
        Press(AdOverlay.CloseName, "Escape");
        Press(AdOverlay.CloseAnywayName, "Enter");
        rig.FramesUntil("closed");
        rig.Kit.Frames(300);
        Assert.Equal(new[] { "loaded", "closed" }, rig.Events);
    }

    [Fact]
    public void AnInterstitialClosesOnlyAfterItsCountdown()
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 0, InterstitialCloseSeconds = 3 });
        var inter = rig.Ads.CreateInterstitial("inter");
        int closed = 0;
        inter.OnAdLoaded += (_, _) => rig.Events.Add("inter loaded");
        inter.OnAdClosed += (_, _) => closed++;
        inter.LoadAd(AdRequest.Default());
        rig.FramesUntil("inter loaded");
        inter.Show();
        inter.Show(); // a second ask, as when both counters come due in one frame
        rig.Kit.Frames(1);
        Assert.Equal("3", rig.Kit.Element(AdOverlay.CloseName + "CaraTexto").Text!.Text);
        rig.Tap(AdOverlay.CloseName);
        rig.Kit.Frames(60);
        Assert.True(rig.Ads.IsShowing);
        Assert.Equal(0, closed);
        rig.Kit.Frames(120);
        rig.Tap(AdOverlay.CloseName);
        rig.Kit.Frames(1);
        Assert.Equal(1, closed);
        Assert.False(rig.Ads.IsShowing);
        Assert.False(inter.IsLoaded());
        inter.LoadAd(AdRequest.Default()); // one interstitial, one show: a new one is made for the next
        rig.Kit.Frames(3);
        Assert.False(inter.IsLoaded());
    }
}
