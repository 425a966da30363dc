/*
 * Checks how GameSettings.Parse reads a flat JSON object, in which only storeAppId is required.
 * Values come back as text whatever their JSON type, and a bad file raises a LayoutException that
 * begins with the file's name.
 */
using SpotDiff.Engine.Layout;

namespace SpotDiff.Game.Tests.Menu;

public class GameSettingsTests
{
    [Fact]
    public void AFlatListOfValuesIsReadWithItsTextsNumbersAndFlags()
    {
        // The comma after the last value is deliberate: the parser accepts it.
        var s = GameSettings.Parse("""{ "storeAppId": "com.x.y", "adUnit": "ca-app-pub-1/2", "reward": 5, "test": true, }""");
        Assert.Equal("com.x.y", s.StoreAppId);
        Assert.Equal("ca-app-pub-1/2", s.Text("adUnit"));
        Assert.Equal("5", s.Text("reward"));
        Assert.Equal("true", s.Text("test"));
        Assert.Null(s.Text("missing"));
    }

    /// <summary>
    /// Null stands for a missing file. A storeAppId of blanks is refused just like an absent one,
    /// and nested objects are refused under any name.
    /// </summary>
    [Theory]
    [InlineData(null, "the file is missing")]
    [InlineData("{ \"storeAppId\": ", "not valid JSON")]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("{ \"other\": \"x\" }", "needs \"storeAppId\"")]
    [InlineData("{ \"storeAppId\": \" \" }", "needs \"storeAppId\"")]
    [InlineData("{ \"storeAppId\": \"a\", \"ads\": { \"unit\": \"b\" } }", "\"ads\" must be a text, a number or true/false")]
    public void ABadFileIsAContentFaultNamingIt(string? json, string problem)
    {
        var e = Assert.Throws<LayoutException>(() => GameSettings.Parse(json));
        Assert.StartsWith("content/settings.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
