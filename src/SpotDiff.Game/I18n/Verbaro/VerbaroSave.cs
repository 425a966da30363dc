using SpotDiff.Engine.Components;
namespace SpotDiff.Game.I18n.Verbaro;

/// <summary>
/// The translation table, a data asset of the game's content (content/i18n/translations.json, read by
/// <see cref="VerbaroFile"/>): every text of every screen in every language, one entry per text and
/// language. The running game only reads it.
/// </summary>
[LayoutAsset]
public sealed class VerbaroSave
{
    public int selectedLanguage;
    public int selectedLanguageCategories;
    public List<Translation> translations;
    public List<string> languages;
    public List<string> languagesCategories;
    public List<IdElements> idElements;

    /// <summary>The ids of texts with a count, each with the place ({0}, {1}…) of the number that picks its plural form.</summary>
    public Dictionary<string, int> countPlaces = new(StringComparer.Ordinal);

    private Dictionary<(string Id, int Language), Translation>? _index;
    private List<Translation>? _indexedList;
    private int _indexedCount;

    public VerbaroSave()
    {
        translations = new List<Translation>();
        languages = new List<string>();
        languagesCategories = new List<string>();
        idElements = new List<IdElements>();
    }

    /// <summary>
    /// The first entry, in table order, whose id is exactly <paramref name="name"/> (letter case counts)
    /// in language <paramref name="currentLang"/>; null when there is none. No other language stands in.
    /// </summary>
    public Translation? GetTranslationByName(string name, int currentLang)
    {
        foreach (var t in translations)
            if (t.indexLanguage == currentLang && string.Equals(t.nameID, name, StringComparison.Ordinal))
                return t;
        return null;
    }

    /// <summary>
    /// The same answer as <see cref="GetTranslationByName"/> from an index made on first use, so that the
    /// texts re-applied in every frame cost the same however long the table grows. The index follows a
    /// table that grows or is replaced; after changing entries in place, call <see cref="Reindex"/>.
    /// </summary>
    public Translation? Lookup(string name, int currentLang)
    {
        if (_index == null || !ReferenceEquals(_indexedList, translations) || _indexedCount != translations.Count) Reindex();
        return _index!.TryGetValue((name, currentLang), out var t) ? t : null;
    }

    /// <summary>Rebuilds the index of <see cref="Lookup"/>; the first entry of an id and language wins, as in the scan.</summary>
    public void Reindex()
    {
        var index = new Dictionary<(string, int), Translation>(translations.Count);
        foreach (var t in translations)
            if (t.nameID != null) index.TryAdd((t.nameID, t.indexLanguage), t);
        _index = index;
        _indexedList = translations;
        _indexedCount = translations.Count;
    }

    /// <summary>
    /// The Spanish entries whose id holds <paramref name="name"/> (letter case counts) without being it:
    /// the suggestions an editor offers while an id is typed.
    /// </summary>
    public List<Translation> AutoComplete(string name)
    {
        var found = new List<Translation>();
        foreach (var t in translations)
            if (t.indexLanguage == 0 && t.nameID != null && t.nameID.Contains(name, StringComparison.Ordinal)
                && !string.Equals(t.nameID, name, StringComparison.Ordinal))
                found.Add(t);
        return found;
    }

    /// <summary>Marks every element number equal to <paramref name="idD"/> as no longer in use.</summary>
    public void DisableIdElement(int idD)
    {
        foreach (var e in idElements)
            if (e.id == idD) e.inUse = false;
    }
}
