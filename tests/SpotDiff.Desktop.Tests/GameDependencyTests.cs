using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace SpotDiff.Desktop.Tests;

/// <summary>
/// The built game holds neither the level makers nor what they draw with: nothing the game loads lists
/// the generator, its SVG art or OpenCV among its dependencies, so only the maker's process can load them.
/// </summary>
public sealed class GameDependencyTests
{
    private static bool Maker(string name) =>
        name is "SpotDiff.Levels" or "spotdiff-maker" || name.StartsWith("OpenCvSharp", StringComparison.Ordinal) || name.StartsWith("Svg.", StringComparison.Ordinal);

    [Fact]
    public void The_game_s_dependency_list_and_its_assemblies_name_no_maker_nor_OpenCV()
    {
        var folder = Path.GetDirectoryName(GameProcess.Program)!;
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "SpotDiff.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("SpotDiff.Game", libraries);
        Assert.DoesNotContain(libraries, Maker);

        // What each of our assemblies that the game loads was compiled against.
        foreach (var ours in libraries.Where(l => l.StartsWith("SpotDiff", StringComparison.Ordinal)))
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(folder, ours + ".dll")));
            var metadata = pe.GetMetadataReader();
            var references = metadata.AssemblyReferences.Select(r => metadata.GetString(metadata.GetAssemblyReference(r).Name)).ToList();
            Assert.DoesNotContain(references, Maker);
        }
    }
}
