using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace SpotDiff.Generators;

/// <summary>
/// Writes each assembly's component kinds (GeneratedComponents.Kinds, in the assembly's own namespace):
/// for every concrete component class, how to make one, the public fields a layout may fill (with the
/// shape of their values and their attributes, from which the engine picks the bindings and the
/// [LayoutOptional] values), the operations a button may call and how to copy its fields. The rules are
/// the ones the layouts rely on: public instance fields that are not read-only, of the class and its
/// bases up to Component, the derived class's first; a [Family] array as one name per item; public void
/// methods without parameters, and [Family] methods taking the number as an int. A copy takes every
/// field but read-only ones and handlers, private ones through UnsafeAccessor, so that the generated
/// code needs no reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentCatalogGenerator : IIncrementalGenerator
{
    private const string ComponentName = "SpotDiff.Engine.Components.Component";
    private const string FamilyName = "SpotDiff.Engine.Components.FamilyAttribute";

    private static readonly DiagnosticDescriptor Unreachable = new(
        "SPOTDIFF001", "Component member out of the catalogue's reach",
        "{0}: {1}", "SpotDiff.Components", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) =>
        {
            var component = compilation.GetTypeByMetadataName(ComponentName);
            if (component == null) return;
            var writer = new Writer(compilation, component, compilation.GetTypeByMetadataName(FamilyName), spc);
            var kinds = AllTypes(compilation.Assembly.GlobalNamespace)
                .Where(t => t.TypeKind == TypeKind.Class && !t.IsAbstract && !t.IsStatic && !IsGeneric(t) && DerivesFrom(t, component))
                .OrderBy(t => t.ToDisplayString(), StringComparer.Ordinal)
                .ToList();
            var ns = NamespaceOf(compilation.AssemblyName ?? "Components");
            spc.AddSource("GeneratedComponents.g.cs", writer.Write(ns, kinds));
        });
    }

    private static string NamespaceOf(string assemblyName) =>
        string.Join(".", assemblyName.Split('.').Select(p => SyntaxFacts.IsValidIdentifier(p) ? p : "_" + new string(p.Where(char.IsLetterOrDigit).ToArray())));

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers())
            foreach (var x in SelfAndNested(t)) yield return x;
        foreach (var child in ns.GetNamespaceMembers())
            foreach (var x in AllTypes(child)) yield return x;
    }

    private static IEnumerable<INamedTypeSymbol> SelfAndNested(INamedTypeSymbol t)
    {
        yield return t;
        foreach (var n in t.GetTypeMembers())
            foreach (var x in SelfAndNested(n)) yield return x;
    }

    private static bool IsGeneric(INamedTypeSymbol t)
    {
        for (var x = t; x != null; x = x.ContainingType)
            if (x.TypeParameters.Length > 0) return true;
        return false;
    }

    internal static bool DerivesFrom(ITypeSymbol t, INamedTypeSymbol baseType)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b.OriginalDefinition, baseType)) return true;
        return false;
    }

    private sealed class Writer
    {
        private static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat;

        private readonly Compilation _compilation;
        private readonly INamedTypeSymbol _component;
        private readonly INamedTypeSymbol? _family;
        private readonly SourceProductionContext _spc;
        private readonly StringBuilder _accessors = new();
        private readonly StringBuilder _shapes = new();
        private readonly Dictionary<string, string> _shapeNames = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> _accessorNames = new(StringComparer.Ordinal);

        public Writer(Compilation compilation, INamedTypeSymbol component, INamedTypeSymbol? family, SourceProductionContext spc)
        {
            _compilation = compilation;
            _component = component;
            _family = family;
            _spc = spc;
        }

        public string Write(string ns, List<INamedTypeSymbol> kinds)
        {
            var body = new StringBuilder();
            var list = new List<string>();
            foreach (var k in kinds)
            {
                var method = "Kind" + list.Count;
                if (!WriteKind(k, method, body)) continue;
                list.Add(method + "()");
            }
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> by SpotDiff.Generators from the component classes of this assembly.");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable CS0612, CS0618");
            sb.AppendLine($"namespace {ns};");
            sb.AppendLine();
            sb.AppendLine("internal static class GeneratedComponents");
            sb.AppendLine("{");
            sb.Append(_shapes);
            sb.AppendLine();
            sb.AppendLine("    /// <summary>Every component kind of this assembly.</summary>");
            sb.AppendLine($"    public static readonly global::SpotDiff.Engine.Components.ComponentKind[] Kinds = {{ {string.Join(", ", list)} }};");
            sb.AppendLine();
            sb.Append(body);
            sb.Append(_accessors);
            sb.AppendLine("}");
            return sb.ToString();
        }

        private bool WriteKind(INamedTypeSymbol type, string method, StringBuilder sb)
        {
            if (!Reachable(type))
            {
                Report(type, "a component class must be public or internal, and so must the classes it is nested in");
                return false;
            }
            var t = Name(type);
            sb.AppendLine($"    private static global::SpotDiff.Engine.Components.ComponentKind {method}()");
            sb.AppendLine("    {");
            sb.AppendLine($"        var kind = new global::SpotDiff.Engine.Components.ComponentKind(typeof({t}), {Creator(type)}, static (from, to, remap) =>");
            sb.AppendLine("        {");
            foreach (var f in Chain(type).SelectMany(c => InstanceFields(c)))
            {
                if (f.IsReadOnly || f.Type.TypeKind == TypeKind.Delegate || f.IsFixedSizeBuffer) continue;
                var value = Access(f, "from");
                if (value == null) continue;
                bool remap = IsElementLike(f.Type) || f.Type.SpecialType == SpecialType.System_Object;
                sb.AppendLine($"            {Access(f, "to")} = {(remap ? $"({Name(f.Type)})remap({value})" : value)};");
            }
            sb.AppendLine("        });");
            foreach (var c in Chain(type))
                foreach (var f in InstanceFields(c))
                {
                    // the layout's own: public fields only (the engine decides which of them a layout fills)
                    if (f.IsReadOnly || f.DeclaredAccessibility != Accessibility.Public) continue;
                    var get = Access(f, "c");
                    if (get == null) continue;
                    var attrs = Attributes(f);
                    var family = f.GetAttributes().FirstOrDefault(a => IsFamily(a.AttributeClass));
                    if (family != null && f.Type is IArrayTypeSymbol array && array.Rank == 1)
                        sb.AppendLine($"        kind.FamilyField(\"{f.Name}\", {New(family)}, {Shape(array.ElementType)}, static c => {get}{attrs});");
                    else
                        sb.AppendLine($"        kind.Field(\"{f.Name}\", {Shape(f.Type)}, static c => {get}, static (c, v) => {get} = ({Name(f.Type)})v{attrs});");
                }
            foreach (var c in Chain(type))
                foreach (var m in c.GetMembers().OfType<IMethodSymbol>())
                {
                    if (m.MethodKind != MethodKind.Ordinary || m.IsStatic || !m.ReturnsVoid || m.IsGenericMethod
                        || m.DeclaredAccessibility != Accessibility.Public) continue;
                    var family = m.GetAttributes().FirstOrDefault(a => IsFamily(a.AttributeClass));
                    if (family != null && m.Parameters.Length == 1 && m.Parameters[0].Type.SpecialType == SpecialType.System_Int32)
                        sb.AppendLine($"        kind.FamilyOperation({New(family)}, static (c, n) => (({Name(c)})c).{m.Name}(n));");
                    else if (m.Parameters.Length == 0)
                        sb.AppendLine($"        kind.Operation(\"{m.Name}\", static c => (({Name(c)})c).{m.Name}());");
                }
            sb.AppendLine("        return kind;");
            sb.AppendLine("    }");
            sb.AppendLine();
            return true;
        }

        /// <summary>The class and its bases up to, not including, Component.</summary>
        private IEnumerable<INamedTypeSymbol> Chain(INamedTypeSymbol type)
        {
            for (var t = type; t != null && !SymbolEqualityComparer.Default.Equals(t, _component); t = t.BaseType)
                yield return t;
        }

        private static IEnumerable<IFieldSymbol> InstanceFields(INamedTypeSymbol t) =>
            t.GetMembers().OfType<IFieldSymbol>().Where(f => !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared && f.AssociatedSymbol == null);

        private string Creator(INamedTypeSymbol type)
        {
            var ctor = type.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0);
            if (ctor == null)
                return $"static () => throw new global::System.InvalidOperationException(\"{type.Name} has no constructor without parameters\")";
            if (Accessible(ctor.DeclaredAccessibility)) return $"static () => new {Name(type)}()";
            var accessor = "New" + _accessorNames.Count;
            _accessorNames.Add(accessor, accessor);
            _accessors.AppendLine($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Constructor)]");
            _accessors.AppendLine($"    private static extern {Name(type)} {accessor}();");
            return $"static () => {accessor}()";
        }

        /// <summary>An expression for the field on <paramref name="target"/> (a Component), or null where it cannot be reached.</summary>
        private string? Access(IFieldSymbol f, string target)
        {
            var owner = f.ContainingType;
            if (Accessible(f.DeclaredAccessibility)) return $"(({Name(owner)}){target}).{Escape(f.Name)}";
            if (!Reachable(f.Type))
            {
                Report(f, $"the type of the non-public field {f.Name} must be nameable outside its class (public or internal)");
                return null;
            }
            if (IsGeneric(owner))
            {
                Report(f, $"a field of a generic component class must be public or internal ({f.Name})");
                return null;
            }
            var key = owner.ToDisplayString(Full) + "." + f.Name;
            if (!_accessorNames.TryGetValue(key, out var accessor))
            {
                accessor = "Field" + _accessorNames.Count;
                _accessorNames.Add(key, accessor);
                _accessors.AppendLine($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{f.Name}\")]");
                _accessors.AppendLine($"    private static extern ref {Name(f.Type)} {accessor}({Name(owner)} target);");
            }
            return $"{accessor}(({Name(owner)}){target})";
        }

        private static bool Accessible(Accessibility a) =>
            a is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal;

        private static bool Reachable(ITypeSymbol t)
        {
            switch (t)
            {
                case IArrayTypeSymbol a: return Reachable(a.ElementType);
                case IPointerTypeSymbol: return false;
                case ITypeParameterSymbol: return false;
                case INamedTypeSymbol n:
                    for (var x = n; x != null; x = x.ContainingType)
                        if (!Accessible(x.DeclaredAccessibility) && x.DeclaredAccessibility != Accessibility.NotApplicable) return false;
                    return n.TypeArguments.All(Reachable);
                default: return true;
            }
        }

        private bool IsFamily(INamedTypeSymbol? a) => a != null && _family != null && SymbolEqualityComparer.Default.Equals(a, _family);

        private bool IsElementLike(ITypeSymbol t) =>
            t.ToDisplayString() is "SpotDiff.Engine.Scene.SceneObject" or "SpotDiff.Engine.Scene.TextLabel" or "SpotDiff.Engine.Scene.PictureElement"
                or "SpotDiff.Engine.Scene.SceneObject?" or "SpotDiff.Engine.Scene.TextLabel?" or "SpotDiff.Engine.Scene.PictureElement?";

        /// <summary>The attributes of our own namespaces written on a field, made again as values.</summary>
        private string Attributes(IFieldSymbol f)
        {
            var made = f.GetAttributes()
                .Where(a => a.AttributeClass != null && a.AttributeClass.ContainingNamespace.ToDisplayString().StartsWith("SpotDiff", StringComparison.Ordinal)
                    && Reachable(a.AttributeClass))
                .Select(New)
                .ToList();
            return made.Count == 0 ? "" : ", " + string.Join(", ", made);
        }

        private static string New(AttributeData a)
        {
            var args = a.ConstructorArguments.Select(Literal);
            var named = a.NamedArguments.Select(n => $"{n.Key} = {Literal(n.Value)}").ToList();
            return $"new {a.AttributeClass!.ToDisplayString(Full)}({string.Join(", ", args)})" + (named.Count == 0 ? "" : $" {{ {string.Join(", ", named)} }}");
        }

        private static string Literal(TypedConstant c) => c.Kind switch
        {
            TypedConstantKind.Type => $"typeof({((ITypeSymbol)c.Value!).ToDisplayString(Full)})",
            TypedConstantKind.Enum => $"({c.Type!.ToDisplayString(Full)}){Convert.ToInt64(c.Value)}",
            TypedConstantKind.Array => $"new {c.Type!.ToDisplayString(Full)} {{ {string.Join(", ", c.Values.Select(Literal))} }}",
            _ => c.IsNull ? "null" : c.ToCSharpString(),
        };

        private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        private static string Name(ITypeSymbol t) => t.ToDisplayString(Full);

        /// <summary>The static field holding the shape of a field's values, written once per type.</summary>
        private string Shape(ITypeSymbol type)
        {
            var key = Name(type);
            if (_shapeNames.TryGetValue(key, out var name)) return name;
            name = "Shape" + _shapeNames.Count;
            _shapeNames.Add(key, name);
            _shapes.AppendLine($"    private static readonly global::SpotDiff.Engine.Components.ValueShape {name} = {MakeShape(type, key)};");
            return name;
        }

        private string MakeShape(ITypeSymbol type, string typeName)
        {
            const string vs = "global::SpotDiff.Engine.Components.ValueShape";
            if (!Reachable(type)) return $"new {vs}(typeof(object))";
            var inner = type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable ? nullable.TypeArguments[0] : type;
            if (inner.TypeKind == TypeKind.Enum)
            {
                var members = inner.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst)
                    .Select(f => $"(\"{f.Name}\", (object){Name(inner)}.{Escape(f.Name)})");
                return $"{vs}.Enum(typeof({typeName}){string.Concat(members.Select(m => ", " + m))})";
            }
            if (inner is IArrayTypeSymbol { Rank: 1 } array)
            {
                var item = Name(array.ElementType);
                var itemShape = Shape(array.ElementType);
                return $"{vs}.List(typeof({typeName}), {itemShape}, static items => {{ var a = new {item}[items.Count]; for (int i = 0; i < a.Length; i++) a[i] = ({item})items[i]; return a; }})";
            }
            if (inner is INamedTypeSymbol { IsGenericType: true } list && list.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>")
            {
                var item = Name(list.TypeArguments[0]);
                var itemShape = Shape(list.TypeArguments[0]);
                return $"{vs}.List(typeof({typeName}), {itemShape}, static items => {{ var l = new global::System.Collections.Generic.List<{item}>(items.Count); foreach (var x in items) l.Add(({item})x); return l; }})";
            }
            if (IsRecord(inner))
            {
                var members = new List<string>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var m in inner.GetMembers())
                {
                    if (m.IsStatic || m.IsImplicitlyDeclared || !seen.Add(m.Name)) continue;
                    if (m is IFieldSymbol { IsConst: false, IsReadOnly: false, DeclaredAccessibility: Accessibility.Public } f && Reachable(f.Type))
                        members.Add($"new(\"{f.Name}\", {Shape(f.Type)}, static (o, v) => (({typeName})o).{Escape(f.Name)} = ({Name(f.Type)})v)");
                    else if (m is IPropertySymbol { IsIndexer: false, SetMethod: { IsInitOnly: false, DeclaredAccessibility: Accessibility.Public } } p
                        && p.DeclaredAccessibility == Accessibility.Public && Reachable(p.Type))
                        members.Add($"new(\"{p.Name}\", {Shape(p.Type)}, static (o, v) => (({typeName})o).{Escape(p.Name)} = ({Name(p.Type)})v)");
                }
                return $"{vs}.Record(typeof({typeName}), static () => new {typeName}(), static () => new global::SpotDiff.Engine.Components.RecordMember[] {{ {string.Join(", ", members)} }})";
            }
            return $"new {vs}(typeof({typeName}))";
        }

        /// <summary>A class of our own, not an element or a component, that a layout may write field by field.</summary>
        private bool IsRecord(ITypeSymbol t) =>
            t is INamedTypeSymbol { TypeKind: TypeKind.Class, IsAbstract: false, IsGenericType: false } n
            && n.ContainingNamespace.ToDisplayString().StartsWith("SpotDiff", StringComparison.Ordinal)
            && !n.ContainingNamespace.ToDisplayString().StartsWith("SpotDiff.Engine.Scene", StringComparison.Ordinal)
            && !DerivesFrom(n, _component)
            && n.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);

        private void Report(ISymbol s, string message) =>
            _spc.ReportDiagnostic(Diagnostic.Create(Unreachable, s.Locations.FirstOrDefault(), s.ToDisplayString(), message));
    }
}
