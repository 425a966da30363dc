using System.Collections;

namespace SpotDiff.Engine.Components;

/// <summary>
/// What a layout may do with one kind of component: the fields it fills and the operations it binds.
/// Every assembly with components gets its kinds written at compile time (its GeneratedComponents.Kinds):
/// its public fields that are not read-only (the base classes' too, a [Family] array as one name per item),
/// each public void operation (a [Family] method taking the number as one name per number), how to make
/// one and how to copy its fields. Nothing is looked up by name or made by reflection at run time.
/// Of those fields, a layout fills the bindings (elements, components, sounds, pictures, assets), each of
/// them unless it is [LayoutOptional], and the values marked [LayoutOptional].
/// </summary>
public sealed class ComponentKind
{
    private readonly Func<Component> _create;
    private readonly Action<Component, Component, Func<object?, object?>> _copy;

    public ComponentKind(Type type, Func<Component> create, Action<Component, Component, Func<object?, object?>> copy)
    {
        Type = type;
        _create = create;
        _copy = copy;
    }

    public Type Type { get; }
    public string Name => Type.Name;
    public Dictionary<string, FieldSlot> Fields { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, OperationSlot> Operations { get; } = new(StringComparer.Ordinal);

    public Component Create()
    {
        var c = _create();
        c.MadeAs = this;
        return c;
    }

    /// <summary>Copies every field of <paramref name="from"/> but the read-only ones and handlers into <paramref name="to"/>, each value through <paramref name="remap"/>.</summary>
    public void CopyFields(Component from, Component to, Func<object?, object?> remap) => _copy(from, to, remap);

    /// <summary>The fields every layout using this kind must fill.</summary>
    public IEnumerable<string> RequiredFields => Fields.Where(f => !f.Value.Optional).Select(f => f.Key);

    /// <summary>A field that holds something the layout provides: an element, a component, a sound, a picture or an asset.</summary>
    public static bool IsBinding(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return typeof(Scene.SceneObject).IsAssignableFrom(type) || typeof(Scene.TextLabel).IsAssignableFrom(type)
            || typeof(Scene.PictureElement).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
            || typeof(Assets.SoundClip).IsAssignableFrom(type) || typeof(Assets.Picture).IsAssignableFrom(type)
            || type.IsDefined(typeof(LayoutAssetAttribute), inherit: false);
    }

    /// <summary>A public field; a derived class's field of the same name hides its base's.</summary>
    public ComponentKind Field(string name, ValueShape shape, Func<Component, object?> get, Action<Component, object?> set, params Attribute[] attributes)
    {
        if (Settable(shape, attributes, out bool optional))
            Fields.TryAdd(name, new FieldSlot(name, name, -1, shape, get, set, null, attributes, optional));
        return this;
    }

    /// <summary>A public array field bound item by item under the names of its family.</summary>
    public ComponentKind FamilyField(string member, FamilyAttribute family, ValueShape itemShape, Func<Component, IList?> items, params Attribute[] attributes)
    {
        if (!Settable(itemShape, attributes, out bool optional)) return this;
        for (int n = family.First; n <= family.Last; n++)
            Fields.TryAdd(family.NameOf(n), new FieldSlot(family.NameOf(n), member, n - family.First, itemShape, null, null, items, attributes, optional));
        return this;
    }

    // A value with a default (a number, a flag, a text) is the component's own unless it says a
    // layout may set it; a binding (an element, a sound, a picture) is always the layout's.
    private static bool Settable(ValueShape shape, Attribute[] attributes, out bool optional)
    {
        optional = attributes.Any(a => a is LayoutOptionalAttribute);
        return optional || IsBinding(shape.Type);
    }

    public ComponentKind Operation(string name, Action<Component> call)
    {
        Operations.TryAdd(name, new OperationSlot(name, null, c => () => call(c)));
        return this;
    }

    /// <summary>A method taking a number: one operation per name of its family.</summary>
    public ComponentKind FamilyOperation(FamilyAttribute family, Action<Component, int> call)
    {
        for (int n = family.First; n <= family.Last; n++)
        {
            int number = n;
            Operations.TryAdd(family.NameOf(n), new OperationSlot(family.NameOf(n), number, c => () => call(c, number)));
        }
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>A field a layout fills; <see cref="Index"/> ≥ 0 for an item of a numbered family.</summary>
public sealed class FieldSlot
{
    private readonly Func<Component, object?>? _get;
    private readonly Action<Component, object?>? _set;
    private readonly Func<Component, IList?>? _items;

    internal FieldSlot(string name, string member, int index, ValueShape shape, Func<Component, object?>? get,
        Action<Component, object?>? set, Func<Component, IList?>? items, Attribute[] attributes, bool optional)
    {
        Optional = optional;
        Name = name;
        Member = member;
        Index = index;
        Shape = shape;
        _get = get;
        _set = set;
        _items = items;
        Attributes = attributes;
    }

    /// <summary>The name a layout uses ("cir3").</summary>
    public string Name { get; }

    /// <summary>The field in the code ("cir").</summary>
    public string Member { get; }

    public int Index { get; }

    /// <summary>[LayoutOptional]: a layout may leave it out.</summary>
    public bool Optional { get; }

    public ValueShape Shape { get; }
    public Type ValueType => Shape.Type;

    /// <summary>The attributes written on the field.</summary>
    public IReadOnlyList<Attribute> Attributes { get; }

    public bool Has<T>() where T : Attribute => Attributes.Any(a => a is T);

    public void Set(Component target, object? value)
    {
        if (Index < 0)
        {
            _set!(target, value);
            return;
        }
        var list = _items!(target);
        if (list == null || list.Count <= Index)
            throw new InvalidOperationException($"{target.GetType().Name}.{Member} must be made with room for its family");
        list[Index] = value;
    }

    public object? Get(Component target)
    {
        if (Index < 0) return _get!(target);
        var list = _items!(target);
        return list != null && list.Count > Index ? list[Index] : null;
    }
}

/// <summary>An operation a button may call; <see cref="Number"/> is set for a member of a numbered family.</summary>
public sealed class OperationSlot
{
    private readonly Func<Component, Action> _bind;

    internal OperationSlot(string name, int? number, Func<Component, Action> bind)
    {
        Name = name;
        Number = number;
        _bind = bind;
    }

    public string Name { get; }
    public int? Number { get; }

    public Action Bind(Component target) => _bind(target);
}

/// <summary>
/// What a layout value may become for one field type, written at compile time: the type itself, and
/// for a list or array its item and how to make one, for an enum its names, for a plain record (a prize
/// of the calendar, say) how to make one and the members a layout may fill.
/// </summary>
public sealed class ValueShape
{
    private readonly Func<IReadOnlyDictionary<string, RecordMember>>? _members;
    private IReadOnlyDictionary<string, RecordMember>? _madeMembers;

    public ValueShape(Type type) => Type = type;

    private ValueShape(Type type, ValueShape? item, Func<IReadOnlyList<object?>, object>? makeList,
        IReadOnlyList<(string Name, object Value)>? enumMembers, Func<object>? makeRecord,
        Func<IReadOnlyDictionary<string, RecordMember>>? members)
    {
        Type = type;
        Item = item;
        MakeList = makeList;
        EnumMembers = enumMembers;
        MakeRecord = makeRecord;
        _members = members;
    }

    public static ValueShape List(Type type, ValueShape item, Func<IReadOnlyList<object?>, object> make) =>
        new(type, item, make, null, null, null);

    public static ValueShape Enum(Type type, params (string Name, object Value)[] members) =>
        new(type, null, null, members, null, null);

    /// <summary>The members are asked for when first needed, so that records may name each other.</summary>
    public static ValueShape Record(Type type, Func<object> make, Func<RecordMember[]> members) =>
        new(type, null, null, null, make, () => members().ToDictionary(m => m.Name, StringComparer.Ordinal));

    public Type Type { get; }

    /// <summary>A list or array's item; null otherwise.</summary>
    public ValueShape? Item { get; }

    /// <summary>Makes the list or array from its items.</summary>
    public Func<IReadOnlyList<object?>, object>? MakeList { get; }

    /// <summary>An enum's names and values, in declaration order.</summary>
    public IReadOnlyList<(string Name, object Value)>? EnumMembers { get; }

    public Func<object>? MakeRecord { get; }

    public IReadOnlyDictionary<string, RecordMember>? RecordMembers => _members == null ? null : _madeMembers ??= _members();
}

/// <summary>A field or settable property of a plain record that a layout may fill.</summary>
public sealed record RecordMember(string Name, ValueShape Shape, Action<object, object?> Set);

/// <summary>The component kinds of the game, by class name.</summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, ComponentKind> _kinds = new(StringComparer.Ordinal);

    /// <summary>The engine's own kinds and those given (each assembly's GeneratedComponents.Kinds).</summary>
    public ComponentCatalog(params IEnumerable<ComponentKind>[] kinds)
    {
        foreach (var kind in GeneratedComponents.Kinds.Concat(kinds.SelectMany(k => k)))
        {
            if (_kinds.TryGetValue(kind.Name, out var other) && other.Type != kind.Type)
                throw new InvalidOperationException($"two component classes are called {kind.Name}: {other.Type.FullName} and {kind.Type.FullName}");
            _kinds[kind.Name] = kind;
        }
    }

    public bool TryGet(string name, out ComponentKind kind) => _kinds.TryGetValue(name, out kind!);

    public IEnumerable<ComponentKind> All => _kinds.Values;
}
