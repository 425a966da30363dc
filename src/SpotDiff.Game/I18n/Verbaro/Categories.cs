using System.Globalization;

namespace SpotDiff.Game.I18n.Verbaro;

/// <summary>The group a translation belongs to in the table (the main menu, the level, the advertisements…).</summary>
public sealed class Categories
{
    public int index;
    public string name;

    public Categories(int index, string name)
    {
        this.index = index;
        this.name = name;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "index: {0} | name: {1}", index, name);
}
