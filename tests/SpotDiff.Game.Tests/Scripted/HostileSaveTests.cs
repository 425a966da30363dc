using System.Text;
using System.Text.Json;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Tests.Scripted;

/// <summary>
/// The real program started on a saved game someone has edited by hand: every key the game reads holds
/// one hostile value at a time, and the run goes through the menu, a claim of the daily prize and a level.
/// Nothing may throw, and what is saved afterwards must read back with no coin count below zero.
/// </summary>
public class HostileSaveTests
{
    private const string OnTheMenu = """
        frames 3
        press DailyRewardsInterface.Claim
        frames 2
        press DailyRewardsInterface.CloseReward
        frames 2
        expect screen Menu
        """;

    private const string InALevel = """
        frames 2
        press Juego.ccir1
        press Juego.AreaErronea
        press Juego.BPista
        wait 0.3
        expect screen Level037
        """;

    // A claim two days old: the calendar opens by itself and offers day 1 again.
    private const string TwoDaysAgo = "2026-12-21T09:00:00.0000000+01:00";

    public static IEnumerable<object[]> IntValues() => new[]
    {
        "2147483647", "-2147483648", "-1", "2", "100000000", "-70000000", "5.5", "\"5\"", "null", "1e30", "true", "[]", "{}",
    }.Select(v => new object[] { v });

    public static IEnumerable<object[]> TextValues() => new[]
    {
        "\"9999-12-31T23:59:59.9999999+00:00\"", "\"9999-12-31T23:59:59.9999999-14:00\"", "\"0001-01-01T00:00:00.0000000+14:00\"",
        "\"0001-01-01T00:00:00.0000000+00:00\"", "\"2030-01-01T00:00:00.0000000+01:00\"", "\"ayer\"", "\"\"", "5", "null",
        "\"\\ud800\"", "\"" + new string('9', 200_000) + "\"",
    }.Select(v => new object[] { v });

    [Theory]
    [MemberData(nameof(IntValues))]
    public void EveryIntegerKeyHoldingAHostileValueStillPlays(string value)
    {
        var ints = PreferenceKeys.IntKeys.Select(k => (k, value));
        AssertPlays(Save(ints, ("LastRewardTime", JsonSerializer.Serialize(TwoDaysAgo))));
    }

    [Theory]
    [MemberData(nameof(TextValues))]
    public void AHostileClaimTimeStillPlays(string value)
    {
        AssertPlays(Save(new[] { ("LastReward", "1"), ("Monedas", "3") }, ("LastRewardTime", value)));
    }

    [Theory]
    [InlineData("2147483647")]
    [InlineData("-2147483647")]
    [InlineData("100000000")]
    [InlineData("-70000000")]
    public void AnAbsurdTestingOffsetBesideAGoodClaimTimeStillPlaysAndPaysOnce(string hours)
    {
        var data = AssertPlays(Save(new[] { ("LastReward", "1"), ("Monedas", "0"), ("DebugTime", hours) },
            ("LastRewardTime", JsonSerializer.Serialize(TwoDaysAgo))));
        // the claim was saved whole, so the next start offers no second prize
        var (exit, errors, _) = ScriptedPlay.RunFromSave(File.ReadAllText(Path.Combine(data, "prefs.json")),
            "frames 3\nexpect hidden DailyRewardsInterface.buttonClaim\n", "--clock", "2026-12-23T10:00:00+01:00", "--ads", "fill=0");
        Assert.True(exit == 0, errors);
    }

    [Theory]
    [InlineData("\"\\ud800\": 1")]
    [InlineData("\"Mone\\udc00das\": 3, \"Monedas\": 4")]
    [InlineData("\"\\u0000\": 1")]
    public void AKeyNameThatIsNoTextStillPlays(string entry)
    {
        var prefs = $$$"""{"format":"spotdiff-prefs","version":1,"ints":{ "LastReward": 1, {{{entry}}} },"texts":{"LastRewardTime":"{{{TwoDaysAgo}}}"}}""";
        AssertPlays(prefs);
    }

    private static string Save(IEnumerable<(string Key, string Raw)> ints, (string Key, string Raw) text)
    {
        var b = new StringBuilder("""{"format":"spotdiff-prefs","version":1,"ints":{""");
        b.AppendJoin(",", ints.Select(i => $"\"{i.Key}\":{i.Raw}"));
        b.Append($$$"""},"texts":{"{{{text.Key}}}":{{{text.Raw}}}}}""");
        return b.ToString();
    }

    /// <summary>Plays the menu and the level, each from <paramref name="prefs"/>; returns the menu run's data folder.</summary>
    private static string AssertPlays(string prefs)
    {
        var before = Ints(prefs);
        string menuData = "";
        foreach (var (script, screen) in new[] { (OnTheMenu, "Menu"), (InALevel, "Level037") })
        {
            var (exit, errors, data) = ScriptedPlay.RunFromSave(prefs, script, "--screen", screen, "--clock", "2026-12-23T10:00:00+01:00", "--ads", "fill=0");
            Assert.True(exit == 0, errors);
            Assert.DoesNotContain("Exception", errors);
            // the save reads back, and a count the run changed is not below zero
            var after = Ints(File.ReadAllText(Path.Combine(data, "prefs.json")));
            foreach (var key in new[] { "Monedas", "Errores", "PistasUsadas", "ActInterPerdida" })
                if (after.TryGetValue(key, out var v) && (!before.TryGetValue(key, out var old) || old != v))
                    Assert.True(v >= 0, $"{key} = {v}");
            if (screen == "Menu") menuData = data;
        }
        return menuData;
    }

    private static Dictionary<string, long> Ints(string prefs)
    {
        var found = new Dictionary<string, long>();
        try
        {
            foreach (var e in JsonDocument.Parse(prefs).RootElement.GetProperty("ints").EnumerateObject())
                if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt64(out var n)) found[e.Name] = n;
        }
        catch (InvalidOperationException) { } // a name that is not valid Unicode
        return found;
    }
}
