/*
 * Pins the numbers and the panel navigation of the main menu. The statistics tests save counts in
 * the store, let a screen load or a frame pass, and read seven labels back through Shown. The
 * navigation tests work the panels by taps or direct calls, then compare which panels are up and
 * how many clicks were heard. A saved value reaches a label only through a load or a frame, so one
 * of the two stands between the writes and the asserts.
 */
using System.Globalization;
using SpotDiff.Engine.Store;
using MenuComponent = SpotDiff.Game.Menu.Menu;

namespace SpotDiff.Game.Tests.Menu;

public class MenuTests
{
    /// <summary>
    /// The expected arrays below follow this order. The third and fifth entries, levels remaining
    /// and differences, are worked out from the levels completed.
    /// </summary>
    private static readonly string[] Labels = { "Monedas", "NivelesCompletados", "NivelesRestantes", "Errores", "Diferencias", "JuegosPerdidos", "PistasUsadas" };

    private static string[] Shown(GameTestKit kit) => Labels.Select(kit.TextOf).ToArray();

    [Fact]
    public void TheStatisticsAreThereWhenTheScreenIsBuiltBeforeAnyFrame()
    {
        using var kit = GameTestKit.With(new[] { MenuKit.LevelScreen(37) }, null, "Menu.json");
        kit.Store.SetInt(PreferenceKeys.Monedas, 9);
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 12);
        kit.Store.SetInt(PreferenceKeys.Diferencias, 999); // never read: differences come from the levels completed
        kit.Store.SetInt(PreferenceKeys.Errores, 4);
        kit.Store.SetInt(PreferenceKeys.JuegosPerdidos, 2);
        kit.Store.SetInt(PreferenceKeys.PistasUsadas, 3);
        // The counts are saved before this load and no frame follows it, so the labels can only be
        // right if building the screen fills them.
        kit.Load("Menu");
        // With 12 levels completed, 200 - 12 = 188 remain and 12 * 5 = 60 differences are shown,
        // not the 999 saved above.
        Assert.Equal(new[] { "9", "12", "188", "4", "60", "2", "3" }, Shown(kit));
        Assert.Equal(188, kit.Component<MenuComponent>().NivRestante);
    }

    [Fact]
    public void AnEmptyStoreShowsZerosAndTheLayoutsTotalOfLevelsRemaining()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        Assert.Equal(new[] { "0", "0", "200", "0", "0", "0", "0" }, Shown(kit));
    }

    /// <summary>
    /// The layout here names no total, so the count starts from 504, as many as the level keys that
    /// the progress reset writes: 504 - 4 = 500.
    /// </summary>
    [Fact]
    public void WithoutATotalFromTheLayoutTheLevelsRemainingCountDownFromTheWholeBlock()
    {
        var (standIns, standInFields) = GameTestKit.StandIns("Menu", "NivelesRestantes");
        using var kit = GameTestKit.Screen("M", $$"""
            [ { "name": "Restan", "text": "" }, {{standIns}}
              { "name": "C", "components": [ { "type": "Menu", "fields": { "NivelesRestantes": "@Restan" {{standInFields}} } } ] } ]
            """).Load("M");
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 4);
        kit.Frames(1);
        Assert.Equal("500", kit.TextOf("Restan"));
    }

    [Fact]
    public void AChangeMadeElsewhereShowsInTheNextFrameAsPlainNumbersWhateverTheCulture()
    {
        // Kept so that the finally block can put it back even when an assert throws; otherwise the
        // Swedish culture could reach code that runs later in the same context.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE"); // writes minus as U+2212 and groups with spaces
        try
        {
            using var kit = MenuKit.Shipped();
            kit.Frames(1);
            kit.Store.SetInt(PreferenceKeys.Monedas, 12345);
            kit.Store.SetInt(PreferenceKeys.NivelesCompletados, 201);
            kit.Store.SetInt(PreferenceKeys.Errores, -3);
            kit.Store.SetInt(PreferenceKeys.PistasUsadas, 7);
            kit.Frames(1);
            // a negative count is none, but the levels remaining may fall below zero
            Assert.Equal(new[] { "12345", "201", "-1", "0", "1005", "0", "7" }, Shown(kit));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheNumbersAreHeldAtThe32BitLimitsAndANegativeCountIsNone()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.NivelesCompletados, int.MaxValue);
        kit.Store.SetInt(PreferenceKeys.Errores, int.MinValue);
        kit.Frames(1);
        // 200 - 2147483647 = -2147483447 still fits in 32 bits, so this label shows the exact
        // result.
        Assert.Equal((200L - int.MaxValue).ToString(CultureInfo.InvariantCulture), kit.TextOf("NivelesRestantes"));
        // Five times int.MaxValue does not fit in 32 bits; the label has to stop at the limit
        // instead of wrapping round.
        Assert.Equal(int.MaxValue.ToString(CultureInfo.InvariantCulture), kit.TextOf("Diferencias"));
        Assert.Equal("0", kit.TextOf("Errores"));
    }

    /// <summary>
    /// Each operation is the part of a button's tap name after "Menu.". RecompensasD opens the
    /// calendar over the main panel, which stays up, so its hidden list is empty.
    /// </summary>
    public static TheoryData<string, string[], string[]> Navigation => new()
    {
        // operation, shown after it, hidden after it (from the main panel, or from the state the step before left)
        { "Jugar", new[] { "aCerrar", "aListaMenus" }, new[] { "aMenuPrincipal" } },
        { "CerrarB", new[] { "aMenuPrincipal" }, new[] { "aCerrar", "aListaMenus" } },
        { "men4", new[] { "aSubMenu04" }, new[] { "aListaMenus", "aCerrar", "aMenuPrincipal" } },
        { "Estadisticas", new[] { "aEstadisticas" }, new[] { "aMenuPrincipal" } },
        { "CerrarEstadisticas", new[] { "aMenuPrincipal" }, new[] { "aEstadisticas" } },
        { "Configuracion", new[] { "MConfiguracion" }, new[] { "aMenuPrincipal" } },
        { "RecompensasD", new[] { "CalendarioPanel", "aMenuPrincipal" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void EachPanelButtonClicksAndShowsAndHidesItsPanels(string operation, string[] shown, string[] hidden)
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        // These two buttons can be reached only after Play has opened their panel, and
        // CerrarEstadisticas only after the statistics are open. Clicks are counted after this
        // preparation, so that the one tap under test accounts for the whole rise.
        if (operation == "CerrarB" || operation == "men4") kit.Tap(kit.Element("BotonJugar"));
        if (operation == "CerrarEstadisticas") kit.Tap(kit.Element("BotonEstadisticas"));
        int clicks = kit.Clicks();

        // Single throws when no button on show carries the operation, and also when two do, so the
        // panel in front must offer it exactly once.
        var button = kit.World.ScreenRoots.SelectMany(r => r.SelfAndDescendants())
            .Single(o => o.Tap?.Name == "Menu." + operation && o.ShownInHierarchy);
        kit.Tap(button);

        Assert.Equal(clicks + 1, kit.Clicks());
        foreach (var s in shown) Assert.True(kit.Element(s).Shown, s + " shown");
        foreach (var h in hidden) Assert.False(kit.Element(h).Shown, h + " hidden");
    }

    /// <summary>
    /// Direct calls reach the operations without a button. The second RecompensasD finds its panel
    /// already open and CerrarB finds the main panel still shown, yet three calls make three
    /// clicks.
    /// </summary>
    [Fact]
    public void APanelButtonClicksAlsoWhenItsPanelIsAlreadyShown()
    {
        using var kit = MenuKit.Shipped();
        var menu = kit.Component<MenuComponent>();
        menu.RecompensasD();
        menu.RecompensasD();
        menu.CerrarB();
        Assert.Equal(3, kit.Clicks());
        Assert.True(kit.Element("aMenuPrincipal").Shown);
    }

    [Fact]
    public void OpenPanelsKeepTapsFromWhatLiesBeneath()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        kit.Component<MenuComponent>().Estadisticas();
        kit.Element("aMenuPrincipal").Show(); // even if the panel beneath were shown
        // Play is on show again, so only the open statistics panel can keep this tap from it; had
        // it got through, the list of menus would be up.
        kit.Tap(kit.Element("BotonJugar"));
        Assert.False(kit.Element("aListaMenus").Shown);
    }
}
