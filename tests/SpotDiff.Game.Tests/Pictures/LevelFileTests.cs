using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.Tests.Pictures;

public class LevelFileTests
{
    private const string Areas = """
        "differences": [ { "kind": "recoloured", "shape": "circle", "x": 412, "y": 288, "r": 64 },
                         { "kind": "moved", "shape": "rect", "x": 900, "y": 610, "w": 140, "h": 110 } ] }
        """;

    [Fact]
    public void Reads_each_kind_of_source()
    {
        var generated = LevelFile.Parse("""{ "number": 37, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "beach", "seed": 1234567 }, """ + Areas, "t");
        var files = LevelFile.Parse("""{ "number": 2, "width": 800, "height": 600, "source": { "kind": "file", "original": "art/a.png", "edited": "art/b.png" }, """ + Areas, "t");
        var web = LevelFile.Parse("""{ "number": 3, "width": 800, "height": 600, "source": { "kind": "web", "url1": "https://a/1.png", "url2": "https://a/2.png" }, """ + Areas, "t");

        Assert.Equal(new LevelSource.Generated("beach", 1234567), generated.Source);
        Assert.Equal(new LevelSource.Files("art/a.png", "art/b.png"), files.Source);
        Assert.Equal(new LevelSource.Web("https://a/1.png", "https://a/2.png"), web.Source);
        Assert.Equal(new[] { DifferenceArea.Circle("recoloured", 412, 288, 64), DifferenceArea.Rect("moved", 900, 610, 140, 110) }, generated.Differences);
        Assert.Equal(37, generated.Number);
    }

    [Fact]
    public void Writes_what_it_reads()
    {
        var level = LevelFile.Parse("""{ "number": 37, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "beach", "seed": 1234567 }, """ + Areas, "t");

        var again = LevelFile.Parse(LevelFile.Format(level), "t");

        Assert.Equal(level.Source, again.Source);
        Assert.Equal(level.Differences, again.Differences);
        Assert.Equal((level.Number, level.Width, level.Height), (again.Number, again.Width, again.Height));
    }

    [Theory]
    [InlineData("""{ "number": 1 """, "not JSON")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "differences": [] }""", "source")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "camera" }, "differences": [] }""", "camera")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "web", "url1": "u" }, "differences": [] }""", "url2")]
    [InlineData("""{ "number": 1, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [ { "kind": "moved", "shape": "star", "x": 1, "y": 1 } ] }""", "star")]
    [InlineData("""{ "number": 1, "width": 1200.5, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [] }""", "width")]
    public void A_malformed_file_names_what_is_wrong(string json, string mentioned)
    {
        var e = Assert.Throws<FormatException>(() => LevelFile.Parse(json, "level001.json"));
        Assert.Contains("level001.json", e.Message);
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void A_file_under_another_number_is_refused()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(content.File("levels"));
        File.WriteAllText(content.File("levels/level002.json"),
            """{ "number": 3, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "t", "seed": 1 }, "differences": [] }""");

        var e = Assert.Throws<FormatException>(() => LevelSet.Load(content.Path));
        Assert.Contains("level002.json", e.Message);
    }
}
