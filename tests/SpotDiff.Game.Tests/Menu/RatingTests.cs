/*
 * Drives the rating prompt of the shipped menu and checks when it appears, what its three buttons
 * do and which settings shape its store link. The prompt tests seed the preference store, step
 * frames so the menu reads it, tap buttons by element name, then check visibility, saved keys, log
 * lines or opened links. Seeding comes before the frame that should react, and a tap meant to
 * count comes only after the prompt's tap delay has passed. The settings tests parse content
 * directly and need no menu.
 */
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Links;
using SpotDiff.Game.Ads;
using SpotDiff.Engine.Notices;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Menu;
using MenuComponent = SpotDiff.Game.Menu.Menu;

namespace SpotDiff.Game.Tests.Menu;

public class RatingTests
{
    /// <summary>
    /// Matched whole against the log, so a changed wording there makes every count zero.
    /// </summary>
    private const string Line = "Muestra la Calificacion";

    /// <summary>
    /// Counts over the kit's whole life, across reloads of the menu: two visits that both ask give
    /// 2, and a second visit that stays quiet leaves it at 1.
    /// </summary>
    private static int Prompts(GameTestKit kit) => kit.Log.Lines.Count(l => l == Line);

    private static bool PromptShown(GameTestKit kit) => kit.Element("CuadroCalificacion").Shown;

    /// <summary>
    /// The rows sit on both sides of the threshold: 2 is too few, 3 is enough and 200 still is. A
    /// saved 1 or 2 both count as an answer, and a negative count asks nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(200, 0, true)]
    [InlineData(3, 1, false)]
    [InlineData(3, 2, false)]
    [InlineData(-5, 0, false)]
    public void ThePromptComesInTheFirstFrameOnceThreeLevelsAreDoneAndNoAnswerIsSaved(int completed, int answer, bool shows)
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, completed);
        kit.Store.SetInt(PreferenceKeys.Calificacion, answer);
        kit.Frames(1);
        Assert.Equal(shows, PromptShown(kit));
        // Further frames with the same stored values must not log the prompt a second time.
        kit.Frames(5);
        Assert.Equal(shows ? 1 : 0, Prompts(kit));
    }

    [Fact]
    public void AnInterstitialDueWhileThePromptIsUpWaitsForItToClose()
    {
        using var kit = MenuKit.Shipped();
        // The short load time lets an advertisement be ready well within the two seconds waited
        // below.
        var ads = HouseAdHooks.Attach(new HouseAds(kit.Loop, new AdSettings { LoadSeconds = 0.5f }), kit.World);
        kit.World.AddService<AdService>(ads);
        kit.World.AddService(GameSettings.Parse(Ads.AdsFixture.Settings));
        kit.Load("Menu"); // again, now with the house network and its ad units
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Store.SetInt(PreferenceKeys.ActInterGanar, 2);
        kit.Frames(1);
        Assert.True(PromptShown(kit));
        // Long enough for the load and for the prompt's tap delay, so only the open prompt holds
        // the advertisement back, and the tap that follows is accepted.
        kit.Seconds(2);
        Assert.False(ads.IsShowing);
        kit.Tap(kit.Element("BotonMasTarde"));
        kit.Frames(2);
        Assert.False(PromptShown(kit));
        Assert.True(ads.IsShowing);
        // The default of -1 tells a stored 0 from a missing key: the pending 2 must have been
        // written back as 0.
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.ActInterGanar, -1));
    }

    [Fact]
    public void LaterHidesItForTheRestOfTheVisitAndTheNextVisitAsksAgain()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Frames(1);
        kit.Seconds(MenuComponent.RatingTapDelay);
        kit.Tap(kit.Element("BotonMasTarde"));
        Assert.False(PromptShown(kit));
        // Three levels are still done and no answer is saved, so these frames would bring the
        // prompt back if closing it were not remembered for the visit.
        kit.Frames(10);
        Assert.False(PromptShown(kit));
        // Leaving the key unwritten is what lets the next visit ask again.
        Assert.False(kit.Store.HasKey(PreferenceKeys.Calificacion));

        kit.Component<SpotDiff.Game.Progress.GameOver>().Nivel(37); // play a level and come back
        kit.Frames(1);
        kit.Tap(kit.Element("Volver"));
        kit.Frames(1);
        Assert.True(PromptShown(kit));
        Assert.Equal(2, Prompts(kit));
    }

    [Fact]
    public void RatePaysFiveCoinsAtOnceSavesTheAnswerAndOpensTheStorePageOfTheGame()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Store.SetInt(PreferenceKeys.Monedas, 10);
        kit.Frames(1);
        kit.Seconds(MenuComponent.RatingTapDelay);
        // Taken just before the tap, so earlier clicks do not enter the comparison.
        int clicks = kit.Clicks();

        kit.Tap(kit.Element("BotonCalificar"));

        // Read before another frame runs, which proves the payment is immediate: 10 + 5 = 15. The
        // label on screen is checked only after a frame.
        Assert.Equal(15, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Calificacion, 0));
        Assert.False(PromptShown(kit));
        Assert.Equal(new[] { "https://play.example/details?id=" + MenuKit.AppId }, kit.Links().Opened);
        Assert.Equal(clicks, kit.Clicks()); // the prompt's buttons make no sound
        kit.Frames(1);
        Assert.Equal("15", kit.TextOf("Monedas"));
        kit.Load("Menu");
        kit.Frames(3);
        Assert.False(PromptShown(kit));
        Assert.Equal(1, Prompts(kit));
    }

    [Fact]
    public void NeverAgainPaysNothingAndHoldsThroughAProgressReset()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Store.SetInt(PreferenceKeys.Monedas, 10);
        kit.Frames(1);
        kit.Seconds(MenuComponent.RatingTapDelay);
        kit.Tap(kit.Element("BotonNunca"));
        Assert.Equal(10, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        // The same value that rating saves; the two answers differ only in the coins and the link.
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Calificacion, 0));
        Assert.Empty(kit.Links().Opened);

        kit.Component<Configuracion>().ClickSI();
        // The reset clears the level count, so it is raised past three again; otherwise the prompt
        // would stay away for lack of levels and prove nothing about the answer.
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 5);
        kit.Load("Menu");
        kit.Frames(3);
        Assert.False(PromptShown(kit));
        Assert.Equal(1, Prompts(kit));
    }

    [Fact]
    public void AfterAResetWithNoAnswerThePromptWaitsForThreeLevelsAgain()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 7);
        // Runs before the first frame, so the menu never gets to act on the 7.
        kit.Component<Configuracion>().ClickSI();
        kit.Frames(3);
        Assert.False(PromptShown(kit));
        // No reload here: the count is looked at during the visit, not just when the menu loads.
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Frames(1);
        Assert.True(PromptShown(kit));
    }

    [Fact]
    public void TheShippedSettingsGiveTheStorePageAsAWebAddressWithTheApplicationIdentifier()
    {
        var settings = GameSettings.Load(GameTestKit.ShippedContent);
        Assert.Equal("com.spotdiff.game", settings.StoreAppId);
        Assert.Equal("https://play.google.com/store/apps/details?id=", settings.StoreLinkPrefix);
        // Without a web address in the settings, the link is a phone's.
        Assert.Null(GameSettings.Parse("""{ "storeAppId": "a" }""").StoreLinkPrefix);
        Assert.Equal("market://details?id=", MenuComponent.StoreLinkPrefix);
    }

    /// <summary>
    /// One row is a well-formed address with the wrong scheme, the other is no address at all.
    /// </summary>
    [Theory]
    [InlineData("ftp://x/?id=")]
    [InlineData("play store")]
    public void AStoreLinkThatIsNoWebAddressIsAContentFault(string prefix)
    {
        // With two dollar signs, single braces stay literal JSON and only the doubled ones insert
        // the prefix.
        var e = Assert.ThrowsAny<Exception>(() => GameSettings.Parse($$"""{ "storeAppId": "a", "storeLinkPrefix": "{{prefix}}" }"""));
        Assert.Contains("storeLinkPrefix", e.Message);
    }

    [Fact]
    public void ThePromptTakesNoTapBeforeItHasBeenOnScreenForHalfASecond()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Frames(1);
        // A double click meant for Play, and Enter, as the prompt comes up: none of them answers it.
        kit.Tap(kit.Element("BotonCalificar"));
        kit.World.Input.Key("Enter");
        kit.Frames(1);
        // With the frame before it this stays under half a second; the 0.2 further down carries
        // the total past it.
        kit.Seconds(0.3);
        kit.Tap(kit.Element("BotonNunca"));
        Assert.True(PromptShown(kit));
        Assert.False(kit.Store.HasKey(PreferenceKeys.Calificacion));
        Assert.Empty(kit.Links().Opened);
        kit.Seconds(0.2);
        kit.Tap(kit.Element("BotonCalificar"));
        Assert.False(PromptShown(kit));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Calificacion, 0));
    }

    [Fact]
    public void NoButtonOfThePromptLiesWhereAButtonOfTheMainMenuLies()
    {
        using var kit = MenuKit.Shipped();
        kit.Element("CuadroPublicidad").Show(); // the video offer, when a video is ready
        var menu = Buttons(kit.Element("aMenuPrincipal")).Concat(Buttons(kit.Element("CuadroPublicidad"))).ToList();
        var prompt = Buttons(kit.Element("CuadroCalificacion")).ToList();
        // These counts keep the loops from passing on empty lists.
        Assert.Equal(3, prompt.Count);
        Assert.True(menu.Count >= 5);
        foreach (var p in prompt)
            foreach (var m in menu)
                Assert.False(Overlap(p, m), $"{p.PathName} lies over {m.PathName}");
    }

    [Fact]
    public async Task AStorePageThatCannotBeOpenedLeavesTheCoinsAndShowsANotice()
    {
        // The test relies on the Unix program "false", which exits with a failure; elsewhere it
        // returns early and passes.
        if (!OperatingSystem.IsLinux()) return;
        using var kit = MenuKit.Shipped();
        var opened = new List<Task>();
        // The failure is posted to the game loop, so the notice appears only when a later frame
        // runs it.
        var opener = new ProgramLinkOpener("false", line => kit.Loop.Post(() => LinkFailure.Report(kit.World, line)));
        kit.World.AddService<ILinkOpener>(new Recorded(url => opened.Add(opener.OpenAsync(url))));
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Store.SetInt(PreferenceKeys.Idioma, 1);
        kit.Frames(1);
        kit.Seconds(MenuComponent.RatingTapDelay);
        kit.Tap(kit.Element("BotonCalificar"));
        // The opener must finish first, then one frame delivers its report; in the other order the
        // notice could be missed.
        await Task.WhenAll(opened);
        kit.Frames(1);
        // No coins were seeded, so 5 is the reward alone, kept although the link failed.
        Assert.Equal((5, 1), (kit.Store.GetInt(PreferenceKeys.Monedas, 0), kit.Store.GetInt(PreferenceKeys.Calificacion, 0)));
        Assert.Contains(kit.Log.Lines, l => l.StartsWith("cannot open link https://play.example/details?id=" + MenuKit.AppId, StringComparison.Ordinal));
        Assert.Equal("The link could not be opened", Notice.Current(kit.World)?.Shown);
        kit.Seconds(Notice.ShownSeconds + 0.1);
        Assert.Null(Notice.Current(kit.World)!.Shown);
    }

    /// <summary>
    /// Open returns nothing, so the callback lets the test keep the opener's task and await it.
    /// </summary>
    private sealed class Recorded(Action<string> open) : ILinkOpener
    {
        public void Open(string url) => open(url);
    }

    /// <summary>
    /// Anything with a tap handler counts, the root included, whether or not it is shown.
    /// </summary>
    private static IEnumerable<Engine.Scene.SceneObject> Buttons(Engine.Scene.SceneObject root) =>
        root.SelfAndDescendants().Where(o => o.Tap != null);

    /// <summary>
    /// Strict comparisons let edges touch: spans 0 to 10 and 10 to 20 do not overlap, as 10 &lt; 10
    /// is false.
    /// </summary>
    private static bool Overlap(Engine.Scene.SceneObject a, Engine.Scene.SceneObject b)
    {
        var (amin, asize) = a.WorldRect;
        var (bmin, bsize) = b.WorldRect;
        return amin.X < bmin.X + bsize.X && bmin.X < amin.X + asize.X && amin.Y < bmin.Y + bsize.Y && bmin.Y < amin.Y + asize.Y;
    }
}
