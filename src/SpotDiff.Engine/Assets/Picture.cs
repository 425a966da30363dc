namespace SpotDiff.Engine.Assets;

/// <summary>
/// A picture: either a file of the game's content or pixels made in memory (RGBA, 8 bits a channel,
/// rows from the top). The host turns it into a texture once and keeps it.
/// </summary>
public sealed class Picture
{
    private Picture(string name, int width, int height, string? file, byte[]? rgba)
    {
        Name = name;
        Width = width;
        Height = height;
        File = file;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? File { get; }
    public byte[]? Rgba { get; }

    public static Picture FromFile(string name, string path, int width, int height) => new(name, width, height, path, null);

    public static Picture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"picture {name}: {rgba.Length} bytes for {width}×{height}");
        return new Picture(name, width, height, null, rgba);
    }

    public override string ToString() => Name;
}

/// <summary>A short sound of the game's sound bank.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, string file)
    {
        Name = name;
        File = file;
    }

    public string Name { get; }
    public string File { get; }
    public override string ToString() => Name;
}
