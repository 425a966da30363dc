/*
 * Runs the built game's content check on a private copy of the repository's content folder,
 * damaged in one chosen way. A fault name from the test data selects the edit in the damage
 * switch, and the game then runs as a separate process with its data folder beside the copy. The
 * tests read only the exit status, the printed lines and, for the cache test, what is left on
 * disk. Further tests cover damage in several files at once and a fault that many screens share.
 */
using System.Text.Json.Nodes;

namespace SpotDiff.Desktop.Tests;

/// <summary>
/// Damaged content on a copy of the shipped content folder: the content check (and a start) names the
/// file and what is wrong in one line each and exits with 2, never a stack trace or "content ok".
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// A new name for each test case, since xUnit makes an instance per case. The content copy, the
    /// game's data and the cache are separate folders under it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spotdiff-content-" + Guid.NewGuid().ToString("N"));
    private string Content => Path.Combine(_dir, "content");

    /// <summary>
    /// The whole folder is copied before each case, so the edits below never touch the repository's
    /// own files.
    /// </summary>
    public ContentFaultTests() => Copy(new DirectoryInfo(Path.Combine(GameProcess.RepositoryRoot, "content")), Content);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies files first, then each subfolder by calling itself. CopyTo refuses to overwrite, so
    /// the target must not already hold these files.
    /// </summary>
    private static void Copy(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in from.EnumerateFiles()) f.CopyTo(Path.Combine(to, f.Name));
        foreach (var d in from.EnumerateDirectories()) Copy(d, Path.Combine(to, d.Name));
    }

    private string In(string relative) => Path.Combine(Content, relative);

    /// <summary>
    /// Parses, edits and rewrites one file of the copy. Comments have to be skipped because the
    /// parser rejects them by default, and they are gone from the rewritten file.
    /// </summary>
    private void EditJson(string relative, Action<JsonNode> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(In(relative)), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        edit(node);
        File.WriteAllText(In(relative), node.ToJsonString());
    }

    /// <summary>
    /// The repeat cases write this layout whole, so the fault sits in a small screen and not in one
    /// that other screens depend on.
    /// </summary>
    private const string Extra = "screens/Extra.json";

    /// <summary>
    /// Applies one fault to the copy. The names must match those in the test data; an unknown one
    /// throws, so a misspelt name cannot run the check on undamaged content.
    /// </summary>
    private void Damage(string fault)
    {
        switch (fault)
        {
            case "no menu": File.Delete(In("screens/Menu.json")); break;
            case "font missing": File.Delete(In("fonts/NotoSansUI-Bold.ttf")); break;
            case "font garbage": File.WriteAllText(In("fonts/NotoSansJP-Regular.otf"), "not a font at all"); break;
            case "font empty": File.WriteAllBytes(In("fonts/NotoSansSC-Bold.otf"), []); break;
            case "sound garbage": File.WriteAllText(In("sounds/Clicker.wav"), "RIFF? no, just words"); break;
            // The first 60 bytes keep the start of the WAV file, whose data chunk still declares
            // its full length and so runs past the new end.
            case "sound cut": File.WriteAllBytes(In("sounds/Error.wav"), File.ReadAllBytes(In("sounds/Error.wav"))[..60]); break;
            case "no english": EditJson("i18n/translations.json", n => n["categories"]![0]!["texts"]![0]!.AsObject().Remove("en")); break;
            // NaN as a quoted text is valid JSON, so this fault has to be caught where the value
            // is checked.
            case "NaN setting": EditJson("settings.json", n => n["adFillRate"] = "NaN"); break;
            // A bare NaN is no JSON at all, so here the parser must refuse the file. The
            // replacement touches every opening brace, but the first already spoils it.
            case "NaN literal": File.WriteAllText(In("settings.json"), File.ReadAllText(In("settings.json")).Replace("{", "{ \"adFillRate\": NaN,")); break;
            case "screen is a number": EditJson("screens/Test.json", n => n["screen"] = 5); break;
            case "templates is a list": EditJson("screens/Test.json", n => n["templates"] = new JsonArray()); break;
            case "family from is a text": EditJson("screens/Level.json", n => n["screens"]!["from"] = "x"); break;
            // The limit of 10000 screens has to stop this before the family is expanded, or the
            // check would run out of time or memory.
            case "family of two billion": EditJson("screens/Level.json", n => n["screens"]!["to"] = 2000000000); break;
            // Built only from a level the player made: the check builds it from a stand-in.
            case "own level binding": EditJson("screens/Mine.json", n => n["vars"]!["retry"] = "GameOver.Nada"); break;
            case "no own level screen": File.Delete(In("screens/Mine.json")); break;
            // The reveal's retry written with the built-in levels' number: no operation for an own level past 200.
            case "retry by a built-in number":
                // Replaces the exact text of the layout, spacing included. If Level.json is
                // reworded so that it no longer matches, nothing is damaged and the case fails on
                // its exit status. The fault is reported under Mine.json, because the own levels'
                // screen is made from this layout.
                File.WriteAllText(In("screens/Level.json"), File.ReadAllText(In("screens/Level.json")).Replace("\"labelSize\": 24 }, \"tap\": \"${retry}\"", "\"labelSize\": 24 }, \"tap\": \"GameOver.Nivel${n:D3}\""));
                break;
            case "no unavailable card": File.Delete(In("screens/NivelNoDisponible.json")); break;
            case "no art measures": File.Delete(In("art/measures.json")); break;
            // Puts an image element with an outside reference just before the closing tag, so the
            // drawing stays well formed and only the reference is wrong. The expected message
            // stops at the list of levels.
            case "art refers outside": File.WriteAllText(In("art/twemoji/2b50.svg"), File.ReadAllText(In("art/twemoji/2b50.svg")).Replace("</svg>", "<image href=\"http://127.0.0.1:9/x.png\" width=\"1\" height=\"1\"/></svg>")); break;
            case "repeat from is a text":
                File.WriteAllText(In(Extra), """{ "screen": "Extra", "elements": [ { "name": "E${i}", "repeat": { "var": "i", "from": "x", "to": 3 } } ] }""");
                break;
            case "repeat of two billion":
                File.WriteAllText(In(Extra), """{ "screen": "Extra", "elements": [ { "name": "E${i}", "repeat": { "var": "i", "from": 1, "to": 2000000000 } } ] }""");
                break;
            case "repeats inside repeats":
                // Each repeat makes 300 elements, well under the limit of 10000 for one repeat.
                // Nested they make 300 × 300 = 90000 inner elements, so only the limit of 50000
                // for the whole screen can catch them.
                File.WriteAllText(In(Extra), """
                    { "screen": "Extra", "elements": [ { "name": "R${i}", "repeat": { "var": "i", "from": 1, "to": 300 },
                      "children": [ { "name": "C${j}", "repeat": { "var": "j", "from": 1, "to": 300 } } ] } ] }
                    """);
                break;
            default: throw new ArgumentException(fault);
        }
    }

    [Theory]
    [InlineData("no menu", "content/screens: no screen named 'Menu', the first screen the game shows")]
    [InlineData("font missing", "content/fonts/NotoSansUI-Bold.ttf: missing")]
    [InlineData("font garbage", "content/fonts/NotoSansJP-Regular.otf: not a font the window can read")]
    [InlineData("font empty", "content/fonts/NotoSansSC-Bold.otf: not a font the window can read")]
    [InlineData("sound garbage", "content/sounds/Clicker.wav: not a WAV file")]
    [InlineData("sound cut", "content/sounds/Error.wav: the \"data\" chunk runs past the end of the file")]
    [InlineData("no english", "content/i18n/translations.json: category 'Menú principal', text 1 (\"SpotDiff\") has no English (\"en\")")]
    [InlineData("NaN setting", "content/settings.json: \"adFillRate\" must be a number from 0 to 1, not NaN")]
    [InlineData("NaN literal", "content/settings.json: not valid JSON")]
    [InlineData("screen is a number", "content/screens/Test.json: \"screen\" must be a text, not 5")]
    [InlineData("templates is a list", "content/screens/Test.json: a value of the wrong JSON type")]
    [InlineData("family from is a text", "content/screens/Level.json: \"screens\" from must be a whole number, not \"x\"")]
    [InlineData("family of two billion", "content/screens/Level.json: \"screens\" makes more than 10000 screens")]
    [InlineData("own level binding", "content/screens/Mine.json: element 'Ganado/GanadoTarjeta/GanadoReintentar': tap 'GameOver.Nada': component GameOver has no operation 'Nada'")]
    [InlineData("no own level screen", "content/screens: no layout makes 'Mio001', the screen that plays the player's own levels")]
    [InlineData("retry by a built-in number", "content/screens/Mine.json: element 'Revelado/ReveladoReintentar': tap 'GameOver.Nivel999': component GameOver has no operation 'Nivel999'")]
    [InlineData("no unavailable card", "content/screens: no screen named 'NivelNoDisponible', the card a level that cannot be loaded opens on")]
    [InlineData("no art measures", "art/measures.json: the file is missing; run the level tool's art (levels 1, 2, 3, 4, 5 and 195 more)")]
    [InlineData("art refers outside", "content error: art/twemoji/2b50.svg refers to 'http://127.0.0.1:9/x.png' outside itself; art is drawn from its own file alone (levels ")]
    [InlineData("repeat from is a text", "content/screens/Extra.json: element '/?': repeat from must be a number")]
    [InlineData("repeat of two billion", "content/screens/Extra.json: element '/?': \"repeat\" of more than 10000 elements")]
    [InlineData("repeats inside repeats", "the screen expands to more than 50000 elements")]
    public void ADamagedContentFileIsOneLineNamingItAndStatusTwo(string fault, string message)
    {
        Damage(fault);
        // The time limit kills the process and throws, so a check that tried to build two billion
        // elements would fail the test instead of hanging it.
        var run = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--check-content", "--content", Content, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, run.Exit);
        // Exactly one line is allowed, which rules out a stack trace as well as follow-on errors
        // from the same fault.
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains(message, line);
        Assert.DoesNotContain("content ok", run.Output);
    }

    [Fact]
    public void The_check_draws_no_level_picture_even_with_an_empty_cache()
    {
        // On a new picture version every level's pictures are missing: the check reads the 200 level screens
        // against stand-ins, where drawing them all first took two minutes.
        var cache = Directory.CreateDirectory(Path.Combine(_dir, "cache")).FullName;
        var run = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--check-content", "--content", Content, "--data-dir", Path.Combine(_dir, "data"), "--cache-dir", cache);
        Assert.Equal(0, run.Exit);
        Assert.Contains("content ok", run.Output);
        // The cache was created empty for this run, so any picture drawn and stored during the
        // check would show up here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache));
    }

    [Fact]
    public void A_sound_every_level_uses_is_missed_once_with_the_count_of_screens_and_not_two_hundred_times()
    {
        // The file is removed whole, so the fault shows where screens use the sound and not as a
        // damaged WAV file.
        File.Delete(In("sounds/Error.wav"));
        var run = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--check-content", "--content", Content, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, run.Exit);
        Assert.InRange(run.ErrorLines.Length, 1, 2); // the levels' template, and the own levels' screen made from it
        // The line is matched by its ending, which leaves open which screen is named first. The
        // count of 200 stands in for the repeated lines.
        Assert.Contains(run.ErrorLines, l => l.EndsWith("Juego.Error: no sound 'Error' in content/sounds (the same in 200 screens)", StringComparison.Ordinal));
    }

    [Fact]
    public void Layouts_that_are_not_json_are_each_listed_and_the_check_goes_on_with_the_rest()
    {
        // This layout has a stray word where a colon belongs, and the next one ends before its
        // value. Both fail in the parser, each in its own file.
        File.WriteAllText(In("screens/Test.json"), "{ \"screen\" y }");
        File.WriteAllText(In("screens/NivelNoDisponible.json"), "{ \"screen\": ");
        // This layout stays valid JSON and only names an operation that does not exist. It is
        // found after parsing, so its report proves that the check went on past the two broken
        // files.
        EditJson("screens/Menu.json", n => n["elements"]!.AsArray().Add(new JsonObject { ["name"] = "Roto", ["tap"] = "Menu.Nada" }));
        var run = GameProcess.Run(null, TimeSpan.FromSeconds(60), "--check-content", "--content", Content, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, run.Exit);
        Assert.Contains(run.ErrorLines, l => l.Contains("content/screens/Test.json: not valid JSON", StringComparison.Ordinal));
        Assert.Contains(run.ErrorLines, l => l.Contains("content/screens/NivelNoDisponible.json: not valid JSON", StringComparison.Ordinal));
        Assert.Contains(run.ErrorLines, l => l.Contains("content/screens/Menu.json", StringComparison.Ordinal) && l.Contains("Nada", StringComparison.Ordinal));
        // No line may appear twice, even when several screens come from the same layout.
        Assert.Equal(run.ErrorLines.Length, run.ErrorLines.Distinct().Count());
    }
}
