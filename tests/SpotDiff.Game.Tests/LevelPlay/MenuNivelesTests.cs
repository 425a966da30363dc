/*
 * Checks the question a level asks before it returns to the menu, on a tiny screen with one
 * MenuNiveles component. Home opens the panel, No closes it again, and Si adds one to the
 * interstitial counter and loads the menu. The tests read the store afterwards to see which keys
 * were written.
 */
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Tests.LevelPlay;

public class MenuNivelesTests
{
    /// <summary>
    /// The component sits on the panel that starts hidden, while the Home button is outside it, so
    /// Home has to reach a component on a hidden element.
    /// </summary>
    private const string Screen = """
        [ { "name": "Home", "at": [40, 680], "size": [60, 60], "tap": "MenuNiveles.Home" },
          { "name": "Panel", "at": [640, 360], "size": [1280, 720], "blocksTaps": true, "shown": false,
            "components": [ { "type": "MenuNiveles", "fields": { "Panel": "@Panel" } } ],
            "children": [ { "name": "Si", "at": [-100, 0], "size": [150, 60], "tap": "MenuNiveles.Si" },
                          { "name": "No", "at": [100, 0], "size": [150, 60], "tap": "MenuNiveles.No" } ] } ]
        """;

    [Fact]
    public void HomeThenNoClosesTheQuestionAndChangesNoKey()
    {
        using var kit = GameTestKit.With(new[] { ("screens/L.json", $$"""{ "screen": "L", "elements": {{Screen}} }""") }).Load("L");
        kit.Frames(1);
        kit.Tap("Home");
        Assert.True(kit.Element("Panel").Shown);
        kit.Tap("No");
        Assert.False(kit.Element("Panel").Shown);
        // Asks for the key itself, since a stored 0 would look the same as an absent key through
        // GetInt.
        Assert.False(kit.Store.HasKey(PreferenceKeys.ActInterPerdida));
    }

    /// <summary>
    /// A before of -1 leaves the key unset, which counts as 0 and becomes 1; a stored 1 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, 2)]
    public void YesCountsTowardsTheNextInterstitialAndGoesToTheMenu(int before, int after)
    {
        using var kit = GameTestKit.With(new[]
        {
            ("screens/L.json", $$"""{ "screen": "L", "elements": {{Screen}} }"""),
            ("screens/Menu.json", """{ "screen": "Menu", "elements": [] }"""),
        }).Load("L");
        if (before >= 0) kit.Store.SetInt(PreferenceKeys.ActInterPerdida, before);
        kit.Frames(1);
        kit.Tap("Home");
        kit.Tap("Si");
        Assert.Equal(after, kit.Store.GetInt(PreferenceKeys.ActInterPerdida, 0));
        Assert.Equal("Menu", kit.World.CurrentScreen!.Name);
        // Leaving through the question must not create the lost-games or errors keys.
        Assert.False(kit.Store.HasKey(PreferenceKeys.JuegosPerdidos));
        Assert.False(kit.Store.HasKey(PreferenceKeys.Errores));
    }
}
