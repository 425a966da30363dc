using System.Reflection;

namespace SpotDiff.Engine.Components;

/// <summary>What a layout may do with one kind of component: the fields it fills and the operations it binds.</summary>
public sealed class ComponentKind
{
    internal ComponentKind(Type type)
    {
        Type = type;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                var family = f.GetCustomAttribute<FamilyAttribute>();
                var itemType = family != null && f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType;
                bool optional = f.IsDefined(typeof(LayoutOptionalAttribute));
                // A value with a default (a number, a flag, a text) is the component's own unless it says a
                // layout may set it; a binding (an element, a sound, a picture) is always the layout's.
                if (!optional && !IsBinding(itemType)) continue;
                if (family != null && f.FieldType.IsArray)
                {
                    for (int n = family.First; n <= family.Last; n++)
                        Fields.TryAdd(family.NameOf(n), new FieldSlot(f, n - family.First, itemType, optional));
                }
                else Fields.TryAdd(f.Name, new FieldSlot(f, -1, itemType, optional));
            }
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.ReturnType != typeof(void) || m.IsGenericMethod) continue;
                var ps = m.GetParameters();
                var family = m.GetCustomAttribute<FamilyAttribute>();
                if (family != null && ps.Length == 1 && ps[0].ParameterType == typeof(int))
                {
                    for (int n = family.First; n <= family.Last; n++)
                        Operations.TryAdd(family.NameOf(n), new OperationSlot(m, n));
                }
                else if (ps.Length == 0) Operations.TryAdd(m.Name, new OperationSlot(m, null));
            }
        }
    }

    public Type Type { get; }
    public string Name => Type.Name;
    public Dictionary<string, FieldSlot> Fields { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, OperationSlot> Operations { get; } = new(StringComparer.Ordinal);

    /// <summary>The fields every layout using this kind must fill.</summary>
    public IEnumerable<string> RequiredFields => Fields.Where(f => !f.Value.Optional).Select(f => f.Key);

    /// <summary>A field that holds something the layout provides: an element, a component, a sound, a picture or an asset.</summary>
    public static bool IsBinding(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return typeof(Scene.SceneObject).IsAssignableFrom(type) || typeof(Scene.TextLabel).IsAssignableFrom(type)
            || typeof(Scene.PictureElement).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
            || typeof(Assets.SoundClip).IsAssignableFrom(type) || typeof(Assets.Picture).IsAssignableFrom(type)
            || type.IsDefined(typeof(LayoutAssetAttribute));
    }

    public Component Create() => (Component)Activator.CreateInstance(Type, nonPublic: true)!;
}

/// <summary>A field a layout fills; <see cref="Index"/> ≥ 0 for an item of a numbered family.</summary>
public sealed record FieldSlot(FieldInfo Field, int Index, Type ValueType, bool Optional = false)
{
    public void Set(Component target, object? value)
    {
        if (Index < 0)
        {
            Field.SetValue(target, value);
            return;
        }
        var array = (Array?)Field.GetValue(target);
        if (array == null || array.Length <= Index)
            throw new InvalidOperationException($"{target.GetType().Name}.{Field.Name} must be made with room for its family");
        array.SetValue(value, Index);
    }

    public object? Get(Component target) =>
        Index < 0 ? Field.GetValue(target) : ((Array?)Field.GetValue(target))?.GetValue(Index);
}

/// <summary>An operation a button may call; <see cref="Number"/> is set for a member of a numbered family.</summary>
public sealed record OperationSlot(MethodInfo Method, int? Number)
{
    public Action Bind(Component target)
    {
        if (Number is int n)
        {
            var call = (Action<int>)Method.CreateDelegate(typeof(Action<int>), target);
            return () => call(n);
        }
        return (Action)Method.CreateDelegate(typeof(Action), target);
    }
}

/// <summary>The component kinds of the game, by class name.</summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, ComponentKind> _kinds = new(StringComparer.Ordinal);

    public ComponentCatalog(params Assembly[] assemblies)
    {
        foreach (var a in assemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (var t in a.GetTypes())
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                if (_kinds.TryGetValue(t.Name, out var other) && other.Type != t)
                    throw new InvalidOperationException($"two component classes are called {t.Name}: {other.Type.FullName} and {t.FullName}");
                _kinds[t.Name] = new ComponentKind(t);
            }
    }

    public bool TryGet(string name, out ComponentKind kind) => _kinds.TryGetValue(name, out kind!);

    public IEnumerable<ComponentKind> All => _kinds.Values;
}
