/*
 * Pins down how level files are read, written and refused. Parse gets JSON text together with a
 * name that it puts into its error messages, and the tests follow one text through it into typed
 * sources and areas, through Format and back, or into a FormatException. LevelSet.Load is then run
 * over a temporary folder, where a refusal becomes a recorded fault instead of an exception. Parse
 * judges one file alone, while the rule of five differences and the match between file name and
 * level number show up only in the set's faults.
 */
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.Tests.Pictures;

public class LevelFileTests
{
    /// <summary>
    /// The tail of a level's JSON: it closes both the array and the outer object, so a test puts a
    /// head ending in a comma before it. Two areas are enough here because Parse does not insist on
    /// five. The circle carries r, the rectangle w and h.
    /// </summary>
    private const string Areas = """
        "differences": [ { "kind": "recoloured", "shape": "circle", "x": 412, "y": 288, "r": 64 },
                         { "kind": "moved", "shape": "rect", "x": 900, "y": 610, "w": 140, "h": 110 } ] }
        """;

    [Fact]
    public void Reads_each_kind_of_source()
    {
        // The second argument only labels error messages, so a short dummy name will do where
        // parsing is expected to succeed.
        var generated = LevelFile.Parse("""{ "number": 37, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "beach", "seed": 1234567 }, """ + Areas, "t");
        var files = LevelFile.Parse("""{ "number": 2, "width": 1000, "height": 750, "source": { "kind": "file", "original": "art/a.png", "edited": "art/b.png" }, """ + Areas, "t");
        var web = LevelFile.Parse("""{ "number": 3, "width": 1000, "height": 750, "source": { "kind": "web", "url1": "https://a/1.png", "url2": "https://a/2.png" }, """ + Areas, "t");

        Assert.Equal(new LevelSource.Generated("beach", 1234567), generated.Source);
        Assert.Equal(new LevelSource.Files("art/a.png", "art/b.png"), files.Source);
        Assert.Equal(new LevelSource.Web("https://a/1.png", "https://a/2.png"), web.Source);
        // Assert.Equal compares the two sequences element by element, so the order of the areas in
        // the file has to survive as well as their values.
        Assert.Equal(new[] { DifferenceArea.Circle("recoloured", 412, 288, 64), DifferenceArea.Rect("moved", 900, 610, 140, 110) }, generated.Differences);
        Assert.Equal(37, generated.Number);
    }

    [Fact]
    public void Writes_what_it_reads()
    {
        var level = LevelFile.Parse("""{ "number": 37, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "beach", "seed": 1234567 }, """ + Areas, "t");

        // A round trip through Format avoids fixing its exact spacing or property order: only what
        // Parse recovers from the text counts.
        var again = LevelFile.Parse(LevelFile.Format(level), "t");

        Assert.Equal(level.Source, again.Source);
        Assert.Equal(level.Differences, again.Differences);
        Assert.Equal((level.Number, level.Width, level.Height), (again.Number, again.Width, again.Height));
    }

    /// <summary>
    /// Each row breaks one thing and gives the word the message must contain: the missing property
    /// (source, url2), the unknown value (camera, star) or the property of the wrong type. A width
    /// of 1200.5 is refused, not rounded to 1200.
    /// </summary>
    [Theory]
    [InlineData("""{ "number": 1 """, "not JSON")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "differences": [] }""", "source")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "camera" }, "differences": [] }""", "camera")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "web", "url1": "u" }, "differences": [] }""", "url2")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [ { "kind": "moved", "shape": "star", "x": 1, "y": 1 } ] }""", "star")]
    [InlineData("""{ "number": 1, "width": 1200.5, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [] }""", "width")]
    public void A_malformed_file_names_what_is_wrong(string json, string mentioned)
    {
        // Parse reports even broken JSON as a FormatException, so a caller has one exception type
        // to handle, and the message carries the given file name.
        var e = Assert.Throws<FormatException>(() => LevelFile.Parse(json, "level001.json"));
        Assert.Contains("level001.json", e.Message);
        Assert.Contains(mentioned, e.Message);
    }

    /// <summary>
    /// These rows are well-formed JSON whose numbers make no sense. A side must lie in 240 to 4096,
    /// so 100000×900 fails on one side and 200×150 on both. An area's centre must be inside the
    /// picture, its size above zero and no larger than the picture. Messages count differences from
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "number": 1, "width": 100000, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [] }""", "100000×900: each side must be 240 to 4096")]
    [InlineData("""{ "number": 1, "width": 200, "height": 150, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [] }""", "200×150")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [ { "kind": "moved", "shape": "circle", "x": 1000000000, "y": 5, "r": 9 } ] }""", "difference 1: its centre (1000000000, 5) is outside the 1200×900 picture")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [ { "kind": "moved", "shape": "circle", "x": 5, "y": -1, "r": 9 } ] }""", "outside")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [ { "kind": "moved", "shape": "circle", "x": 5, "y": 5, "r": 0 } ] }""", "its size (r 0) is none")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [ { "kind": "moved", "shape": "rect", "x": 5, "y": 5, "w": 2000000000, "h": 4 } ] }""", "larger than the picture")]
    public void A_level_no_picture_frame_can_show_is_refused(string json, string mentioned)
    {
        var e = Assert.Throws<FormatException>(() => LevelFile.Parse(json, "level001.json"));
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void A_broken_file_costs_only_its_own_level()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(content.File("levels"));
        // Everything after the number, shared by two files so that they differ only in the number
        // they claim. It holds exactly five circles, at x = 100, 200, 300, 400 and 500, because
        // the set refuses any other count.
        string good = """ "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [ """
            + string.Join(", ", Enumerable.Range(1, 5).Select(k => $$"""{ "kind": "moved", "shape": "circle", "x": {{100 * k}}, "y": 100, "r": 9 }""")) + " ] }";
        File.WriteAllText(content.File("levels/level001.json"), """{ "number": 1,""" + good);
        // Valid in itself, but the file name says 2 and the content says 3. The fault has to be
        // booked on 2, the level a player would try to open.
        File.WriteAllText(content.File("levels/level002.json"), """{ "number": 3,""" + good);
        File.WriteAllText(content.File("levels/level150.json"), """{ "number": 150, "width": """);
        File.WriteAllBytes(content.File("levels/level151.json"), new byte[] { 0xFF, 0xFE, 0x00 });
        // Parse accepts an empty list of differences, so this file gets past the reader and is
        // stopped by the set's own count.
        File.WriteAllText(content.File("levels/level152.json"), """{ "number": 152, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [] }""");
        // Its name holds no level number, so the fault is kept with a null number and blocks no
        // level.
        File.WriteAllText(content.File("levels/level-draft.json"), "{");

        // Load must not throw, whatever a single file holds. The faults are expected with the
        // draft's null first although that file was written last, so their order does not follow
        // the order of writing.
        var set = LevelSet.Load(content.Path);

        Assert.Equal(new[] { 1 }, set.Levels.Select(l => l.Number));
        // Each fault names the level its file's name gives, so its screen alone is left out; a name without a number costs none.
        Assert.Equal(new int?[] { null, 2, 150, 151, 152 }, set.Faults.Select(f => f.Number));
        Assert.Equal("level152.json: 0 differences; a level has 5", set.FaultOf(152));
        Assert.Contains("level002.json: holds level 3", set.FaultOf(2));
        Assert.StartsWith("level150.json: not JSON", set.FaultOf(150));
        Assert.StartsWith("level151.json", set.FaultOf(151));
        // Null means that no fault is known for the level, which is how a good level is told from
        // a refused one.
        Assert.Null(set.FaultOf(1));
    }
}
