namespace SpotDiff.Engine.Assets;

/// <summary>
/// A picture: either a file of the game's content or pixels made in memory (RGBA, 8 bits a channel,
/// rows from the top). The host turns it into a texture once and keeps it. A picture drawn in code
/// (<see cref="Painted"/>) makes its pixels the first time they are asked for, on whichever thread
/// asks, and may drop them once the host has them on the GPU; they are made again if asked for again.
/// Being drawn, not stored, it can also be painted at another size (<see cref="PaintAt"/>): a host
/// shows it sharp however large the window makes it.
/// </summary>
public sealed class Picture
{
    private readonly Func<int, int, byte[]>? _paint;
    private readonly object _making = new();
    private byte[]? _rgba;

    private Picture(string name, int width, int height, string? file, byte[]? rgba, Func<int, int, byte[]>? paint)
    {
        Name = name;
        Width = width;
        Height = height;
        File = file;
        _rgba = rgba;
        _paint = paint;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public string? File { get; }

    /// <summary>The pixels; a painted picture's are made now if they are not at hand.</summary>
    public byte[]? Rgba
    {
        get
        {
            if (_rgba != null || _paint == null) return _rgba;
            lock (_making)
            {
                if (_rgba != null) return _rgba;
                return _rgba = PaintAt(Width, Height);
            }
        }
    }

    /// <summary>A painted picture's pixels at <paramref name="width"/>×<paramref name="height"/>, made now and not kept (any thread).</summary>
    public byte[] PaintAt(int width, int height)
    {
        if (_paint == null) throw new InvalidOperationException($"picture {Name} is not painted in code");
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var rgba = _paint(width, height);
        if (rgba.Length != width * height * 4)
            throw new InvalidOperationException($"picture {Name}: {rgba.Length} bytes for {width}×{height}");
        return rgba;
    }

    /// <summary>Pixels made in code when first needed.</summary>
    public bool IsPainted => _paint != null;

    /// <summary>Lets a painted picture's pixels go (the host has them on the GPU); others keep theirs.</summary>
    public void DropPixels()
    {
        if (_paint == null) return;
        lock (_making) _rgba = null;
    }

    public static Picture FromFile(string name, string path, int width, int height) => new(name, width, height, path, null, null);

    public static Picture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"picture {name}: {rgba.Length} bytes for {width}×{height}");
        return new Picture(name, width, height, null, rgba, null);
    }

    /// <summary>
    /// A picture of <paramref name="width"/>×<paramref name="height"/> whose pixels <paramref name="paint"/>
    /// makes, at the size it is given, when they are first needed.
    /// </summary>
    public static Picture Painted(string name, int width, int height, Func<int, int, byte[]> paint) => new(name, width, height, null, null, paint);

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
