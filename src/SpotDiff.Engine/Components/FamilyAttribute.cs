namespace SpotDiff.Engine.Components;

/// <summary>
/// A numbered family of members written once with the number as data. On an array field, the layout
/// binds the names made from <see cref="Pattern"/> (for example "Nivel{0:D3}" from 1 to 36 gives
/// "Nivel001" … "Nivel036") to its items in order. On a method taking one int, each name is an operation
/// that calls the method with its number.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = false)]
public sealed class FamilyAttribute : Attribute
{
    public FamilyAttribute(string pattern, int first, int last)
    {
        Pattern = pattern;
        First = first;
        Last = last;
    }

    public string Pattern { get; }
    public int First { get; }
    public int Last { get; }

    public string NameOf(int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Pattern, n);
}
