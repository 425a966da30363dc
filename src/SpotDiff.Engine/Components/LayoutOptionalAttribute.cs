namespace SpotDiff.Engine.Components;

/// <summary>
/// A component field a layout may leave out. On a binding (an element, a component, a sound, a picture,
/// an asset) it lifts the rule that every layout fills it; on a value (a number, a flag, a text, a list) it
/// is what lets a layout set it at all: values not marked are the component's own, such as the coin a win
/// pays. The component must work with the field's initial value.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class LayoutOptionalAttribute : Attribute
{
}

/// <summary>A content type a layout names as "asset:path" (a translation table, say): a field of this type is a binding.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LayoutAssetAttribute : Attribute
{
}
