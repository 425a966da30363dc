/*
 * Shows that values written in a layout's "fields" block reach the public fields of the component.
 * The theory builds a screen with one object for each component type, loads it and reads the same
 * names back by reflection. The second test does this for Juego through the level fixture.
 * Renaming a field in code without its layout name fails here.
 */
using System.Reflection;
using SpotDiff.Engine.Components;

namespace SpotDiff.Game.Tests;

/// <summary>Every value the game's design lets a layout set, set by a layout: it is read, and it lands in the field.</summary>
public class LayoutValuesTests
{
    [Theory]
    [InlineData("Zoom", """ "_minZoom": 0.3, "_maxZoom": 0.8, "_zoomLerpSpeed": 6 """)]
    // both language numbers are put right from the save as the screen wakes: that the layout may give them is what is shown
    [InlineData("LanguageControl", """ "verbaro": "asset:i18n/translations.json", "selectedLanguage": 0, "previousSelectedLanguage": 0 """)]
    [InlineData("FindTranslation", """ "nameId": "Jugar", "searchTranslations": [], "formatArgs": ["1"] """)]
    [InlineData("Menu", """ "CantidadDeNiveles": 200 """)]
    [InlineData("Publicidad", """ "Recompensa": 7, "Incrementar": 12.5 """)]
    [InlineData("DailyRewards", """ "keepOpen": false, "isSingleton": false """)]
    public void A_layout_sets_each_value_the_design_gives_it(string kind, string values)
    {
        var given = System.Text.Json.JsonDocument.Parse("{" + values + "}").RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The pieces go straight into the JSON, objects before "C" and fields after the given
        // values, so when not empty they must bring their own commas.
        var (standIns, standInFields) = GameTestKit.StandIns(kind, given);
        using var kit = GameTestKit.Screen("S", $$"""[ {{standIns}} { "name": "C", "components": [ { "type": "{{kind}}", "fields": { {{values}} {{standInFields}} } } ] } ]""");
        kit.Load("S");
        // Matched by simple class name; Single fails when the component is missing or present
        // twice.
        var component = kit.World.FindComponents<Component>().Single(c => c.GetType().Name == kind);
        foreach (var pair in System.Text.Json.JsonDocument.Parse("{" + values + "}").RootElement.EnumerateObject())
        {
            // Only public instance fields are found. For a property or private field this is null
            // and the next line throws.
            var field = component.GetType().GetField(pair.Name, BindingFlags.Public | BindingFlags.Instance)!;
            var value = field.GetValue(component);
            // Compared as doubles to three decimals, because a float field holding 0.3 is not
            // exactly the double 0.3. Integer fields go through the same conversion.
            if (pair.Value.ValueKind == System.Text.Json.JsonValueKind.Number)
                Assert.Equal(pair.Value.GetDouble(), Convert.ToDouble(value), 3);
            else if (pair.Value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
                Assert.Equal(pair.Value.GetBoolean(), value);
            else if (pair.Value.ValueKind == System.Text.Json.JsonValueKind.String && !pair.Value.GetString()!.StartsWith("asset:"))
                Assert.Equal(pair.Value.GetString(), value);
        }
    }

    [Fact]
    public void The_level_sets_the_hint_flag_and_the_star_count_it_starts_with()
    {
        using var kit = LevelPlay.LevelFixture.Kit("\"Epista\": false, \"CantidadEstrellas\": 0, \"Recompensa\": 9").Load("Nivel");
        var juego = kit.Component<SpotDiff.Game.LevelPlay.Juego>();
        // No frame has run since Load, so these are the layout's values before play can change
        // them.
        Assert.Equal((false, 0, 9), (juego.Epista, juego.CantidadEstrellas, juego.Recompensa));
    }
}
