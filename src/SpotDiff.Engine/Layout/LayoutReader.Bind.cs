/*
 * Turns the raw field values and tap texts gathered while the elements were read into delegates
 * that a screen build runs later. Bind first indexes the whole tree by element name and component
 * kind, then sends fields through Convert and taps through BindTap, both of which use ResolveRef
 * for "@" references. Bad values, unknown names and ambiguous references are thrown here as layout
 * faults, before anything is built. The delegates hold specs, not live objects, and look these up
 * in the BuildContext they are given, so one bound layout can be built repeatedly. Bind must
 * therefore run after the elements are read, and once, since it appends to each component's
 * Fields.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Layout;

internal sealed partial class LayoutReader
{
    /// <summary>
    /// Null until Bind fills it; ResolveRef relies on that having happened. A name maps to a list
    /// because duplicates are legal until a reference needs one of them.
    /// </summary>
    private Dictionary<string, List<ElementSpec>>? _byName;
    /// <summary>
    /// Components of the whole screen by kind name, for taps that name no element.
    /// </summary>
    private Dictionary<string, List<ComponentSpec>>? _byKind;

    /// <summary>Works out every field value and tap binding once the whole tree is known.</summary>
    public void Bind()
    {
        _byName = new(StringComparer.Ordinal);
        _byKind = new(StringComparer.Ordinal);
        // The indexes are completed in a pass of their own because a field may refer to an element
        // that comes later in the tree.
        var all = _roots.SelectMany(r => r.SelfAndDescendants()).ToList();
        foreach (var e in all)
        {
            if (!_byName.TryGetValue(e.Name, out var list)) _byName[e.Name] = list = new();
            list.Add(e);
            foreach (var c in e.Components)
            {
                if (!_byKind.TryGetValue(c.Kind.Name, out var kinds)) _byKind[c.Kind.Name] = kinds = new();
                kinds.Add(c);
            }
        }
        foreach (var e in all)
        {
            foreach (var c in e.Components)
            {
                foreach (var (name, raw, scope) in c.RawFields)
                {
                    if (!c.Kind.Fields.TryGetValue(name, out var slot))
                        throw Fault(e, $"component {c.Kind.Name} has no field '{name}' a layout can set");
                    // The raw value is converted against the declared shape of the slot, and the
                    // "Kind.field" text goes along so that a fault can say where it arose.
                    c.Fields.Add((slot, Convert(raw, scope, slot.Shape, e, $"{c.Kind.Name}.{name}")));
                }
                // Only the presence of the name counts: a required reference field written as null
                // passes this test.
                var missing = c.Kind.RequiredFields.Where(f => !c.RawFields.Any(r => r.Name == f)).ToList();
                // At most six names are listed; with eight missing, the message gives six "and 2
                // more".
                if (missing.Count > 0)
                    throw Fault(e, $"component {c.Kind.Name} needs {(missing.Count == 1 ? "field" : "fields")} {string.Join(", ", missing.Take(6).Select(m => $"'{m}'"))}{(missing.Count > 6 ? $" and {missing.Count - 6} more" : "")}");
            }
            // The pattern does not match a null TapRaw, so an element without a tap keeps Tap
            // unset and the build skips it.
            if (e.TapRaw is var (raw2, scope2)) e.Tap = BindTap(Text(raw2, scope2, e.Path, "tap"), e);
        }
    }

    /// <summary>"@name", "@a/b", "@self", "@parent", "@./child", "@../sibling".</summary>
    private ElementSpec ResolveRef(string reference, ElementSpec from, string what)
    {
        // Drops the leading "@", which callers have already checked for.
        var r = reference[1..];
        if (r == "self") return from;
        if (r == "parent") return from.Parent ?? throw Fault(from, $"{what}: '@parent' of a root element");
        ElementSpec? start;
        string rest;
        if (r.StartsWith("./", StringComparison.Ordinal)) { start = from; rest = r[2..]; }
        else if (r.StartsWith("../", StringComparison.Ordinal))
        {
            // The first "../" moves to the parent and each further one goes up another level: from
            // A/B/C, "@../../X" starts at A and looks for X below it.
            start = from.Parent ?? throw Fault(from, $"{what}: '{reference}' goes above the root");
            rest = r[3..];
            while (rest.StartsWith("../", StringComparison.Ordinal))
            {
                start = start.Parent ?? throw Fault(from, $"{what}: '{reference}' goes above the root");
                rest = rest[3..];
            }
        }
        else
        {
            var parts0 = r.Split('/');
            if (!_byName!.TryGetValue(parts0[0], out var found))
                throw Fault(from, $"{what}: no element named '{parts0[0]}'");
            if (found.Count > 1)
                throw Fault(from, $"{what}: {found.Count} elements are named '{parts0[0]}' ({string.Join(", ", found.Take(3).Select(f => f.Path))}…); name it by a path such as '@Parent/{parts0[0]}' or '@../{parts0[0]}'");
            start = found[0];
            rest = string.Join('/', parts0.Skip(1));
        }
        var cur = start;
        foreach (var part in rest.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // A part matches at any depth below the current element, not just among its direct
            // children. Skip(1) leaves out the element itself, and two hits are enough to know
            // that the name is ambiguous.
            var next = cur.SelfAndDescendants().Skip(1).Where(d => d.Name == part).Take(2).ToList();
            if (next.Count == 0) throw Fault(from, $"{what}: no element '{part}' under '{cur.Path}'");
            if (next.Count > 1) throw Fault(from, $"{what}: several elements '{part}' under '{cur.Path}'");
            cur = next[0];
        }
        return cur;
    }

    /// <summary>
    /// Picks the target component and operation now, so that a mistyped tap fails when the layout
    /// is read, and returns a delegate that binds the operation to the live component of each
    /// build.
    /// </summary>
    private Func<BuildContext, TapBinding> BindTap(string text, ElementSpec e)
    {
        // "Kind.Operation" (the one component of that kind on the screen) or "@element Kind.Operation".
        ElementSpec? on = null;
        var opText = text.Trim();
        if (opText.StartsWith('@'))
        {
            int space = opText.IndexOf(' ');
            if (space < 0) throw Fault(e, $"tap '{text}' must be \"Kind.Operation\" or \"@element Kind.Operation\"");
            on = ResolveRef(opText[..space], e, "tap");
            opText = opText[(space + 1)..].Trim();
        }
        int dot = opText.IndexOf('.');
        // Rejects both a missing dot (-1) and an empty kind name (0).
        if (dot <= 0) throw Fault(e, $"tap '{text}' must be \"Kind.Operation\"");
        var kindName = opText[..dot];
        var opName = opText[(dot + 1)..];
        var matches = on != null
            ? on.Components.Where(c => c.Kind.Name == kindName).ToList()
            : _byKind!.GetValueOrDefault(kindName) ?? new List<ComponentSpec>();
        // Tested before the match count so that a misspelt kind is reported as unknown rather than
        // as absent from the screen.
        if (!_ctx.Components.TryGet(kindName, out var kind)) throw Fault(e, $"tap '{text}': unknown component '{kindName}'");
        if (matches.Count == 0)
            throw Fault(e, on == null ? $"tap '{text}': the screen has no {kindName} component" : $"tap '{text}': element '{on.Path}' has no {kindName} component");
        if (matches.Count > 1)
            throw Fault(e, $"tap '{text}': the screen has {matches.Count} {kindName} components; say which with \"@element {opText}\"");
        if (!kind.Operations.TryGetValue(opName, out var op))
            throw Fault(e, $"tap '{text}': component {kindName} has no operation '{opName}'");
        var target = matches[0];
        // The component is looked up by its spec at build time because each build makes new
        // components; this needs ctx.Components to be filled first.
        return ctx =>
        {
            var c = ctx.Components[target];
            return new TapBinding(c, opName, op.Bind(c));
        };
    }

    /// <summary>A field value of a given type, checked now and made at build.</summary>
    private Func<BuildContext, object?> Convert(JsonElement raw, Scope scope, ValueShape shape, ElementSpec e, string what)
    {
        var type = shape.Type;
        // A nullable type is handled as its underlying type, so int? takes the int branch below.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;

        if (raw.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Fault(e, $"{what} cannot be empty");
            return _ => null;
        }

        // Element references
        if (type == typeof(SceneObject) || type == typeof(TextLabel) || type == typeof(PictureElement) || typeof(Component).IsAssignableFrom(type))
        {
            var s = Text(raw, scope, e.Path, what);
            if (!s.StartsWith('@')) throw Fault(e, $"{what} must name an element as '@name', not '{s}'");
            var target = ResolveRef(s, e, what);
            if (type == typeof(SceneObject)) return ctx => ctx.Objects[target];
            if (type == typeof(TextLabel))
            {
                // The build makes a label only for a spec that has text, so checking the spec here
                // ensures that the lookup finds one.
                if (target.Text == null) throw Fault(e, $"{what}: element '{target.Path}' has no text");
                return ctx => ctx.Objects[target].Text;
            }
            if (type == typeof(PictureElement))
            {
                if (target.Picture == null) throw Fault(e, $"{what}: element '{target.Path}' has no picture");
                return ctx => ctx.Objects[target].Picture;
            }
            // A field typed as a base class accepts a derived component. Unlike a tap, several
            // matches are no fault: the first in the element's list is taken.
            var comp = target.Components.FirstOrDefault(c => type.IsAssignableFrom(c.Kind.Type))
                ?? throw Fault(e, $"{what}: element '{target.Path}' has no {type.Name} component");
            return ctx => ctx.Components[comp];
        }

        if (type == typeof(SoundClip))
        {
            var s = Text(raw, scope, e.Path, what);
            // The prefix is optional: "sound:click" and "click" name the same clip.
            var name = s.StartsWith("sound:", StringComparison.Ordinal) ? s[6..] : s;
            // The clip is fetched while binding, so a missing sound fails here, and builds of this
            // layout share the one instance.
            var clip = _ctx.Assets.GetSound(name) ?? throw Fault(e, $"{what}: no sound '{name}' in content/sounds");
            return _ => clip;
        }
        if (type == typeof(Picture))
        {
            var s = Text(raw, scope, e.Path, what);
            var pic = LoadPicture(s, e.Path);
            return _ => pic;
        }
        if (_ctx.Assets.CanLoadAsset(type))
        {
            var s = Text(raw, scope, e.Path, what);
            var path = s.StartsWith("asset:", StringComparison.Ordinal) ? s[6..] : s;
            var asset = _ctx.Assets.GetAsset(type, path, out var problem) ?? throw Fault(e, $"{what}: {problem}");
            return _ => asset;
        }

        if (type == typeof(string)) { var s = Text(raw, scope, e.Path, what); return _ => s; }
        if (type == typeof(bool)) { var b = Flag(raw, scope, e.Path, what); return _ => b; }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short))
        {
            var n = Number(raw, scope, e.Path, what);
            // A number that differs from its floor has a fraction: 3 passes, 2.5 is refused.
            if (n != MathF.Floor(n)) throw Fault(e, $"{what} must be a whole number, not {n}");
            // Each boxed on its own: one ?: over int, long and short would box them all as long.
            object v = type == typeof(int) ? (object)(int)n : type == typeof(long) ? (object)(long)n : (object)(short)n;
            return _ => v;
        }
        if (type == typeof(float)) { var n = Number(raw, scope, e.Path, what); return _ => n; }
        // Widened before it is boxed, so that the slot receives a boxed double and not a boxed
        // float.
        if (type == typeof(double)) { var n = (double)Number(raw, scope, e.Path, what); return _ => n; }
        if (type == typeof(Rgba)) { var c = Colour(raw, scope, e.Path, what); return _ => c; }
        if (type == typeof(Vector2))
        {
            var n = Numbers(raw, scope, e.Path, what, 2, 2);
            var v = new Vector2(n[0], n[1]);
            return _ => v;
        }
        if (type == typeof(Vector3))
        {
            var n = Numbers(raw, scope, e.Path, what, 2, 3);
            // The third number is optional: [3, 4] gives (3, 4, 0).
            var v = new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0);
            return _ => v;
        }
        if (shape.EnumMembers is { } names)
        {
            var x = Value(raw, scope, e.Path);
            // An enum member is given by its exact, case-sensitive name or by its numeric value.
            // When nothing matches, the Name test fails and the switch falls through to the fault
            // listing the allowed names.
            object v = x switch
            {
                string s when names.FirstOrDefault(m => m.Name == s) is { Name: not null } m => m.Value,
                double d when names.FirstOrDefault(m => System.Convert.ToInt64(m.Value, CultureInfo.InvariantCulture) == (long)d) is { Name: not null } m => m.Value,
                _ => throw Fault(e, $"{what} must be one of {string.Join(", ", names.Select(m => m.Name))}"),
            };
            return _ => v;
        }

        // Lists and arrays
        if (shape.Item is { } item && shape.MakeList is { } makeList)
        {
            // The value is evaluated before its kind is tested, so the list may also come from an
            // expression that yields a JSON array.
            var listValue = Value(raw, scope, e.Path);
            if (listValue is not JsonElement { ValueKind: JsonValueKind.Array } arr) throw Fault(e, $"{what} must be a list");
            // ToList converts the items now, so a bad one faults during Bind with its index in the
            // message, such as "Kind.field[2]". Items go through Convert again and may themselves
            // be references, records or lists.
            var items = arr.EnumerateArray().Select((it, i) => Convert(it, scope, item, e, $"{what}[{i}]")).ToList();
            return ctx =>
            {
                // Items are made anew for each build, as references among them must point at that
                // build's objects.
                var values = new object?[items.Count];
                for (int i = 0; i < items.Count; i++) values[i] = items[i](ctx);
                return makeList(values);
            };
        }

        // Plain records filled field by field (a prize of the calendar, say)
        if (shape.MakeRecord is { } makeRecord && shape.RecordMembers is { } members)
        {
            // This tests the raw JSON, so a record must be written out as an object; an expression
            // text is refused here, though its members may hold expressions.
            if (raw.ValueKind != JsonValueKind.Object) throw Fault(e, $"{what} must be an object with the fields of {type.Name}");
            var setters = new List<(RecordMember Member, Func<BuildContext, object?> Value)>();
            foreach (var p in raw.EnumerateObject())
            {
                if (!members.TryGetValue(p.Name, out var member)) throw Fault(e, $"{what}: {type.Name} has no field '{p.Name}'");
                setters.Add((member, Convert(p.Value, scope, member.Shape, e, $"{what}.{p.Name}")));
            }
            return ctx =>
            {
                var o = makeRecord();
                // Members the layout leaves out keep what makeRecord gave them, and a name written
                // twice ends with its later value.
                foreach (var (m, v) in setters) m.Set(o, v(ctx));
                return o;
            };
        }

        // Reached when no branch above handles the type, so a new kind of field value needs its
        // branch before this point.
        throw Fault(e, $"{what}: a layout cannot fill a field of type {type.Name}");
    }
}
