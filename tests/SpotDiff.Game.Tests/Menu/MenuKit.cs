using System.Text;
using SpotDiff.Game;
using SpotDiff.Engine.Links;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Game.Tests.Menu;

/// <summary>
/// The shipped main-menu screen in a <see cref="GameTestKit"/>, with the services the game registers at
/// start-up, and two tiny level screens ("Level037", "Level038") that carry a launcher the way the real
/// level screens do: a "next level" button and a button back to the menu.
/// </summary>
public static class MenuKit
{
    public const string AppId = "com.spotdiff.test";

    public static GameTestKit Shipped(params (string Path, string Text)[] extra)
    {
        var files = new List<(string, string)>(extra) { LevelScreen(37), LevelScreen(38) };
        var kit = GameTestKit.With(files, null, "Menu.json");
        // a prize claimed an hour ago: the calendar does not open by itself over the menu
        kit.Store.SetString(PreferenceKeys.LastRewardTime,
            kit.Clock.Now.AddHours(-1).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        kit.Store.SetInt(PreferenceKeys.LastReward, 1);
        kit.World.AddService<ILinkOpener>(new RecordingLinkOpener());
        kit.World.AddService(GameSettings.Parse($$"""{ "storeAppId": "{{AppId}}", "storeLinkPrefix": "https://play.example/details?id=" }"""));
        return kit.Load("Menu");
    }

    public static RecordingLinkOpener Links(this GameTestKit kit) => (RecordingLinkOpener)kit.World.Service<ILinkOpener>()!;

    /// <summary>A level screen with a launcher: "Siguiente" starts the next level, "Volver" goes to the menu.</summary>
    public static (string, string) LevelScreen(int n)
    {
        var e = new StringBuilder();
        var fields = new List<string> { "\"Cargando\": \"@Cargando\"", "\"aMenuPrincipal\": \"@Panel00\"", "\"Clicker\": \"sound:Clicker\"" };
        e.Append("""{ "name": "Cargando", "size": [10, 10], "shown": false }, { "name": "Panel00", "size": [10, 10] }, """);
        for (int p = 1; p <= 14; p++)
        {
            e.Append($$"""{ "name": "Panel{{p:D2}}", "size": [10, 10] }, """);
            fields.Add($"\"aSubMenu{p:D2}\": \"@Panel{p:D2}\"");
        }
        e.Append($$"""{ "name": "Siguiente", "at": [900, 100], "size": [200, 80], "tap": "GameOver.Nivel{{n + 1:D3}}" }, """);
        e.Append("""{ "name": "Volver", "at": [300, 100], "size": [200, 80], "tap": "GameOver.iMenu" }, """);
        e.Append($$"""{ "name": "Lanzador", "components": [ { "type": "GameOver", "fields": { {{string.Join(", ", fields)}} } } ] }""");
        return ($"screens/Level{n:D3}.json", $$"""{ "screen": "Level{{n:D3}}", "elements": [ {{e}} ] }""");
    }

    /// <summary>An element under a named ancestor: "Casilla001" of page 2 is Under("aSubMenu02", "Casilla001").</summary>
    public static SceneObject Under(this GameTestKit kit, string ancestor, string name) =>
        kit.Element(ancestor).FindDescendant(name) ?? throw new InvalidOperationException($"no {name} under {ancestor}");

    /// <summary>Taps the middle of an element through the real hit test and runs the frame.</summary>
    public static void Tap(this GameTestKit kit, SceneObject element)
    {
        var (min, size) = element.WorldRect;
        kit.World.Input.Tap(min + size / 2);
        kit.Frames(1);
    }

    public static string TextOf(this GameTestKit kit, string element) => kit.Element(element).Text!.Text;

    /// <summary>The log's "True" and "False" lines (the music's and the launcher's), without the calendar's notes.</summary>
    public static IEnumerable<string> MusicLog(this GameTestKit kit) => kit.Log.Lines.Where(l => l is "True" or "False");

    /// <summary>How many clicks have been played so far.</summary>
    public static int Clicks(this GameTestKit kit) => kit.Audio.Played.Count(s => s == "Clicker");
}
