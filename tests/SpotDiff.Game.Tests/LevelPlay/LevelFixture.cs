/*
 * Builds the JSON for a small level screen as text and hands it to GameTestKit, so that tests can
 * run a Juego without the shipped layout. Elements first writes the visible elements and then one
 * Juego component whose fields point back at them by name. Both halves come from matching loops
 * and name lists, so an element added or renamed in one half must also change in the other. Kit
 * wraps the result as a screen named "Nivel".
 */
using System.Text;

namespace SpotDiff.Game.Tests.LevelPlay;

/// <summary>
/// A small level screen with every element a Juego needs: five difference squares along the bottom
/// (bound to ccir1…ccir5), a picture area around them for misses, and the panels, markers and faces.
/// </summary>
public static class LevelFixture
{
    /// <summary>
    /// The extra fields are bare JSON members, without braces or a leading comma, because they are
    /// joined to the built-in ones with ", ". An empty string adds nothing.
    /// </summary>
    public static string Elements(string extraJuegoFields = "")
    {
        var e = new StringBuilder("[");
        // Ends each element with a comma, so something must follow it; the Juego element is
        // appended directly at the end, without a comma, and closes the array.
        void El(string json) => e.Append(json).Append(",\n");
        El("""{ "name": "Foto", "at": [640, 150], "size": [1200, 250], "tap": "Juego.AreaErronea" }""");
        for (int i = 1; i <= 5; i++)
        {
            // The squares sit 200 apart and are 80 wide, so they never overlap: square 1 is
            // centred on x = 200 and square 2 on x = 400.
            El($$"""{ "name": "Dif{{i}}", "at": [{{i * 200}}, 300], "size": [80, 80], "tap": "Juego.ccir{{i}}" }""");
            foreach (var m in new[] { "cir", "Dcir", "Pista", "DPista", "Estrella" })
                El($$"""{ "name": "{{m}}{{i}}", "at": [{{i * 200}}, 300], "size": [10, 10], "shown": false }""");
        }
        for (int i = 1; i <= 3; i++)
        {
            El($$"""{ "name": "Vida{{i}}ON", "at": [{{i * 50}}, 680], "size": [40, 40], "text": "♥" }""");
            El($$"""{ "name": "Vida{{i}}", "at": [{{i * 50}}, 680], "size": [40, 40], "text": "♥" }""");
            El($$"""{ "name": "Text{{i}}", "at": [{{i * 50}}, 620], "size": [40, 40], "text": "-1", "shown": false }""");
        }
        foreach (var panel in new[] { "Ganado", "Perdido", "PanelMonedas", "SinMonedas", "PistaOFF", "Revelado" })
            El($$"""{ "name": "{{panel}}", "size": [10, 10], "shown": false }""");
        El("""{ "name": "BotonVideo", "size": [10, 10], "tap": "Juego.VideoPublicidad" }""");
        El("""{ "name": "SinVideo", "size": [10, 10], "shown": false }""");
        El("""{ "name": "Home", "at": [40, 700], "size": [30, 30], "shown": false }""");
        El("""{ "name": "PistaON", "at": [1000, 680], "size": [100, 50], "tap": "Juego.BPista" }""");
        El("""{ "name": "ZoomIn", "at": [1100, 680], "size": [40, 40] }""");
        El("""{ "name": "ZoomOut", "at": [1160, 680], "size": [40, 40] }""");
        El("""{ "name": "ContadorPista", "size": [10, 10], "text": "" }""");
        El("""{ "name": "Moneda", "size": [10, 10], "text": "?" }""");
        El("""{ "name": "NroDeNivel", "size": [10, 10], "text": "Nivel 37" }""");
        // An "@" value refers to an element by name and a "sound:" value to a sound, so each "@"
        // name here must match an element written above.
        var fields = new List<string>();
        for (int i = 1; i <= 5; i++)
            foreach (var m in new[] { "cir", "Dcir", "Pista", "DPista", "Estrella" })
                fields.Add($"\"{m}{i}\": \"@{m}{i}\"");
        for (int i = 1; i <= 3; i++)
        {
            fields.Add($"\"Vida{i}ON\": \"@Vida{i}ON\"");
            fields.Add($"\"Vida{i}\": \"@Vida{i}\"");
            fields.Add($"\"Text{i}\": \"@Text{i}\"");
        }
        foreach (var f in new[] { "Ganado", "Perdido", "Revelado", "PanelMonedas", "SinMonedas", "BotonVideo", "SinVideo", "PistaON", "PistaOFF", "ZoomIn", "ZoomOut", "ContadorPista", "Moneda", "NroDeNivel" })
            fields.Add($"\"{f}\": \"@{f}\"");
        foreach (var s in new[] { "Error", "Encontrar", "PistaSonido", "SonidoMonedas" })
            fields.Add($"\"{s}\": \"sound:{s}\"");
        if (extraJuegoFields.Length > 0) fields.Add(extraJuegoFields);
        e.Append($$"""{ "name": "Juego", "components": [ { "type": "Juego", "fields": { {{string.Join(", ", fields)}} } } ] } ]""");
        return e.ToString();
    }

    public static GameTestKit Kit(string extraJuegoFields = "") => GameTestKit.Screen("Nivel", Elements(extraJuegoFields));
}
