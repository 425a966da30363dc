/*
 * Expands a screen's JSON elements into a tree of ElementSpec. ReadElements passes each entry to
 * Expand, which deals with includes and repeats and hands each resulting element to ExpandOne.
 * ExpandOne merges the template chain, tests "if", fills in the spec, and calls Expand again for
 * children, so nesting is handled depth first. The value helpers (Value, Text, Number, Flag,
 * Numbers, Colour) work out expressions against the current Scope and turn failures into faults
 * that carry the element path. Tap handlers and component field values are stored raw with their
 * scope instead of being evaluated. Templates, included paths, the element count and the roots
 * build up over the reader's lifetime.
 */
using System.Numerics;
using System.Text.Json;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Layout;

/// <summary>
/// Turns a layout file into element specs for one screen: applies templates ("use", "with"), repeats
/// ("repeat" over a range or a list), conditions ("if") and expressions, then checks every component,
/// field, element reference and operation. Any fault is a <see cref="LayoutException"/> naming the file,
/// the element and what is missing.
/// </summary>
internal sealed partial class LayoutReader
{
    /// <summary>
    /// Checked against the merged keys in ExpandOne. A new element key needs an entry here and a
    /// case in the switch there: without the entry it is refused, and without the case it is
    /// accepted and then has no effect.
    /// </summary>
    private static readonly HashSet<string> ElementKeys = new(StringComparer.Ordinal)
    {
        "name", "use", "with", "repeat", "if", "at", "size", "pivot", "scale", "shown", "opacity", "layer",
        "shape", "picture", "text", "tap", "keys", "focus", "button", "blocksTaps", "hit", "clip", "components", "children", "comment",
    };

    private readonly string _file;
    private readonly LayoutContext _ctx;
    /// <summary>
    /// Held by reference and extended by Include, so the dictionary given to the constructor also
    /// gains the templates of included files.
    /// </summary>
    private readonly Dictionary<string, JsonElement> _templates;
    private readonly List<ElementSpec> _roots = new();

    public LayoutReader(string file, LayoutContext ctx, Dictionary<string, JsonElement> templates)
    {
        _file = file;
        _ctx = ctx;
        _templates = templates;
    }

    public IReadOnlyList<ElementSpec> Roots => _roots;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it as a throw
    /// expression inside switch arms and after ??. With two overloads, a bare null would be
    /// ambiguous, hence the cast in ReadElements.
    /// </summary>
    private LayoutException Fault(ElementSpec? e, string problem) => new(_file, e?.Path, problem);
    private LayoutException Fault(string? path, string problem) => new(_file, path, problem);

    // ---------- values ----------

    /// <summary>A JSON value with its expressions worked out: numbers, texts, booleans; arrays and objects stay JSON.</summary>
    private object? Value(JsonElement v, Scope scope, string? where)
    {
        try
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.String:
                    var s = v.GetString()!;
                    // A leading "=" makes the whole text one expression whose result keeps its
                    // type, so it can serve as a number, a flag or a list. Any other text is
                    // interpolated and stays a text.
                    if (s.StartsWith('=')) return Expression.Unwrap(Expression.Evaluate(s[1..], scope.TryGet));
                    return Expression.Interpolate(s, scope.TryGet);
                case JsonValueKind.Number: return v.GetDouble();
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.Null: return null;
                // The contents of arrays and objects are not worked out here; whoever reads the
                // items must evaluate each one, as Numbers does.
                default: return v;
            }
        }
        catch (Expression.EvalException e)
        {
            // Expression errors know nothing of the layout, so the file and element path are added
            // here.
            throw Fault(where, e.Message);
        }
    }

    /// <summary>
    /// JSON null becomes an empty text, not a fault, so callers that need content must check the
    /// length themselves, as ExpandOne does for names. Only lists and objects are refused.
    /// </summary>
    private string Text(JsonElement v, Scope scope, string? where, string what) =>
        Value(v, scope, where) switch
        {
            string s => s,
            double d => Expression.Format(d, null),
            bool b => b ? "true" : "false",
            null => "",
            _ => throw Fault(where, $"{what} must be a text"),
        };

    private float Number(JsonElement v, Scope scope, string? where, string what)
    {
        var x = Value(v, scope, where);
        // The fault quotes the raw JSON, so for an expression the author sees the formula as
        // written and not its result.
        try { return (float)Expression.ToNumber(x, what); }
        catch (Expression.EvalException) { throw Fault(where, $"{what} must be a number, not {v.GetRawText()}"); }
    }

    /// <summary>
    /// Numbers count as true unless they are zero. Texts are refused, even "true", and so is null.
    /// </summary>
    private bool Flag(JsonElement v, Scope scope, string? where, string what) => Value(v, scope, where) switch
    {
        bool b => b,
        double d => d != 0,
        _ => throw Fault(where, $"{what} must be true or false"),
    };

    private float[] Numbers(JsonElement v, Scope scope, string? where, string what, int min, int max)
    {
        var x = Value(v, scope, where);
        // A bare number stands for a one-item list only where one item is allowed: "scale": 2
        // gives [2], while "size": 2 falls through to the fault below.
        if (x is double d && min == 1) return new[] { (float)d };
        if (x is not JsonElement { ValueKind: JsonValueKind.Array } a || a.GetArrayLength() < min || a.GetArrayLength() > max)
            throw Fault(where, $"{what} must be a list of {min}{(max > min ? " to " + max : "")} numbers");
        // Each item is evaluated separately, so a list may mix plain numbers with expressions.
        return a.EnumerateArray().Select(i => Number(i, scope, where, what)).ToArray();
    }

    private Rgba Colour(JsonElement v, Scope scope, string? where, string what)
    {
        var s = Text(v, scope, where, what);
        if (!Rgba.TryParse(s, out var c)) throw Fault(where, $"{what} '{s}' is not a colour (#rgb, #rrggbb or #rrggbbaa)");
        return c;
    }

    // ---------- expansion ----------

    public void ReadElements(JsonElement list, Scope scope)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fault((string?)null, "\"elements\" must be a list");
        foreach (var e in list.EnumerateArray()) Expand(e, scope, null, _roots);
    }

    private void Expand(JsonElement json, Scope scope, ElementSpec? parent, List<ElementSpec> into)
    {
        // The element's own name is not known yet, so faults raised before it is read use the
        // parent's path and a question mark, such as "menu/?" for a child of "menu" and "/?" at
        // the root.
        string where = (parent?.Path + "/") + "?";
        if (json.ValueKind != JsonValueKind.Object) throw Fault(parent, "each element must be an object");
        // An object with "include" is replaced entirely by the other file's elements, and its
        // remaining keys are not read.
        if (json.TryGetProperty("include", out var include))
        {
            Include(Text(include, scope, where, "include"), scope, parent, into, where);
            return;
        }
        // Looked up on the element's own JSON, before templates are merged, because each copy
        // needs its own scope by the time Merge evaluates "use" and "with".
        if (json.TryGetProperty("repeat", out var repeat))
        {
            foreach (var s in RepeatScopes(repeat, scope, where)) ExpandOne(json, s, parent, into);
            return;
        }
        ExpandOne(json, scope, parent, into);
    }

    /// <summary>
    /// {"include": "screens/parts/x.json"} stands for the elements of another file (with its own templates),
    /// so that a panel several people work on, or several screens share, lives in a file of its own.
    /// </summary>
    private void Include(string relative, Scope scope, ElementSpec? parent, List<ElementSpec> into, string where)
    {
        var path = _ctx.Assets.ContentPath(relative);
        if (path == null || !File.Exists(path)) throw Fault(where, $"include: no file content/{relative}");
        // The path is recorded before the file is parsed and expanded, so a file that leads back
        // to itself is caught on the second visit instead of recursing without end.
        if (!_included.Add(path)) throw Fault(where, $"include: content/{relative} is included twice or includes itself");
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed at the end of this block.
            // Templates, tap handlers and component fields keep pointing into this JSON long after
            // that.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new LayoutException($"content/{relative}", null, $"not valid JSON: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("elements", out var elements) || elements.ValueKind != JsonValueKind.Array)
            throw new LayoutException($"content/{relative}", null, "an included part needs \"elements\" (a list) and may have \"templates\"");
        // Templates are registered before the part's elements are expanded, so those elements can
        // use them, and they stay available to the rest of the screen. A name already taken is
        // refused, not replaced, whether it came from the screen or from an earlier include.
        if (root.TryGetProperty("templates", out var templates))
            foreach (var t in templates.EnumerateObject())
                if (!_templates.TryAdd(t.Name, t.Value))
                    throw new LayoutException($"content/{relative}", null, $"template '{t.Name}' is also defined by the screen");
        // The part's elements take the includer's scope and parent, so they see its repeat
        // variables and "with" parameters and get paths beneath it.
        foreach (var e in elements.EnumerateArray()) Expand(e, scope, parent, into);
    }

    /// <summary>
    /// Entries are not removed once a file is done, so a path can be included once per reader. An
    /// include among the children of a repeated element therefore faults on the second copy.
    /// </summary>
    private readonly HashSet<string> _included = new(StringComparer.Ordinal);

    /// <summary>The most elements one repeat makes, and one screen holds.</summary>
    public const int MaxRepeat = 10000, MaxElements = 50000;

    /// <summary>
    /// Counts calls to ExpandOne, so an element later dropped by its "if" still uses up part of
    /// MaxElements.
    /// </summary>
    private int _expanded;

    /// <summary>
    /// Being an iterator, it runs only as Expand enumerates it: faults surface there, and each copy
    /// is fully expanded before the next scope is made.
    /// </summary>
    private IEnumerable<Scope> RepeatScopes(JsonElement repeat, Scope scope, string where)
    {
        if (repeat.ValueKind != JsonValueKind.Object || !repeat.TryGetProperty("var", out var varJson))
            throw Fault(where, "\"repeat\" needs {\"var\": name, \"from\": n, \"to\": m} or {\"var\": name, \"in\": list}");
        var name = Text(varJson, scope, where, "repeat var");
        string? indexName = repeat.TryGetProperty("index", out var ix) ? Text(ix, scope, where, "repeat index") : null;
        if (repeat.TryGetProperty("in", out var inJson))
        {
            var list = Value(inJson, scope, where);
            if (list is not JsonElement { ValueKind: JsonValueKind.Array } arr) throw Fault(where, "\"repeat\": \"in\" must give a list");
            int k = 0;
            foreach (var item in arr.EnumerateArray())
            {
                var s = scope.With(name, Expression.Unwrap(item));
                // The index counts from zero over the list items, including those whose element is
                // then dropped by "if".
                if (indexName != null) s = s.With(indexName, (double)k);
                k++;
                yield return s;
            }
            yield break;
        }
        if (!repeat.TryGetProperty("from", out var fromJson) || !repeat.TryGetProperty("to", out var toJson))
            throw Fault(where, "\"repeat\" needs \"from\" and \"to\", or \"in\"");
        double fromX = Number(fromJson, scope, where, "repeat from"), toX = Number(toJson, scope, where, "repeat to");
        // Compared as doubles: a bound of two billion, or one beyond the integers, must not wrap into a small count.
        if (!double.IsFinite(fromX) || !double.IsFinite(toX) || fromX < int.MinValue || toX > int.MaxValue)
            throw Fault(where, $"\"repeat\" bounds must be 32-bit whole numbers, not {fromX} to {toX}");
        if (toX - fromX > MaxRepeat) throw Fault(where, $"\"repeat\" of more than {MaxRepeat} elements");
        int from = (int)fromX, to = (int)toX;
        // Both ends are included: 1 to 3 gives three elements and 1 to 0 gives none. The counter
        // cannot wrap, because the bounds pass through float, whose largest value below 2^31 is
        // 2147483520, and anything larger was refused above.
        for (int i = from; i <= to; i++)
        {
            var s = scope.With(name, (double)i);
            // The index starts at zero whatever "from" is: for 5 to 7 the variable runs 5, 6, 7
            // and the index 0, 1, 2.
            if (indexName != null) s = s.With(indexName, (double)(i - from));
            yield return s;
        }
    }

    /// <summary>The element's own keys over those of its template chain.</summary>
    private Dictionary<string, JsonElement> Merge(JsonElement json, ref Scope scope, string where)
    {
        // Ordered from the element itself to its furthest template; the loops below walk it
        // backwards so that nearer entries overwrite further ones.
        var chain = new List<JsonElement> { json };
        var seen = new HashSet<string>();
        var cur = json;
        while (cur.TryGetProperty("use", out var useJson))
        {
            // Evaluated in the scope before any "with" is bound, so a template name can depend on
            // a repeat variable but not on the parameters given beside it.
            var t = Text(useJson, scope, where, "use");
            // Catches longer loops too: if a uses b and b uses a, the second sight of a faults.
            if (!seen.Add(t)) throw Fault(where, $"template '{t}' uses itself");
            if (!_templates.TryGetValue(t, out var tj)) throw Fault(where, $"no template '{t}'");
            chain.Add(tj);
            cur = tj;
        }
        // Values are replaced whole: an element that gives "children" or "components" drops the
        // template's list instead of adding to it. Only the three keys handled at the end of this
        // method are combined.
        var merged = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // "with" values of the element and its templates, the element's own winning
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var p in chain[i].EnumerateObject())
            {
                // "use" has been followed above, and "repeat" has been acted on in Expand, so
                // neither has meaning in the merged element.
                if (p.Name is "use" or "repeat") continue;
                merged[p.Name] = p.Value;
            }
        }
        foreach (var c in chain)
            if (c.TryGetProperty("with", out var with) && with.ValueKind != JsonValueKind.Object)
                throw Fault(where, "\"with\" must be an object");
        // Parameters bind outermost-last so that the using element's values override the template's defaults.
        var withs = chain.Where(c => c.TryGetProperty("with", out _)).Select(c => c.GetProperty("with")).Reverse().ToList();
        // Runs from the furthest template to the element. Each value is evaluated in the scope as
        // it stood before its own "with", so parameters of one "with" cannot refer to each other,
        // while an element's values can refer to its template's defaults. Through the ref
        // parameter the caller continues with the final scope.
        foreach (var w in withs)
        {
            var s = new Scope(scope);
            foreach (var p in w.EnumerateObject()) s.Set(p.Name, Value(p.Value, scope, where));
            scope = s;
        }
        // Nested objects of text, picture and shape merge one level deep.
        foreach (var key in new[] { "text", "picture", "shape" })
        {
            var parts = chain.Where(c => c.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Object).Select(c => c.GetProperty(key)).ToList();
            // When the nearest value is not an object, such as "text": "Hi", it stands alone.
            // Otherwise a template's {"size": 20, "bold": true} and the element's {"value": "Hi"}
            // give all three keys.
            if (parts.Count > 1 && merged[key].ValueKind == JsonValueKind.Object)
            {
                var d = new Dictionary<string, JsonElement>();
                for (int i = parts.Count - 1; i >= 0; i--)
                    foreach (var p in parts[i].EnumerateObject()) d[p.Name] = p.Value;
                merged[key] = ObjectOf(d);
            }
        }
        return merged;
    }

    /// <summary>
    /// A JsonElement can only come from parsed JSON, so the properties are written out and parsed
    /// again. The clone keeps the result usable after the document is disposed.
    /// </summary>
    private static JsonElement ObjectOf(Dictionary<string, JsonElement> properties)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in properties)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }

    private void ExpandOne(JsonElement json, Scope scope, ElementSpec? parent, List<ElementSpec> into)
    {
        string where = (parent?.Path + "/") + "?";
        // Repeats inside repeats multiply: the whole screen has a ceiling, not only each repeat.
        if (++_expanded > MaxElements) throw Fault(where, $"the screen expands to more than {MaxElements} elements");
        // Replaces the local scope with one that holds the "with" parameters, so everything below,
        // children included, sees them. The caller's scope variable is unaffected.
        var m = Merge(json, ref scope, where);
        // Tested after the parameters are bound, so it may use them, and before anything else is
        // read: a dropped element gets no name or key check, and its children are not expanded.
        if (m.TryGetValue("if", out var cond) && !Expression.ToBool(Value(cond, scope, where))) return;
        if (!m.TryGetValue("name", out var nameJson)) throw Fault(where, "an element needs a \"name\"");
        var name = Text(nameJson, scope, where, "name");
        // The slash separates names in Path, so a name containing one would make paths ambiguous.
        if (name.Length == 0 || name.Contains('/')) throw Fault(where, $"bad element name '{name}'");
        var e = new ElementSpec { Name = name, Path = parent == null ? name : parent.Path + "/" + name, Parent = parent };
        where = e.Path;
        // Works on merged keys, so an unknown key in a template is reported at the element that
        // uses it.
        foreach (var key in m.Keys)
            if (!ElementKeys.Contains(key)) throw Fault(where, $"unknown key \"{key}\" (known: {string.Join(", ", ElementKeys.Order())})");
        foreach (var (key, v) in m)
        {
            switch (key)
            {
                case "at":
                    var at = Numbers(v, scope, where, "at", 2, 3);
                    e.At = new Vector3(at[0], at[1], at.Length > 2 ? at[2] : 0);
                    break;
                case "size":
                    var size = Numbers(v, scope, where, "size", 2, 2);
                    e.Size = new Vector2(size[0], size[1]);
                    break;
                case "pivot":
                    var pv = Numbers(v, scope, where, "pivot", 2, 2);
                    e.Pivot = new Vector2(pv[0], pv[1]);
                    break;
                case "scale":
                    var sc = Numbers(v, scope, where, "scale", 1, 3);
                    // A single number scales x and y and leaves z at 1: 2 gives (2, 2, 1), and [2,
                    // 3] gives (2, 3, 1).
                    e.Scale = sc.Length == 1 ? new Vector3(sc[0], sc[0], 1) : new Vector3(sc[0], sc[1], sc.Length > 2 ? sc[2] : 1);
                    break;
                case "shown": e.Shown = Flag(v, scope, where, "shown"); break;
                // Out-of-range values are clamped, not refused: 1.5 becomes 1.
                case "opacity": e.Opacity = Math.Clamp(Number(v, scope, where, "opacity"), 0, 1); break;
                case "layer": e.Layer = (int)Number(v, scope, where, "layer"); break;
                case "blocksTaps": e.BlocksTaps = Flag(v, scope, where, "blocksTaps"); break;
                case "clip": e.Clip = Flag(v, scope, where, "clip"); break;
                case "button": e.Button = Flag(v, scope, where, "button"); break;
                case "hit":
                    var hit = Text(v, scope, where, "hit");
                    e.RoundHit = hit switch
                    {
                        "circle" or "ellipse" => true,
                        "rect" => false,
                        _ => throw Fault(where, $"hit must be \"rect\" or \"circle\", not '{hit}'"),
                    };
                    break;
                case "keys":
                    // The list itself must be written literally, since it is not passed through
                    // Value; the items may be expressions. The same holds for "components" and
                    // "children".
                    if (v.ValueKind != JsonValueKind.Array) throw Fault(where, "keys must be a list of key names");
                    e.Keys = v.EnumerateArray().Select(k => Text(k, scope, where, "key")).ToArray();
                    foreach (var k in e.Keys)
                        if (!Input.InputRouter.KeyNames.Contains(k))
                            throw Fault(where, $"no key is named '{k}': the keys are {string.Join(", ", Input.InputRouter.KeyNames)}");
                    break;
                case "focus":
                    float focus = Number(v, scope, where, "focus");
                    // The comparison with the floor refuses fractions, and also NaN, which is
                    // unequal to everything.
                    if (focus != MathF.Floor(focus) || focus < 0 || focus > 10000) throw Fault(where, $"focus is a whole number from 0 to 10000, not {focus}");
                    e.Focus = (int)focus;
                    break;
                case "text": e.Text = ReadText(v, scope, where); break;
                // The PictureSpec is created before ReadPictureRef runs, so the tint and aspect
                // that method writes land on the same object. "shape" uses that object as well,
                // and either key may come first.
                case "picture": (e.Picture ??= new PictureSpec()).Picture = ReadPictureRef(v, scope, where, e); break;
                case "shape": ReadShape(v, scope, where, e.Picture ??= new PictureSpec()); break;
                // Stored unevaluated together with the scope, since the repeat variables and
                // parameters of this element could not be recovered later.
                case "tap": e.TapRaw = (v, scope); break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Fault(where, "components must be a list");
                    foreach (var c in v.EnumerateArray()) e.Components.Add(ReadComponent(c, scope, e));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Fault(where, "children must be a list");
                    // Goes through Expand, not ExpandOne, so children may be includes or repeats
                    // themselves.
                    foreach (var c in v.EnumerateArray()) Expand(c, scope, e, e.Children);
                    break;
            }
        }
        // Added last, once its children are in place, so a parent joins its list complete, and
        // siblings keep their order in the JSON.
        into.Add(e);
    }

    private TextSpec ReadText(JsonElement v, Scope scope, string where)
    {
        var t = new TextSpec();
        // The short form sets only the text and leaves the other settings at the defaults of
        // TextSpec.
        if (v.ValueKind != JsonValueKind.Object)
        {
            t.Value = Text(v, scope, where, "text");
            return t;
        }
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "value": t.Value = Text(p.Value, scope, where, "text value"); break;
                case "size": t.Size = Number(p.Value, scope, where, "text size"); break;
                case "color": t.Colour = Colour(p.Value, scope, where, "text color"); break;
                case "outline": t.Outline = Colour(p.Value, scope, where, "text outline"); break;
                case "bold": t.Bold = Flag(p.Value, scope, where, "text bold"); break;
                case "align":
                    t.Align = Text(p.Value, scope, where, "text align") switch
                    {
                        "left" => TextAlign.Left, "center" => TextAlign.Center, "right" => TextAlign.Right,
                        var a => throw Fault(where, $"text align must be left, center or right, not '{a}'"),
                    };
                    break;
                case "valign":
                    t.VAlign = Text(p.Value, scope, where, "text valign") switch
                    {
                        "top" => TextVAlign.Top, "middle" => TextVAlign.Middle, "bottom" => TextVAlign.Bottom,
                        var a => throw Fault(where, $"text valign must be top, middle or bottom, not '{a}'"),
                    };
                    break;
                default: throw Fault(where, $"unknown text key \"{p.Name}\" (known: value, size, color, outline, bold, align, valign)");
            }
        }
        return t;
    }

    /// <summary>
    /// Returns the picture for the caller to assign, but writes tint and aspect directly to the
    /// element's PictureSpec. An object without "source" gives null, leaving the spec with a tint
    /// and no picture.
    /// </summary>
    private Assets.Picture? ReadPictureRef(JsonElement v, Scope scope, string where, ElementSpec e)
    {
        if (v.ValueKind == JsonValueKind.Object)
        {
            Assets.Picture? pic = null;
            foreach (var p in v.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "source": pic = LoadPicture(Text(p.Value, scope, where, "picture source"), where); break;
                    case "tint": (e.Picture ??= new PictureSpec()).Tint = Colour(p.Value, scope, where, "picture tint"); break;
                    case "keepAspect": (e.Picture ??= new PictureSpec()).KeepAspect = Flag(p.Value, scope, where, "keepAspect"); break;
                    default: throw Fault(where, $"unknown picture key \"{p.Name}\" (known: source, tint, keepAspect)");
                }
            }
            return pic;
        }
        var s = Text(v, scope, where, "picture");
        // An empty text means no picture, so an expression can switch it off. In the object form
        // an empty "source" still goes to LoadPicture.
        return s.Length == 0 ? null : LoadPicture(s, where);
    }

    private Assets.Picture LoadPicture(string reference, string where)
    {
        // The prefix is optional: "picture:cat" and "cat" name the same picture.
        var name = reference.StartsWith("picture:", StringComparison.Ordinal) ? reference["picture:".Length..] : reference;
        return _ctx.Assets.GetPicture(name, out var problem) ?? throw Fault(where, problem ?? $"no picture '{name}'");
    }

    private void ReadShape(JsonElement v, Scope scope, string where, PictureSpec pic)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            pic.Shape = ShapeOf(Text(v, scope, where, "shape"), where);
            return;
        }
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "kind": pic.Shape = ShapeOf(Text(p.Value, scope, where, "shape kind"), where); break;
                // Writes the same Tint as the picture's "tint", so if an element gives both, the
                // one read later wins.
                case "fill": pic.Tint = Colour(p.Value, scope, where, "shape fill"); break;
                case "radius": pic.Radius = Number(p.Value, scope, where, "shape radius"); break;
                case "outline": pic.Outline = Colour(p.Value, scope, where, "shape outline"); break;
                case "width": pic.OutlineWidth = Number(p.Value, scope, where, "shape width"); break;
                default: throw Fault(where, $"unknown shape key \"{p.Name}\" (known: kind, fill, radius, outline, width)");
            }
        }
    }

    /// <summary>
    /// Names are matched exactly, including case, and "circle" is another name for the ellipse.
    /// </summary>
    private ShapeKind ShapeOf(string s, string where) => s switch
    {
        "rect" => ShapeKind.Rect,
        "roundrect" => ShapeKind.RoundRect,
        "ellipse" or "circle" => ShapeKind.Ellipse,
        "ring" => ShapeKind.Ring,
        "none" => ShapeKind.None,
        _ => throw Fault(where, $"shape must be rect, roundrect, circle, ring or none, not '{s}'"),
    };

    private ComponentSpec ReadComponent(JsonElement c, Scope scope, ElementSpec owner)
    {
        // The short form "X" is rewritten as {"type": "X"}, so both forms share the checks below.
        if (c.ValueKind == JsonValueKind.String)
            c = ObjectOf(new Dictionary<string, JsonElement> { ["type"] = c });
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeJson))
            throw Fault(owner, "a component needs a \"type\"");
        var type = Text(typeJson, scope, owner.Path, "component type");
        // The kind is resolved during expansion, so an unknown component is reported at its
        // element.
        if (!_ctx.Components.TryGet(type, out var kind)) throw Fault(owner, $"unknown component '{type}'");
        var planned = new ComponentSpec { Kind = kind, Owner = owner };
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type" || p.Name == "comment") continue;
            if (p.Name != "fields") throw Fault(owner, $"unknown component key \"{p.Name}\" (known: type, fields)");
            if (p.Value.ValueKind != JsonValueKind.Object) throw Fault(owner, $"{type}: fields must be an object");
            foreach (var f in p.Value.EnumerateObject())
            {
                // Field names may hold ${…} like element names, so one template can serve components
                // whose fields differ by a number ("CompletoSubNivel${marca}").
                string name;
                // Only interpolated, unlike values: a field name beginning with "=" is not
                // evaluated as an expression. With marca at 2 the example above becomes
                // "CompletoSubNivel2".
                try { name = Expression.Interpolate(f.Name, scope.TryGet); }
                catch (Expression.EvalException e) { throw Fault(owner, $"{type}: field name \"{f.Name}\": {e.Message}"); }
                // The value stays raw and keeps its scope, so that it can be worked out later with
                // the variables of this copy of the element.
                planned.RawFields.Add((name, f.Value, scope));
            }
        }
        return planned;
    }
}
