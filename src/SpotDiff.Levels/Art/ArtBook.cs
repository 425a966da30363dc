using System.Collections.Concurrent;
using SkiaSharp;

namespace SpotDiff.Levels.Art;

/// <summary>
/// The vector art of content/art/twemoji, each SVG parsed when first drawn into a Skia picture and kept
/// as long as the book is: a book made for one level's pictures lets its art go with it. Safe to use
/// from several threads: a picture is immutable once made.
/// </summary>
public sealed class ArtBook
{
    public const string Folder = "art/twemoji";

    private readonly string _folder;
    private readonly ConcurrentDictionary<string, Lazy<ArtPicture>> _pictures = new(StringComparer.Ordinal);

    /// <summary>A book of the content folder's art, with nothing parsed yet.</summary>
    public ArtBook(string contentRoot) => _folder = Path.GetFullPath(Path.Combine(contentRoot, Folder));

    public string FolderPath => _folder;

    public bool Has(string code) => File.Exists(PathOf(code));

    public string PathOf(string code) => Path.Combine(_folder, code + ".svg");

    /// <summary>The art's picture; throws <see cref="FileNotFoundException"/> when the content lacks it.</summary>
    public ArtPicture Get(string code) =>
        _pictures.GetOrAdd(code, c => new Lazy<ArtPicture>(() => Load(c), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private ArtPicture Load(string code)
    {
        var path = PathOf(code);
        if (!File.Exists(path)) throw new FileNotFoundException($"no art {Folder}/{code}.svg", path);
        var text = File.ReadAllText(path);
        if (ExternalReference(text) is { } outside)
            throw new InvalidDataException($"{Folder}/{code}.svg refers to '{outside}' outside itself; art is drawn from its own file alone");
        var svg = new Svg.Skia.SKSvg();
        using var bytes = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text));
        var picture = svg.Load(bytes) ?? throw new InvalidDataException($"{Folder}/{code}.svg cannot be read");
        return new ArtPicture(code, svg, picture, picture.CullRect);
    }

    private static readonly System.Text.RegularExpressions.Regex Url = new(@"url\(\s*['""]?\s*([^'""\s)]*)", System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// The first reference of the SVG to anything outside itself (an image, a <c>use</c> of another file,
    /// a style's url, an imported style sheet, an entity), or null: drawing a picture reads no other file
    /// and asks no network. A reference inside the file (<c>#id</c>) or inline data (<c>data:</c>) is its own.
    /// </summary>
    public static string? ExternalReference(string svg)
    {
        static bool Own(string reference) => reference.Length == 0 || reference.StartsWith('#') || reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase);
        if (svg.Contains("<!ENTITY", StringComparison.OrdinalIgnoreCase)) return "<!ENTITY";
        if (svg.Contains("@import", StringComparison.OrdinalIgnoreCase)) return "@import";
        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null };
        using var reader = System.Xml.XmlReader.Create(new StringReader(svg), settings);
        try
        {
            while (reader.Read())
            {
                if (reader.NodeType is System.Xml.XmlNodeType.Text or System.Xml.XmlNodeType.CDATA)
                {
                    foreach (System.Text.RegularExpressions.Match m in Url.Matches(reader.Value))
                        if (!Own(m.Groups[1].Value)) return m.Groups[1].Value;
                }
                if (reader.NodeType != System.Xml.XmlNodeType.Element || !reader.MoveToFirstAttribute()) continue;
                do
                {
                    var value = reader.Value.Trim();
                    if (reader.LocalName == "href" && !Own(value)) return value;
                    foreach (System.Text.RegularExpressions.Match m in Url.Matches(value))
                        if (!Own(m.Groups[1].Value)) return m.Groups[1].Value;
                }
                while (reader.MoveToNextAttribute());
            }
        }
        catch (System.Xml.XmlException)
        {
            // Not well formed: the SVG reader says so, in its own words.
        }
        return null;
    }
}

/// <summary>One parsed SVG: its picture and its view box (the square the art is drawn in).</summary>
public sealed class ArtPicture
{
    internal ArtPicture(string code, Svg.Skia.SKSvg owner, SKPicture picture, SKRect viewBox)
    {
        Code = code;
        Owner = owner;
        Picture = picture;
        ViewBox = viewBox;
    }

    public string Code { get; }
    public SKPicture Picture { get; }
    public SKRect ViewBox { get; }

    /// <summary>The SVG document owns the picture; keeping it referenced keeps the picture alive.</summary>
    internal Svg.Skia.SKSvg Owner { get; }

    public override string ToString() => Code;
}
