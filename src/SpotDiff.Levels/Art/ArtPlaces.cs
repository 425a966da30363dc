using System.Text.Json;

namespace SpotDiff.Levels.Art;

/// <summary>How a thing is found in the world: what it does where it is.</summary>
public enum Habit
{
    /// <summary>Stands on its feet, wheels or base: on the ground, a floor, a road or a shelf.</summary>
    Stands,

    /// <summary>Lies where it was put down: on the ground or a surface.</summary>
    Lies,

    /// <summary>Grows out of the ground: plants and trees.</summary>
    Grows,

    /// <summary>Flies, or floats, in the air.</summary>
    Flies,

    /// <summary>Swims or floats in water.</summary>
    Swims,

    /// <summary>Hangs on a wall or a rail.</summary>
    Hangs,

    /// <summary>Belongs out in space: planets, an Earth, a comet.</summary>
    Orbits,
}

/// <summary>How big a thing is in the world, in a few steps.</summary>
public enum SizeClass { Tiny, Small, Medium, Large, Huge }

/// <summary>Which colours a thing may come in: made things any, living things and food only their own kind's, some only their own.</summary>
public enum Colouring { Fixed, Natural, Any }

/// <summary>
/// Where a piece of art belongs and how big it is: its habits (the first is its usual one), its size in the
/// world, the colours it may come in, whether it comes in groups (flowers, trees, birds, fish, stars) and,
/// for a thing a sky holds only one of (a sun, a moon, an Earth), which one.
/// </summary>
public sealed record ArtPlace(string Code, string Name, IReadOnlyList<Habit> Habits, SizeClass Size, Colouring Colour, bool Groups = false, string? One = null)
{
    /// <summary>How much bigger than a thing of medium size this one is drawn at the same depth: real sizes, squeezed into a sticker's range.</summary>
    public float SizeFactor => SizeFactors[(int)Size];

    /// <summary>The drawn size of each size class, relative to one another.</summary>
    public static readonly float[] SizeFactors = { 0.45f, 0.66f, 0.95f, 1.32f, 1.75f };

    public bool Has(Habit h) => Habits.Contains(h);

    /// <summary>Whether it rests on what is under it (and so casts a shadow there).</summary>
    public bool Rests => Habits.Any(h => h is Habit.Stands or Habit.Lies or Habit.Grows);
}

/// <summary>The places of every piece of art, kept in content/art/places.json beside the art's measures.</summary>
public sealed class ArtPlaces
{
    public const string File = "art/places.json";

    private readonly Dictionary<string, ArtPlace> _byCode;

    public ArtPlaces(IEnumerable<ArtPlace> places) => _byCode = places.ToDictionary(p => p.Code, StringComparer.Ordinal);

    public IReadOnlyCollection<ArtPlace> All => _byCode.Values;

    public bool Has(string code) => _byCode.ContainsKey(code);

    public ArtPlace Get(string code) =>
        _byCode.TryGetValue(code, out var p) ? p : throw new KeyNotFoundException($"art {code} has no place in {File}: give it a habit, a size and a colouring");

    /// <summary>Reads the file's text: each art's code with its name, habit (one or several, by spaces), size, colouring and the optional groups and one.</summary>
    public static ArtPlaces Parse(string json)
    {
        var list = new List<ArtPlace>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                string Field(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                    ? v.GetString()! : throw new FormatException($"{File}: {p.Name} has no {name}");
                var habits = Field("habit").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Enum<Habit>(p.Name, "habit", h)).ToList();
                if (habits.Count == 0) throw new FormatException($"{File}: {p.Name} has no habit");
                bool groups = e.TryGetProperty("groups", out var g) && g.ValueKind == JsonValueKind.True;
                string? one = e.TryGetProperty("one", out var o) ? o.GetString() : null;
                list.Add(new ArtPlace(p.Name, e.TryGetProperty("name", out var n) ? n.GetString() ?? p.Name : p.Name, habits,
                    Enum<SizeClass>(p.Name, "size", Field("size")), Enum<Colouring>(p.Name, "colour", Field("colour")), groups, one));
            }
        }
        catch (JsonException x)
        {
            throw new FormatException($"{File}: {x.Message}");
        }
        return new ArtPlaces(list);
    }

    private static T Enum<T>(string code, string field, string value) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(value, ignoreCase: true, out var v) && System.Enum.IsDefined(v)
            ? v : throw new FormatException($"{File}: {code} has {field} '{value}', not one of {string.Join(", ", System.Enum.GetNames<T>()).ToLowerInvariant()}");
}
