/*
 * Runs the game from scripts on content or own levels prepared for each case. Play copies the
 * shipped content into a temporary folder, lets the test's delegate change that copy, runs the
 * script on it and hands back exit code, errors and log. Scripts are joined from shared fragments,
 * and an expectation in them that fails is seen as a non-zero exit code. The own-level test goes
 * through ScriptedPlay.RunOnFolder instead, because its files belong to the save folder and not to
 * the content.
 */
using System.Text.RegularExpressions;
using SpotDiff.Game.Pictures;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Game.Tests.Scripted;

/// <summary>
/// The real program on a copy of the shipped content in which level 37 is broken in one way or another:
/// opening it shows the card that says so, the way back leads to the menu, and level 38 still plays. A
/// level of another size than the built-in levels' plays, scaled into the frames.
/// </summary>
public class BrokenLevelTests
{
    /// <summary>
    /// Must stay above ArtOf37: static initialisers run in textual order, and the one for ArtOf37
    /// reads this field.
    /// </summary>
    private static readonly string Shipped = GameTestKit.ShippedContent;

    /// <summary>
    /// The last prize is dated one hour before the clock that Play sets. A claim two days old would
    /// open the prize calendar by itself and get in the way of the presses.
    /// </summary>
    private const string OpenThirtySeven = """
        pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"
        pref LastReward 1
        press Menu.Jugar
        press Menu.men2
        press GameOver.Nivel037
        frames 3
        """;

    private const string BackAndOn = """
        press NivelNoDisponible.Volver
        frames 2
        expect screen Menu
        press Menu.Jugar
        press Menu.men2
        press GameOver.Nivel038
        frames 3
        expect screen Level038
        """;

    /// <summary>An art file that level 37's scene draws and level 38's theme does not, so that without it only level 37 breaks.</summary>
    private static readonly string ArtOf37 = DrawnOnlyIn37();

    private static string DrawnOnlyIn37()
    {
        // Level 37 has to be a generated level, or this cast fails before any test of the class
        // can run.
        var source = (LevelSource.Generated)LevelSet.Load(Shipped).Get(37)!.Source;
        var plan = new LevelGenerator(Shipped).Plan(37, source.Theme, source.Seed)!;
        // Takes the art in 37's plan, removes what 38's theme can use and picks the first by
        // ordinal order, so each run damages the same file. First throws if nothing is left.
        return plan.Original.Props.Select(p => p.Art).Except(Themes.ForLevel(38).Items.Select(i => i.Art))
            .Order(StringComparer.Ordinal).First() + ".svg";
    }

    /// <summary>
    /// Each entry damages a copy in one way. The first pattern removes the last area with its
    /// leading comma, leaving four. The 800×600 case moves every centre to (300, 300), inside the
    /// smaller picture, so that no centre outside it can be the cause. The text replacements rely
    /// on the spacing of the shipped file: if that changes they replace nothing, the level opens
    /// and the test fails.
    /// </summary>
    public static TheoryData<string, Action<string>> Broken => new()
    {
        { "four differences", c => Edit(c, 37, s => Regex.Replace(s, ",\\s*\\{[^{}]*\\}\\s*\\]", " ]")) },
        { "not JSON", c => File.WriteAllText(Level(c, 37), """{ "number": 37, "width": """) },
        { "another level's number", c => Edit(c, 37, s => s.Replace("\"number\": 37", "\"number\": 38")) },
        { "a difference at x = 1e9", c => Edit(c, 37, s => Regex.Replace(s, "\"x\": \\d+", "\"x\": 1000000000")) },
        { "a width of 100000", c => Edit(c, 37, s => s.Replace("\"width\": 1200", "\"width\": 100000")) },
        { "a generated level of 800x600", c => Edit(c, 37, s => Regex.Replace(s.Replace("\"width\": 1200, \"height\": 900", "\"width\": 800, \"height\": 600"),
            "\"x\": \\d+, \"y\": \\d+", "\"x\": 300, \"y\": 300")) },
        { "its art missing", c => File.Delete(Path.Combine(c, "art", "twemoji", ArtOf37)) },
        { "its art damaged", c => File.WriteAllText(Path.Combine(c, "art", "twemoji", ArtOf37), "<svg") },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenLevelOpensOnTheCardAndTheOthersStillPlay(string broken, Action<string> damage)
    {
        // The card is expected before going back, and the same run then opens level 38, so the
        // fault must not have harmed the running program.
        var (exit, errors, log) = Play(damage, OpenThirtySeven + "\nexpect screen NivelNoDisponible\n" + BackAndOn);
        Assert.True(exit == 0, broken + ": " + errors);
        Assert.DoesNotContain("Exception", errors + log);
        // The log must help to find the cause: it names the level's file, its number or, when the
        // art is at fault, the art file.
        Assert.Contains(log.Split('\n'), l => l.Contains("level037.json") || l.Contains("level 37") || l.Contains(ArtOf37));
    }

    [Theory]
    [InlineData(320, 240)]
    [InlineData(2000, 2000)]
    [InlineData(4096, 1024)]
    public void ALevelOfAnySizeFromItsOwnFilesPlays(int width, int height)
    {
        var (exit, errors, _) = Play(c =>
        {
            // Four bytes a pixel, all zero. Both pictures are the same, since the areas to find
            // come from the level file and not from comparing pixels.
            var png = PictureCache.EncodePng(new byte[width * height * 4], width, height);
            File.WriteAllBytes(Path.Combine(c, "levels", "a.png"), png);
            File.WriteAllBytes(Path.Combine(c, "levels", "b.png"), png);
            // Positions scale with the picture so that they fit each size: at 320×240 the centres
            // are x = 53, 106, 160, 213 and 266, y = 120, with radius 20. The script then presses
            // the first circle and expects its mark.
            File.WriteAllText(Level(c, 37), $$"""
                { "number": 37, "width": {{width}}, "height": {{height}}, "source": { "kind": "file", "original": "levels/a.png", "edited": "levels/b.png" },
                  "differences": [ {{string.Join(", ", Enumerable.Range(1, 5).Select(k =>
                      $"{{ \"kind\": \"added\", \"shape\": \"circle\", \"x\": {width * k / 6}, \"y\": {height / 2}, \"r\": {height / 12} }}"))}} ] }
                """);
        }, OpenThirtySeven + "\n" + """
            expect screen Level037
            press Juego.ccir1
            frames 2
            expect shown cir1
            """);
        Assert.True(exit == 0, errors);
    }

    /// <summary>
    /// An own level's screen is made from its file as the level file's reader reads it: a file it refuses
    /// (here an area far off the picture, which no tap could find) opens the card, not a level with that area.
    /// </summary>
    [Theory]
    [InlineData(40, "Mio001")]
    [InlineData(5000, "NivelNoDisponible")]
    public void An_own_level_s_screen_reads_its_file_as_the_level_file_does(int x, string opens)
    {
        // Only the first area uses x: 40 lies inside the 320 wide picture, 5000 does not. The
        // others sit at 95, 150, 205 and 260 in both cases, so that one value decides which screen
        // opens. The script's last line ends in a space because the screen's name is appended to
        // it.
        var (exit, errors, _) = ScriptedPlay.RunOnFolder(save =>
        {
            var folder = Directory.CreateDirectory(Path.Combine(save, SpotDiff.Game.OwnLevels.OwnLevelFolder.Folder, "001")).FullName;
            var png = PictureCache.EncodePng(new byte[320 * 240 * 4], 320, 240);
            foreach (var picture in new[] { OwnLevelFiles.OriginalFile, OwnLevelFiles.EditedFile, OwnLevelFiles.PreviewFile })
                File.WriteAllBytes(Path.Combine(folder, picture), png);
            // The pictures are named without a folder, unlike the content-relative "levels/a.png"
            // used for a shipped level.
            File.WriteAllText(Path.Combine(folder, OwnLevelFiles.LevelFileName), $$"""
                { "number": 1, "width": 320, "height": 240, "source": { "kind": "file", "original": "original.png", "edited": "edited.png" },
                  "differences": [ {{string.Join(", ", Enumerable.Range(0, 5).Select(k =>
                      $"{{ \"kind\": \"added\", \"shape\": \"circle\", \"x\": {(k == 0 ? x : 40 + 55 * k)}, \"y\": 120, \"r\": 20 }}"))}} ] }
                """);
        }, """
            pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"
            pref LastReward 1
            press Menu.Jugar
            press OwnLevelsPage.Open
            press OwnLevelsPage.Play1
            frames 3
            expect screen 
            """ + opens,
            "--clock", "2026-12-23T10:00:00+01:00", "--ads", "fill=0", "--log", "-");
        Assert.True(exit == 0, errors);
    }

    private static string Level(string content, int n) => Path.Combine(content, "levels", LevelFile.FileName(n));

    private static void Edit(string content, int n, Func<string, string> change) =>
        File.WriteAllText(Level(content, n), change(File.ReadAllText(Level(content, n))));

    /// <summary>Plays the script on a copy of the shipped content that <paramref name="damage"/> has changed, with a cache of its own.</summary>
    private static (int Exit, string Errors, string Log) Play(Action<string> damage, string script)
    {
        // A new name for each call keeps runs apart. Content, cache and log all lie under it, so
        // one delete clears them.
        var root = Path.Combine(Path.GetTempPath(), "spotdiff-broken-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        try
        {
            foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(content, Path.GetRelativePath(Shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            // Runs after the copy is complete and gets only the copy's path, so the shipped files
            // stay as they are for other tests.
            damage(content);
            var log = Path.Combine(root, "game.log");
            // The cache folder starts out empty, so no picture made earlier from undamaged art can
            // hide the damage. The fixed clock matches the prize date in the scripts.
            var (exit, errors, _) = ScriptedPlay.Run(script, "--content", content, "--cache-dir", Path.Combine(root, "cache"),
                "--clock", "2026-12-23T10:00:00+01:00", "--ads", "fill=0", "--log", log);
            // The log is read here because the finally block deletes its folder before the caller
            // gets the result.
            return (exit, errors, File.Exists(log) ? File.ReadAllText(log) : "");
        }
        finally
        {
            // A file still in use must not turn a finished run into a failure, so the folder may
            // be left behind.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
