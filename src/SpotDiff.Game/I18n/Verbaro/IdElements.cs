namespace SpotDiff.Game.I18n.Verbaro;

/// <summary>An element number of the table and whether an entry still uses it.</summary>
public sealed class IdElements
{
    public bool inUse;
    public int id;

    public IdElements(bool inUse, int id)
    {
        this.inUse = inUse;
        this.id = id;
    }
}
