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
        var svg = new Svg.Skia.SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException($"{Folder}/{code}.svg cannot be read");
        return new ArtPicture(code, svg, picture, picture.CullRect);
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
