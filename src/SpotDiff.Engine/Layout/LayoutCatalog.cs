using System.Text.Json;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Screens;

namespace SpotDiff.Engine.Layout;

/// <summary>What layouts are read against: the component kinds and the content.</summary>
public sealed class LayoutContext
{
    public LayoutContext(ComponentCatalog components, AssetLibrary assets)
    {
        Components = components;
        Assets = assets;
    }

    public ComponentCatalog Components { get; }
    public AssetLibrary Assets { get; }

    /// <summary>The save folder, for data files named "save:…" (the player's own levels); none in tests that have no saves.</summary>
    public string? SaveRoot { get; init; }

    public const string SavePrefix = "save:";

    /// <summary>
    /// Readers of the data files whose format the game knows (its level files), so that such a file is read
    /// by its format's own reader alone: each gives the data of a file it knows, as that reader read it, and
    /// null for one it does not, which is then read as plain JSON. A file it refuses is a <see cref="LayoutException"/>.
    /// </summary>
    public List<Func<string, JsonElement?>> DataReaders { get; } = new();

    /// <summary>A data file's path: under the save folder for "save:…", else under the content; null when it would leave its folder.</summary>
    public string? DataPath(string relative)
    {
        if (!relative.StartsWith(SavePrefix, StringComparison.Ordinal)) return Assets.ContentPath(relative);
        if (SaveRoot == null) return null;
        var root = Path.GetFullPath(SaveRoot);
        var full = Path.GetFullPath(Path.Combine(root, relative[SavePrefix.Length..]));
        return full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>
/// The screens of content/screens/. A file holds one screen ("screen": "Menu") or a numbered family of
/// screens made from one template ("screens": {"pattern": "Level${n:D3}", "var": "n", "from": 1, "to": 200}),
/// with optional "data" files read per screen ("data": {"level": "levels/level${n:D3}.json"}), "vars",
/// "templates" and the "elements" tree. A screen's layout is read and checked when it is first opened
/// and kept for later loads. Data named "save:mine/…" is read from the save folder: such a screen
/// exists only while its file does (a level the player made).
/// </summary>
public sealed class LayoutCatalog : IScreenSource
{
    /// <param name="Like">The layout this one is made like ("like"): its vars, templates and elements, where this one gives none of its own.</param>
    private sealed record Entry(string File, JsonElement Root, string? VarName, int Number, JsonElement? Like = null);

    private readonly LayoutContext _ctx;
    private readonly Dictionary<string, Entry> _screens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IBuiltScreen> _opened = new(StringComparer.Ordinal);

    /// <param name="keepGoing">
    /// A file that cannot be read is left out and its fault kept for <see cref="CheckAll(List{LayoutException}?, Func{string, bool})"/>
    /// (the content check lists every fault), instead of stopping here at the first.
    /// </param>
    public LayoutCatalog(string screensFolder, LayoutContext ctx, bool keepGoing = false)
    {
        _ctx = ctx;
        if (!Directory.Exists(screensFolder)) throw new LayoutException(screensFolder, null, "the screens folder is missing");
        foreach (var path in Directory.EnumerateFiles(screensFolder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                AddFile(path);
            }
            catch (LayoutException e) when (keepGoing)
            {
                _fileFaults.Add(e);
            }
        }
    }

    private readonly List<LayoutException> _fileFaults = new();

    public LayoutContext Context => _ctx;

    public IEnumerable<string> ScreenNames => _screens.Keys;

    private string Shown(string path) => Path.GetRelativePath(Path.GetDirectoryName(_ctx.Assets.ContentRoot) ?? ".", path);

    private void AddFile(string path)
    {
        var shown = Shown(path);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new LayoutException(shown, null, $"not valid JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object) throw new LayoutException(shown, null, "a layout must be a JSON object");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("screen" or "screens" or "like" or "data" or "vars" or "templates" or "elements" or "comment"))
                throw new LayoutException(shown, null, $"unknown key \"{p.Name}\" (known: screen, screens, like, data, vars, templates, elements)");
        JsonElement? like = root.TryGetProperty("like", out var likeName) ? Like(TextOf(likeName, shown, "\"like\""), shown) : null;
        if (root.TryGetProperty("screen", out var single))
        {
            Add(TextOf(single, shown, "\"screen\""), new Entry(shown, root, null, 0, like), shown);
        }
        else if (root.TryGetProperty("screens", out var family))
        {
            const string needs = "\"screens\" needs {\"pattern\": text, \"var\": name, \"from\": whole number, \"to\": whole number}";
            if (family.ValueKind != JsonValueKind.Object) throw new LayoutException(shown, null, needs);
            string pattern = family.TryGetProperty("pattern", out var p) ? TextOf(p, shown, "\"screens\" pattern") : "";
            string var = family.TryGetProperty("var", out var v) ? TextOf(v, shown, "\"screens\" var") : "n";
            if (!family.TryGetProperty("from", out var f) || !family.TryGetProperty("to", out var t) || pattern.Length == 0)
                throw new LayoutException(shown, null, needs);
            int from = WholeOf(f, shown, "\"screens\" from"), to = WholeOf(t, shown, "\"screens\" to");
            if ((long)to - from >= MaxFamily) throw new LayoutException(shown, null, $"\"screens\" makes more than {MaxFamily} screens");
            for (int n = from; n <= to; n++)
            {
                var scope = new Scope(null).With(var, (double)n);
                Add(Expression.Interpolate(pattern, scope.TryGet), new Entry(shown, root, var, n, like), shown);
            }
        }
        else throw new LayoutException(shown, null, "a layout needs \"screen\" (a name) or \"screens\" (a numbered family)");
    }

    /// <summary>The most screens one numbered family makes.</summary>
    public const int MaxFamily = 10000;

    private static string TextOf(JsonElement e, string shown, string what) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new LayoutException(shown, null, $"{what} must be a text, not {e.GetRawText()}");

    private static int WholeOf(JsonElement e, string shown, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n : throw new LayoutException(shown, null, $"{what} must be a whole number, not {e.GetRawText()}");

    private void Add(string name, Entry entry, string shown)
    {
        if (name.Length == 0) throw new LayoutException(shown, null, "empty screen name");
        if (_screens.TryGetValue(name, out var other))
            throw new LayoutException(shown, null, $"screen '{name}' is also made by {other.File}");
        _screens[name] = entry;
    }

    public bool Exists(string name) => _screens.TryGetValue(name, out var entry) && (!FromSave(entry) || SaveDataThere(name, entry));

    private static bool FromSave(Entry entry) =>
        entry.Root.TryGetProperty("data", out var data) && data.EnumerateObject().Any(d => d.Value.GetString()?.StartsWith(LayoutContext.SavePrefix, StringComparison.Ordinal) == true);

    private bool SaveDataThere(string name, Entry entry)
    {
        var scope = new Scope(null);
        scope.Set("screen", name);
        if (entry.VarName != null) scope.Set(entry.VarName, (double)entry.Number);
        foreach (var d in entry.Root.GetProperty("data").EnumerateObject())
        {
            try
            {
                if (_ctx.DataPath(Expression.Interpolate(d.Value.GetString() ?? "", scope.TryGet)) is not { } path || !File.Exists(path)) return false;
            }
            catch (Expression.EvalException)
            {
                return false;
            }
        }
        return true;
    }

    public IBuiltScreen Open(string name)
    {
        if (_opened.TryGetValue(name, out var built)) return built;
        if (!_screens.TryGetValue(name, out var entry))
            throw new LayoutException("content/screens", null, $"no screen named '{name}'");
        built = Read(name, entry);
        // A screen loaded again and again (the menu) is read once; one of a numbered family (a level)
        // is read at each load, so that its pictures are not all held for the rest of the run.
        if (entry.VarName == null) _opened[name] = built;
        return built;
    }

    private IBuiltScreen Read(string name, Entry entry)
    {
        try
        {
            return ReadChecked(name, entry);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException && e.Source?.StartsWith("System.Text.Json", StringComparison.Ordinal) == true)
        {
            // A value of the wrong JSON kind where the reader asks for a text, a number or a list.
            throw new LayoutException(entry.File, null, $"a value of the wrong JSON type ({e.Message})");
        }
    }

    private IBuiltScreen ReadChecked(string name, Entry entry)
    {
        var root = entry.Root;
        var scope = new Scope(null);
        scope.Set("screen", name);
        if (entry.VarName != null) scope.Set(entry.VarName, (double)entry.Number);
        if (root.TryGetProperty("data", out var data))
        {
            foreach (var d in data.EnumerateObject())
            {
                string rel;
                try { rel = Expression.Interpolate(d.Value.GetString() ?? "", scope.TryGet); }
                catch (Expression.EvalException e) { throw new LayoutException(entry.File, null, $"data \"{d.Name}\": {e.Message}"); }
                var path = _ctx.DataPath(rel);
                if (path == null || !File.Exists(path))
                    throw new LayoutException(entry.File, null, rel.StartsWith(LayoutContext.SavePrefix, StringComparison.Ordinal)
                        ? $"data \"{d.Name}\": no file {rel[LayoutContext.SavePrefix.Length..]} in the save folder"
                        : $"data \"{d.Name}\": no file content/{rel}");
                if (_ctx.DataReaders.Select(read => read(path)).FirstOrDefault(known => known != null) is { } read)
                {
                    scope.Set(d.Name, read);
                    continue;
                }
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    scope.Set(d.Name, doc.RootElement.Clone());
                }
                catch (JsonException e)
                {
                    throw new LayoutException(rel.StartsWith(LayoutContext.SavePrefix, StringComparison.Ordinal) ? rel : $"content/{rel}", null, $"not valid JSON: {e.Message}");
                }
            }
        }
        foreach (var v in Vars(entry))
        {
            try
            {
                object? value = v.Value.ValueKind == JsonValueKind.String && v.Value.GetString()!.StartsWith('=')
                    ? Expression.Unwrap(Expression.Evaluate(v.Value.GetString()![1..], scope.TryGet))
                    : v.Value.ValueKind == JsonValueKind.String ? Expression.Interpolate(v.Value.GetString()!, scope.TryGet)
                    : Expression.Unwrap(v.Value);
                scope.Set(v.Name, value);
            }
            catch (Expression.EvalException e) { throw new LayoutException(entry.File, null, $"var \"{v.Name}\": {e.Message}"); }
        }
        var templates = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (entry.Like is { } baseRoot && baseRoot.TryGetProperty("templates", out var bt))
            foreach (var t in bt.EnumerateObject()) templates[t.Name] = t.Value;
        if (root.TryGetProperty("templates", out var tj))
            foreach (var t in tj.EnumerateObject()) templates[t.Name] = t.Value;
        var reader = new LayoutReader(entry.File, _ctx, templates);
        if (!root.TryGetProperty("elements", out var elements) && !(entry.Like is { } b && b.TryGetProperty("elements", out elements)))
            throw new LayoutException(entry.File, null, "a layout needs \"elements\"");
        reader.ReadElements(elements, scope);
        reader.Bind();
        return new BuiltScreen(reader.Roots);
    }

    /// <summary>
    /// The vars in the order they are worked out: those of the layout this one is made like, each
    /// replaced where this one gives its own, then this one's others.
    /// </summary>
    private static IEnumerable<JsonProperty> Vars(Entry entry)
    {
        var own = entry.Root.TryGetProperty("vars", out var v) && v.ValueKind == JsonValueKind.Object
            ? v.EnumerateObject().ToList() : new List<JsonProperty>();
        var byName = new Dictionary<string, JsonProperty>(StringComparer.Ordinal);
        foreach (var p in own) byName.TryAdd(p.Name, p);
        var done = new HashSet<string>(StringComparer.Ordinal);
        if (entry.Like is { } like && like.TryGetProperty("vars", out var bv) && bv.ValueKind == JsonValueKind.Object)
            foreach (var p in bv.EnumerateObject())
            {
                done.Add(p.Name);
                yield return byName.TryGetValue(p.Name, out var mine) ? mine : p;
            }
        foreach (var p in own)
            if (!done.Contains(p.Name)) yield return p;
    }

    /// <summary>The root of the layout file a "like" names (content-relative).</summary>
    private JsonElement Like(string relative, string shown)
    {
        var path = _ctx.Assets.ContentPath(relative);
        if (path == null || !File.Exists(path)) throw new LayoutException(shown, null, $"like: no file content/{relative}");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new LayoutException($"content/{relative}", null, $"not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Opens every screen once: a content check that reports the first fault. A family read from the
    /// save folder is checked on those of its screens whose files are there.
    /// </summary>
    public int CheckAll() => CheckAll(null, _ => false);

    /// <summary>
    /// <see cref="CheckAll()"/> but for the screens <paramref name="skip"/> names (their faults are known
    /// already); with <paramref name="faults"/>, each screen's fault is added there and the check goes on.
    /// </summary>
    public int CheckAll(List<LayoutException>? faults, Func<string, bool> skip)
    {
        faults?.AddRange(_fileFaults);
        int n = 0;
        foreach (var name in _screens.Keys)
        {
            if (!Exists(name)) continue;
            n++;
            if (skip(name)) continue;
            try
            {
                Open(name);
            }
            catch (LayoutException e) when (faults != null)
            {
                faults.Add(e);
            }
        }
        return n;
    }

    private sealed class BuiltScreen : IBuiltScreen
    {
        private readonly IReadOnlyList<ElementSpec> _roots;

        public BuiltScreen(IReadOnlyList<ElementSpec> roots) => _roots = roots;

        public IReadOnlyList<Component> Build(World world, Screen screen)
        {
            var ctx = new BuildContext();
            var made = new List<Component>();
            foreach (var r in _roots) Make(r, null, world, ctx, made);
            foreach (var (planned, c) in ctx.Components)
                foreach (var (slot, value) in planned.Fields)
                    slot.Set(c, value(ctx));
            foreach (var (planned, o) in ctx.Objects)
                if (planned.Tap != null) o.Tap = planned.Tap(ctx);
            return made;
        }

        private static void Make(ElementSpec s, SceneObject? parent, World world, BuildContext ctx, List<Component> made)
        {
            var o = world.CreateObject(s.Name, parent);
            o.Origin = s.Path;
            o.LocalPosition = s.At;
            o.Size = s.Size;
            o.Pivot = s.Pivot;
            o.Scale = s.Scale;
            o.Opacity = s.Opacity;
            o.Layer = s.Layer;
            o.BlocksTaps = s.BlocksTaps;
            o.RoundHitArea = s.RoundHit;
            o.ClipsChildren = s.Clip;
            o.Keys = s.Keys;
            o.FocusOrder = s.Focus;
            o.IsButton = s.Button;
            if (s.Text is { } t)
            {
                var label = world.AddText(o);
                label.Text = t.Value;
                label.Size = t.Size;
                label.Colour = t.Colour;
                label.Align = t.Align;
                label.VAlign = t.VAlign;
                label.Bold = t.Bold;
                label.Outline = t.Outline;
            }
            if (s.Picture is { } p)
            {
                var pic = world.AddPicture(o);
                pic.Picture = p.Picture;
                pic.Tint = p.Tint;
                pic.Shape = p.Picture == null && p.Shape == ShapeKind.None ? ShapeKind.Rect : p.Shape;
                pic.CornerRadius = p.Radius;
                pic.Outline = p.Outline;
                pic.OutlineWidth = p.OutlineWidth;
                pic.KeepAspect = p.KeepAspect;
            }
            ctx.Objects[s] = o;
            foreach (var cs in s.Components)
            {
                var c = world.Attach(o, cs.Kind.Create());
                ctx.Components[cs] = c;
                made.Add(c);
            }
            // Shown is set after the children exist so that nothing is enabled twice.
            foreach (var child in s.Children) Make(child, o, world, ctx, made);
            o.Shown = s.Shown;
        }
    }
}
