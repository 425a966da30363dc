/*
 * Runs HouseAds on a loaded test screen and checks in which frame its loads, openings, rewards and
 * closings are reported. Rig initialises the service and lets the AdProbe component, the video's
 * handlers and the overlays write to one Calls list, so the order of advertisement events and
 * frame steps can be read from it. FixtureOverlay stands where the picture would be, and the tests
 * play the viewer through its Showing and Dismiss. Loads and events move only when Kit.Frames
 * runs. The last two tests need no rig, as they only parse the command line into AdSettings.
 */
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Layout;

namespace SpotDiff.Engine.Tests.Ads;

/// <summary>Writes its frame steps and taps into a list that the ad events also write to.</summary>
public sealed class AdProbe : Component
{
    /// <summary>
    /// Null until the rig hands over its list after the screen has loaded; updates before that are
    /// dropped.
    /// </summary>
    public List<string>? Calls;

    protected override void Update() => Calls?.Add("Update");

    /// <summary>
    /// The screen text below binds to this method by name, as "AdProbe.Tocar", so the two must be
    /// renamed together.
    /// </summary>
    public void Tocar() => Calls?.Add("Tap");
}

/// <summary>An advertisement drawn as nothing: it notes when it opens and how far the network moved it on.</summary>
public sealed class FixtureOverlay(AdShowing showing, List<string> calls) : IAdOverlay
{
    public AdShowing Showing { get; } = showing;
    public float Elapsed { get; private set; }
    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        calls.Add("open");
    }

    /// <summary>
    /// Sums the seconds it is given, so a test can compare the total with the number of frames run.
    /// </summary>
    public void Advance(float seconds) => Elapsed += seconds;

    /// <summary>
    /// Ends the showing through the same AdShowing the service handed out; with raiseClosed true,
    /// the closed event follows in the next frame.
    /// </summary>
    public void Dismiss(bool raiseClosed)
    {
        IsOpen = false;
        Showing.End(raiseClosed);
    }
}

public class HouseAdsTests
{
    private const float Frame = TestKit.Frame;

    // A button that fills the window, so that any tap the overlay lets through would reach it.
    private const string Screen = """
        [ { "name": "Boton", "at": [640, 360], "size": [1280, 720], "tap": "AdProbe.Tocar", "components": [ "AdProbe" ] } ]
        """;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: the overlay factory is set before anything can be shown, and
        /// Initialize comes before any load, which would otherwise fail. The probe gets its list
        /// only once the screen has loaded and the component exists.
        /// </summary>
        public Rig(AdSettings settings)
        {
            Kit = TestKit.Screen("S", Screen).Load("S");
            Ads = new HouseAds(Kit.Loop, settings) { Overlays = showing => Made(new FixtureOverlay(showing, Calls)) };
            Ads.Initialize("app");
            Kit.Component<AdProbe>().Calls = Calls;
            var v = Ads.RewardedVideo;
            v.OnAdLoaded += (_, _) => Note("loaded");
            v.OnAdFailedToLoad += (_, e) => Note("failed: " + e.Message);
            v.OnAdRewarded += (_, e) => Note($"rewarded {e.Type} {e.Amount}");
            v.OnAdClosed += (_, _) => Note("closed");
        }

        public TestKit Kit { get; }
        public HouseAds Ads { get; }
        public List<FixtureOverlay> Overlays { get; } = new();

        /// <summary>
        /// Keeps each overlay in the order it was made and passes it on to the service, so a test
        /// can reach the very object being shown.
        /// </summary>
        private FixtureOverlay Made(FixtureOverlay overlay)
        {
            Overlays.Add(overlay);
            return overlay;
        }
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Leaves out the per-frame "Update" entries, so counts and last entries do not depend on
        /// how many frames ran. "open" stays in.
        /// </summary>
        public List<string> Events => Calls.Where(c => c != "Update").ToList();

        public void Note(string e) => Calls.Add(e);

        /// <summary>Runs frames until the event comes; the number of frames it took.</summary>
        public int FramesUntil(string e, int limit = 2000)
        {
            // Looks after each frame, so the count starts at 1. The whole history is searched: an
            // event already in the list returns 1 after a single frame.
            for (int n = 1; n <= limit; n++)
            {
                Kit.Frames(1);
                if (Calls.Contains(e)) return n;
            }
            throw new Xunit.Sdk.XunitException($"no '{e}' in {limit} frames; events: {string.Join(", ", Events)}");
        }

        public void Tap(string element)
        {
            var (min, size) = Kit.Element(element).WorldRect;
            Kit.World.Input.Tap(min + size / 2);
            Kit.Frames(1);
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// At 60 frames a second, 0.5 s is 30 frames and one more to report, 31; 2 s is 120 and one,
    /// 121. A load of 0 s still takes one frame to end and one to report, so 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.5f, 31)]
    [InlineData(2f, 121)]
    public void ALoadTakesItsTimeInFramesAndReportsAtTheStartOfTheNextFrame(float load, int frames)
    {
        // Asked between frames, the load counts from the next frame on and is reported in the frame after the one that ends it.
        using var rig = new Rig(new AdSettings { LoadSeconds = load });
        rig.Ads.RewardedVideo.LoadAd(AdRequest.Default(), "unit");
        Assert.False(rig.Ads.RewardedVideo.IsLoaded());
        Assert.Equal(frames, rig.FramesUntil("loaded"));
        Assert.True(rig.Ads.RewardedVideo.IsLoaded());
        // the handler ran before the frame's steps, never inside the load call or after the frame
        Assert.Equal(new[] { "loaded", "Update" }, rig.Calls.TakeLast(2));
    }

    [Fact]
    public void FillZeroNeverLoadsAndNothingCanBeShown()
    {
        // A load of 0.1 s is about 6 frames and one for the report, so each try has failed well
        // within the 10 frames it gets and the next is a new load, not one joined to it.
        using var rig = new Rig(new AdSettings { LoadSeconds = 0.1f, FillRate = 0 });
        var inter = rig.Ads.CreateInterstitial("inter");
        var interEvents = new List<string>();
        inter.OnAdFailedToLoad += (_, e) => interEvents.Add(e.Message);
        for (int i = 0; i < 5; i++)
        {
            rig.Ads.RewardedVideo.LoadAd(AdRequest.Default(), "unit");
            inter.LoadAd(AdRequest.Default());
            rig.Kit.Frames(10);
        }
        Assert.Equal(5, rig.Events.Count(e => e.StartsWith("failed: no advertisement")));
        Assert.Equal(5, interEvents.Count); // a failed load may be tried again
        Assert.DoesNotContain("loaded", rig.Events);
        // Showing without a loaded advertisement does nothing: no exception, no showing state and
        // no overlay made.
        rig.Ads.RewardedVideo.Show();
        inter.Show();
        rig.Kit.Frames(2);
        Assert.False(rig.Ads.IsShowing);
        Assert.Empty(rig.Overlays);
    }

    [Fact]
    public void FillDecisionsFollowTheSeed()
    {
        // Builds a fresh rig each time, so the sequence drawn from seed 7 starts over. Two frames
        // are enough for a load of 0 s to be decided and reported.
        List<bool> Run()
        {
            using var rig = new Rig(new AdSettings { LoadSeconds = 0, FillRate = 0.5, Seed = 7 });
            var outcomes = new List<bool>();
            for (int i = 0; i < 12; i++)
            {
                var inter = rig.Ads.CreateInterstitial("inter");
                inter.LoadAd(AdRequest.Default());
                rig.Kit.Frames(2);
                outcomes.Add(inter.IsLoaded());
            }
            return outcomes;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Equal runs alone would also pass if every load succeeded or every one failed, so both
        // outcomes must occur among the twelve. Another seed or fewer tries could break this.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void LoadsFailBeforeTheServiceIsInitialisedOrWithoutAnAdUnit()
    {
        // Made without Rig, whose constructor already initialises the service.
        using var kit = TestKit.Screen("S", Screen).Load("S");
        var ads = new HouseAds(kit.Loop, new AdSettings { LoadSeconds = 0 });
        var failures = new List<string>();
        ads.RewardedVideo.OnAdFailedToLoad += (_, e) => failures.Add(e.Message);
        ads.RewardedVideo.LoadAd(AdRequest.Default(), "unit");
        // The first failure has to be reported before Initialize is called, so that it belongs to
        // the uninitialised state. The second load then gives a blank identifier, which counts as
        // none.
        kit.Frames(2);
        ads.Initialize("app");
        ads.RewardedVideo.LoadAd(AdRequest.Default(), " ");
        kit.Frames(2);
        Assert.Equal(new[] { "the advertising service has not been initialised", "no ad unit identifier was given" }, failures);
    }

    [Fact]
    public void AVideoOpensAtTheStartOfTheNextFrameMovesOnWithTheFramesAndPaysOnTheMainLoop()
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 0 });
        var video = rig.Ads.RewardedVideo;
        video.LoadAd(AdRequest.Default(), "unit");
        rig.FramesUntil("loaded");
        video.Show();
        // Show takes effect at once on the state: the service is busy and the loaded video is used
        // up, though the overlay opens only in the next frame.
        Assert.True(rig.Ads.IsShowing);
        Assert.False(video.IsLoaded());
        var overlay = Assert.Single(rig.Overlays);
        Assert.False(overlay.IsOpen); // it opens at the start of the next frame
        rig.Kit.Frames(1);
        Assert.True(overlay.IsOpen);
        Assert.Equal(new[] { "open", "Update" }, rig.Calls.TakeLast(2)); // before the frame's steps
        // With the opening frame this makes 60, and the opening frame counts towards the elapsed
        // time too.
        rig.Kit.Frames(59);
        Assert.Equal(60 * Frame, overlay.Elapsed, 4);
        // Called between frames, the reward is only queued; the handler hears of it when the next
        // frame starts.
        overlay.Showing.Reward();
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("rewarded"));
        rig.Kit.Frames(1);
        Assert.Equal("rewarded reward 1", rig.Events[^1]);
        // The service is free again within the call, while the closed event waits for the next
        // frame.
        overlay.Dismiss(raiseClosed: true);
        Assert.False(rig.Ads.IsShowing);
        rig.Kit.Frames(1);
        Assert.Equal("closed", rig.Events[^1]);
    }

    [Fact]
    public void OneAdvertisementAtATime()
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 0 });
        var first = rig.Ads.CreateInterstitial("inter");
        var second = rig.Ads.CreateInterstitial("inter");
        first.LoadAd(AdRequest.Default());
        second.LoadAd(AdRequest.Default());
        rig.Kit.Frames(2);
        first.Show();
        second.Show(); // the network is busy: it stays loaded for later
        rig.Kit.Frames(1);
        Assert.Single(rig.Overlays);
        Assert.True(second.IsLoaded());
        first.Destroy(); // its advertisement goes with it, raising nothing
        Assert.False(rig.Ads.IsShowing);
        // No frame runs between Destroy and this call, so the place must be free immediately, and
        // the load refused a showing above must still be usable without a new LoadAd.
        second.Show();
        rig.Kit.Frames(1);
        Assert.Equal(2, rig.Overlays.Count);
        Assert.True(rig.Overlays[1].IsOpen);
    }

    [Fact]
    public void APausedGameHoldsTheAdvertisement()
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 0 });
        rig.Ads.RewardedVideo.LoadAd(AdRequest.Default(), "unit");
        rig.FramesUntil("loaded");
        rig.Ads.RewardedVideo.Show();
        rig.Kit.Frames(30);
        var overlay = Assert.Single(rig.Overlays);
        float before = overlay.Elapsed;
        rig.Kit.World.Input.Pause();
        rig.Kit.Frames(200);
        // Compared exactly, not within a tolerance: 200 paused frames may not add even a fraction
        // of a second.
        Assert.Equal(before, overlay.Elapsed);
        rig.Kit.World.Input.Resume();
        rig.Kit.Frames(35);
        Assert.True(overlay.Elapsed > before);
    }

    [Fact]
    public void ADestroyedInterstitialRaisesNothingMore()
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 1 });
        var inter = rig.Ads.CreateInterstitial("inter");
        int events = 0;
        inter.OnAdLoaded += (_, _) => events++;
        inter.OnAdFailedToLoad += (_, _) => events++;
        inter.LoadAd(AdRequest.Default());
        // Thirty frames are half of the one-second load, so it is destroyed under way. The 120
        // after it run well past the moment it would have reported.
        rig.Kit.Frames(30);
        inter.Destroy();
        rig.Kit.Frames(120);
        Assert.Equal(0, events);
        // The load itself must be gone, not just its events silenced.
        Assert.Equal(0, rig.Ads.LoadsUnderWay);
    }

    [Fact]
    public void AskingAgainForAReadyVideoReportsItAgain()
    {
        using var rig = new Rig(new AdSettings { LoadSeconds = 1 });
        var video = rig.Ads.RewardedVideo;
        video.LoadAd(AdRequest.Default(), "unit");
        video.LoadAd(AdRequest.Default(), "unit"); // a load under way is not doubled
        // A one-second load needs 61 frames, so 100 leave room for a second report to show up if
        // the load had been doubled.
        rig.Kit.Frames(100);
        Assert.Single(rig.Events);
        video.LoadAd(AdRequest.Default(), "unit"); // a new screen asks: it hears of the waiting video at once
        // One frame is enough because the video is ready: LoadSeconds is not waited for again.
        rig.Kit.Frames(1);
        Assert.Equal(new[] { "loaded", "loaded" }, rig.Events);
    }

    /// <summary>
    /// What the option leaves out keeps its default of 2 s load, fill 1 and 6 s video: "fill=0"
    /// changes the fill and leaves 2 and 6. Spaces around an entry are ignored, and an empty option
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData("load=0.5,fill=1,video=2", 0.5f, 1.0, 2f)]
    [InlineData("fill=0", 2f, 0.0, 6f)]
    [InlineData(" video=10 , load=0 ", 0f, 1.0, 10f)]
    [InlineData("", 2f, 1.0, 6f)]
    public void TheCommandLineOverridesAnyOfTheThree(string option, float load, double fill, float video)
    {
        var s = new AdSettings().WithCommandLine(option);
        Assert.Equal((load, fill, video), (s.LoadSeconds, s.FillRate, s.VideoSeconds));
    }

    /// <summary>
    /// A comma at the end leaves an empty entry, which is refused, although a wholly empty option
    /// is accepted. A load of 0 is allowed but a video of 0 is not.
    /// </summary>
    [Theory]
    [InlineData("load=x", "load needs a number, not 'x'")]
    [InlineData("fill=1.5", "fill is the share of loads that succeed, from 0 to 1, not 1.5")]
    [InlineData("video=0", "video is seconds above 0")]
    [InlineData("load=-1", "load is seconds from 0 to 600")]
    [InlineData("speed=2", "'speed=2' is none of load, fill and video")]
    [InlineData("load=1,load=2", "load is given twice")]
    [InlineData("load=1,", "'' is none of load, fill and video")]
    public void AMalformedCommandLineIsAFaultThatNamesTheOption(string option, string problem)
    {
        var e = Assert.Throws<LayoutException>(() => new AdSettings().WithCommandLine(option));
        // The message repeats the whole option as typed before it names the problem, so both parts
        // are checked.
        Assert.StartsWith("--ads: '" + option + "': ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
