/*
 * Drives the language picker on the shipped menu and reads back what it changes: the saved number,
 * the flag on the button, the subtitle and whether the box is open. Some tests go through input
 * and frames, others call the picker's methods directly or write to the store behind its back.
 * Together they pin down which effects come at once and which may wait for a frame.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n;
using SpotDiff.Game.Tests.Menu;

namespace SpotDiff.Game.Tests.I18n;

/// <summary>The language picker of the shipped main menu, pressed through the real hit test.</summary>
public class IdiomasTests
{
    private static string Flag(GameTestKit kit) => kit.Element("BotonIdioma").Picture!.Picture!.Name;

    private static string Subtitle(GameTestKit kit) => kit.Element("Subtitulo").Text!.Text;

    [Fact]
    public void With_nothing_saved_the_button_shows_the_spanish_flag_from_the_first_frame()
    {
        using var kit = MenuKit.Shipped();
        // Read before any frame has run, so the flag must already be set when the menu is loaded.
        Assert.Equal("flag:es-round", Flag(kit));
        kit.Frames(1);
        Assert.Equal("flag:es-round", Flag(kit));
        // Showing Spanish by default must not save it, since a saved number keeps FirstLanguage
        // from applying the system's locale.
        Assert.False(kit.Store.HasKey(PreferenceKeys.Idioma));
        Assert.Equal("¡Encuentra las 5 diferencias!", Subtitle(kit));
    }

    [Fact]
    public void Choosing_japanese_writes_5_closes_the_box_and_shows_its_flag_at_once_and_its_texts_that_frame()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        kit.Tap("BotonIdioma");
        Assert.True(kit.Element("CuadroIdiomas").Shown);

        var japanese = kit.Element("Idioma5");
        var (min, size) = japanese.WorldRect;
        // The tap goes to the middle of the button's world rectangle, so an element lying over it
        // would catch the tap and fail the test.
        kit.World.Input.Tap(min + size / 2);
        // A single step has to be enough for the store, the box, the flag and the subtitle to
        // change.
        kit.Loop.Step(GameTestKit.Frame);

        Assert.Equal(5, kit.Store.GetInt(PreferenceKeys.Idioma, 0));
        Assert.False(kit.Element("CuadroIdiomas").Shown);
        Assert.Equal("flag:ja-round", Flag(kit));
        Assert.Equal("5つの違いを見つけよう！", Subtitle(kit));
        Assert.Equal(0, kit.Clicks());
    }

    [Theory]
    [InlineData(0, "IEspanol", "flag:es-round")]
    [InlineData(1, "IIngles", "flag:en-round")]
    [InlineData(2, "IPortugues", "flag:pt-round")]
    [InlineData(3, "IFrances", "flag:fr-round")]
    [InlineData(4, "IItaliano", "flag:it-round")]
    [InlineData(5, "IJapones", "flag:ja-round")]
    [InlineData(6, "IRuso", "flag:ru-round")]
    [InlineData(7, "IChino", "flag:zh-round")]
    [InlineData(8, "IAleman", "flag:de-round")]
    public void Each_language_button_writes_its_number_and_the_flag_step_keeps_its_flag(int language, string operation, string flag)
    {
        using var kit = MenuKit.Shipped();
        var picker = kit.Component<Idiomas>();
        kit.Element("CuadroIdiomas").Show();
        // The method is found by its name, so renaming one of them compiles but fails here at run
        // time.
        typeof(Idiomas).GetMethod(operation)!.Invoke(picker, null);
        // No frame has run since the call, so the flag must come from the choice itself and not
        // from a later step.
        Assert.Equal((language, flag, false), (kit.Store.GetInt(PreferenceKeys.Idioma, -1), Flag(kit), kit.Element("CuadroIdiomas").Shown));

        // Choosing it again writes the same number and closes the box again.
        kit.Element("CuadroIdiomas").Show();
        // These frames let the per-frame flag step run, which must not undo the choice.
        kit.Frames(2);
        typeof(Idiomas).GetMethod(operation)!.Invoke(picker, null);
        Assert.Equal((language, flag, false), (kit.Store.GetInt(PreferenceKeys.Idioma, -1), Flag(kit), kit.Element("CuadroIdiomas").Shown));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_number_outside_the_nine_leaves_the_flag_as_it_was(int stored)
    {
        using var kit = MenuKit.Shipped();
        // French is shown first, so that an ignored number can be told from a fall back to
        // Spanish.
        kit.Store.SetInt(PreferenceKeys.Idioma, 3);
        kit.Frames(1);
        kit.Store.SetInt(PreferenceKeys.Idioma, stored);
        kit.Frames(2);
        Assert.Equal("flag:fr-round", Flag(kit));
        Assert.Equal("Trouve les 5 différences !", Subtitle(kit));
    }

    [Fact]
    public void Escape_closes_the_box_without_choosing()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.Idioma, 6);
        kit.Frames(1);
        kit.Tap("BotonIdioma");
        kit.World.Input.Key("Escape");
        kit.Frames(1);
        Assert.False(kit.Element("CuadroIdiomas").Shown);
        Assert.Equal(6, kit.Store.GetInt(PreferenceKeys.Idioma, 0));
        // Escape must stop at the box: the menu beneath stays open and the saved 6 is untouched.
        Assert.True(kit.Element("aMenuPrincipal").Shown);
    }
}
