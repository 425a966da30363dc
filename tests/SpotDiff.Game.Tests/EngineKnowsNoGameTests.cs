using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using SpotDiff.Engine;
using SpotDiff.Game.I18n;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Game.Tests;

/// <summary>
/// The engine offers mechanisms and the game configures them: no string the engine's code holds is one of
/// the game's saved keys or a text the player reads in the game.
/// </summary>
public class EngineKnowsNoGameTests
{
    /// <summary>Every string literal of an assembly's code and every string constant it declares.</summary>
    private static HashSet<string> StringsOf(System.Reflection.Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        var strings = new HashSet<string>(StringComparer.Ordinal);
        for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
            strings.Add(md.GetUserString(h));
        for (int row = 1; row <= md.GetTableRowCount(TableIndex.Constant); row++)
        {
            var c = md.GetConstant(MetadataTokens.ConstantHandle(row));
            if (c.TypeCode != ConstantTypeCode.String) continue;
            var blob = md.GetBlobReader(c.Value);
            strings.Add(blob.ReadUTF16(blob.Length));
        }
        return strings;
    }

    [Fact]
    public void The_engine_names_no_saved_key_and_no_text_of_the_game()
    {
        var engine = StringsOf(typeof(World).Assembly);
        var keys = PreferenceKeys.IntKeys.Where(k => !k.StartsWith("Nivel:", StringComparison.Ordinal))
            .Append(PreferenceKeys.LastRewardTime).Append("Nivel:");
        var table = VerbaroFile.Load(Path.Combine(GameTestKit.ShippedContent, Translations.TablePath));
        // A text of a letter or two ("✕", "{0}") is nobody's in particular; the program's name is the one the
        // command line, its messages and the save's format carry, which the engine prints for it.
        var texts = table.translations.SelectMany(t => new[] { t.nameID, t.translation })
            .Where(t => t != null && t.Count(char.IsLetter) >= 4 && t != "SpotDiff");
        var named = keys.Concat(texts).Where(engine.Contains).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(named.Count == 0, "the engine names the game's " + string.Join(", ", named.Select(n => $"\"{n}\"")));
    }
}
