/*
 * Carries one language's version of a text; VerbaroFile creates one per language given, and
 * VerbaroSave finds it by nameID and indexLanguage.
 */
namespace SpotDiff.Game.I18n.Verbaro;

/// <summary>One text of the table in one language.</summary>
public sealed class Translation
{
    public int indexLanguage;
    /// <summary>
    /// Half of the lookup key with indexLanguage, so changing either in place requires
    /// VerbaroSave.Reindex.
    /// </summary>
    public string nameID;
    public string translation;
    /// <summary>
    /// Same number for every language of one text, counted on across categories.
    /// </summary>
    public int idUniqueElements;
    public Categories categories;

    public Translation(int indexLanguage, string nameID, string translation, int idUniqueElements, Categories categories)
    {
        this.indexLanguage = indexLanguage;
        this.nameID = nameID;
        this.translation = translation;
        this.idUniqueElements = idUniqueElements;
        this.categories = categories;
    }

    public override string ToString() => $"{nameID} [{indexLanguage}] = {translation}";
}
