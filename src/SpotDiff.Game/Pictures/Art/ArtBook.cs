using System.Collections.Concurrent;
using SkiaSharp;

namespace SpotDiff.Game.Pictures.Art;

/// <summary>
/// The vector art of content/art/twemoji, each SVG parsed once into a Skia picture and kept for the
/// life of the process. Safe to use from several threads: a picture is immutable once made.
/// </summary>
public sealed class ArtBook
{
    public const string Folder = "art/twemoji";

    private static readonly ConcurrentDictionary<string, ArtBook> Books = new(StringComparer.Ordinal);

    private readonly string _folder;
    private readonly ConcurrentDictionary<string, Lazy<ArtPicture>> _pictures = new(StringComparer.Ordinal);

    private ArtBook(string folder) => _folder = folder;

    /// <summary>The one book of a content folder.</summary>
    public static ArtBook For(string contentRoot) =>
        Books.GetOrAdd(Path.GetFullPath(Path.Combine(contentRoot, Folder)), f => new ArtBook(f));

    public string FolderPath => _folder;

    public bool Has(string code) => File.Exists(PathOf(code));

    public string PathOf(string code) => Path.Combine(_folder, code + ".svg");

    /// <summary>The art's picture; throws <see cref="FileNotFoundException"/> when the content lacks it.</summary>
    public ArtPicture Get(string code) =>
        _pictures.GetOrAdd(code, c => new Lazy<ArtPicture>(() => Load(c), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Parses the given art ahead of need, so the first level does not pay for it.</summary>
    public void WarmUp(IEnumerable<string> codes)
    {
        foreach (var c in codes)
            if (Has(c)) Get(c);
    }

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
