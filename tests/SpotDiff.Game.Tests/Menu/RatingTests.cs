using SpotDiff.Engine.Store;
using SpotDiff.Game.Menu;
using MenuComponent = SpotDiff.Game.Menu.Menu;

namespace SpotDiff.Game.Tests.Menu;

public class RatingTests
{
    private const string Line = "Muestra la Calificacion";

    private static int Prompts(GameTestKit kit) => kit.Log.Lines.Count(l => l == Line);

    private static bool PromptShown(GameTestKit kit) => kit.Element("CuadroCalificacion").Shown;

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
        kit.Frames(5);
        Assert.Equal(shows ? 1 : 0, Prompts(kit));
    }

    [Fact]
    public void LaterHidesItForTheRestOfTheVisitAndTheNextVisitAsksAgain()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Frames(1);
        kit.Tap(kit.Element("BotonMasTarde"));
        Assert.False(PromptShown(kit));
        kit.Frames(10);
        Assert.False(PromptShown(kit));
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
        int clicks = kit.Clicks();

        kit.Tap(kit.Element("BotonCalificar"));

        Assert.Equal(15, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Calificacion, 0));
        Assert.False(PromptShown(kit));
        Assert.Equal(new[] { "market://details?id=" + MenuKit.AppId }, kit.Links().Opened);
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
        kit.Tap(kit.Element("BotonNunca"));
        Assert.Equal(10, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Calificacion, 0));
        Assert.Empty(kit.Links().Opened);

        kit.Component<Configuracion>().ClickSI();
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
        kit.Component<Configuracion>().ClickSI();
        kit.Frames(3);
        Assert.False(PromptShown(kit));
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 3);
        kit.Frames(1);
        Assert.True(PromptShown(kit));
    }

    [Fact]
    public void TheShippedSettingsCompleteTheStoreLink()
    {
        var settings = GameSettings.Load(GameTestKit.ShippedContent);
        Assert.Equal("com.spotdiff.game", settings.StoreAppId);
        Assert.Equal("market://details?id=", MenuComponent.StoreLinkPrefix);
    }
}
