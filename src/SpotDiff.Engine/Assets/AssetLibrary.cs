namespace SpotDiff.Engine.Assets;

/// <summary>
/// The game's content on disk: pictures, sounds and data assets, each loaded once and kept. Layouts name
/// them as "picture:art/sun.png", "sound:Clicker" and "asset:i18n/table.json"; the game may add picture
/// sources of its own under a prefix (generated level pictures, say).
/// </summary>
public sealed class AssetLibrary
{
    private static readonly string[] SoundEndings = { ".wav", ".ogg", ".mp3" };

    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string, Picture?>> _pictureSources = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<string, object>> _assetLoaders = new();

    public AssetLibrary(string contentRoot) => ContentRoot = Path.GetFullPath(contentRoot);

    public string ContentRoot { get; }

    /// <summary>A content-relative path made absolute; null when it would leave the content folder.</summary>
    public string? ContentPath(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        var root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Pictures named "prefix:…" come from <paramref name="source"/>, which returns null for an unknown name.</summary>
    public void AddPictureSource(string prefix, Func<string, Picture?> source) => _pictureSources[prefix] = source;

    /// <summary>Registers a picture made in memory under a name layouts can use with "picture:".</summary>
    public void AddPicture(Picture picture) => _pictures[picture.Name] = picture;

    public void AddAssetLoader<T>(Func<string, T> load) where T : class => _assetLoaders[typeof(T)] = p => load(p);

    public bool CanLoadAsset(Type t) => _assetLoaders.ContainsKey(t);

    /// <summary>A picture by name: a registered one, one of a picture source, or a PNG file under the content folder.</summary>
    public Picture? GetPicture(string name, out string? problem)
    {
        problem = null;
        if (_pictures.TryGetValue(name, out var p)) return p;
        int colon = name.IndexOf(':');
        if (colon > 0 && _pictureSources.TryGetValue(name[..colon], out var source))
        {
            // A source keeps what it wants to keep: level pictures, say, only the current level's.
            p = source(name[(colon + 1)..]);
            if (p == null) problem = $"no picture '{name}'";
            return p;
        }
        var path = ContentPath(name);
        if (path == null) { problem = $"picture '{name}' is outside the content folder"; return null; }
        if (!File.Exists(path)) { problem = $"no picture file content/{name}"; return null; }
        if (!PngInfo.TryReadSize(path, out int w, out int h)) { problem = $"content/{name} is not a PNG picture"; return null; }
        p = Picture.FromFile(name, path, w, h);
        _pictures[name] = p;
        return p;
    }

    /// <summary>A sound of content/sounds by name, without its ending.</summary>
    public SoundClip? GetSound(string name)
    {
        if (_sounds.TryGetValue(name, out var s)) return s;
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        foreach (var ending in SoundEndings)
        {
            var path = Path.Combine(ContentRoot, "sounds", name + ending);
            if (File.Exists(path))
            {
                s = new SoundClip(name, path);
                _sounds[name] = s;
                return s;
            }
        }
        return null;
    }

    /// <summary>A data asset of a kind that has a loader, from a content-relative path; loaded once.</summary>
    public object? GetAsset(Type type, string relative, out string? problem)
    {
        problem = null;
        var key = type.FullName + "|" + relative;
        if (_assets.TryGetValue(key, out var a)) return a;
        if (!_assetLoaders.TryGetValue(type, out var load)) { problem = $"no loader for assets of kind {type.Name}"; return null; }
        var path = ContentPath(relative);
        if (path == null || !File.Exists(path)) { problem = $"no asset file content/{relative}"; return null; }
        try
        {
            a = load(path);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            problem = $"content/{relative} cannot be read: {e.Message}";
            return null;
        }
        _assets[key] = a;
        return a;
    }
}
