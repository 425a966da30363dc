using System.Globalization;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Game.I18n;

/// <summary>
/// The binding of one text element to a translation id. The screen's <see cref="LanguageControl"/> calls
/// <see cref="SetText"/> on every shown binding in every frame, so the text follows the language chosen in
/// "Idioma". A text with numbers in it ("Nivel 37") names a format as its id ("Nivel {0}") and gives the
/// numbers in <see cref="formatArgs"/>; each language places them where its grammar wants them.
/// </summary>
public sealed class FindTranslation : Component
{
    [LayoutOptional] public string nameId = "";
    internal TextLabel? text;
    [LayoutOptional] public VerbaroSave? verbaro;
    [LayoutOptional] public List<Translation> searchTranslations = new();
    internal LanguageControl? lc;

    /// <summary>What fills the {0}, {1}… of the translation; empty for a text shown as it is.</summary>
    [LayoutOptional] public List<string> formatArgs = new();

    internal int Slot = -1;
    private bool _setUp;

    // The last text made, and what it was made from, so an unchanged frame costs a few comparisons.
    private VerbaroSave? _madeFrom;
    private string? _madeForId;
    private int _madeForLanguage;
    private string[] _madeWithArgs = Array.Empty<string>();
    private string? _made;

    // The own label is known as soon as the screen is built, shown or not.
    protected override void Awake() => text = Object.Text;

    protected override void OnEnable()
    {
        // Set up at the first showing rather than at the next frame's start, and translate at every showing,
        // so that a panel never appears for one frame with the layout's texts.
        SetUp();
        SetText();
    }

    protected override void Start() => SetUp();

    protected override void OnDestroy() => World.Shared<TextBindings>().Remove(this);

    private void SetUp()
    {
        var bindings = World.Shared<TextBindings>();
        if (!_setUp)
        {
            _setUp = true;
            text = Object.Text;
            lc = bindings.FirstControl(World);
            if (verbaro == null) Log.Write("Verbaro is null!");
        }
        // A copy of a template element (a calendar tile) arrives set up but not yet among the bindings.
        if (!bindings.Holds(this)) bindings.Add(this);
    }

    /// <summary>Shows the translation of <see cref="nameId"/> in the control's language; without one the text stays as it is.</summary>
    public void SetText()
    {
        // A text kept across screens outlives the control it was set up with; the new screen's takes over.
        if (lc is { IsDestroyed: true }) lc = World.Shared<TextBindings>().FirstControl(World);
        if (text == null || lc == null || verbaro == null) return;
        int language = lc.selectedLanguage;
        if (!ReferenceEquals(_madeFrom, verbaro) || !ReferenceEquals(_madeForId, nameId) || _madeForLanguage != language || !SameArgs())
            Make(language);
        if (_made != null) text.Text = _made;
    }

    private void Make(int language)
    {
        _madeFrom = verbaro;
        _madeForId = nameId;
        _madeForLanguage = language;
        _madeWithArgs = formatArgs.ToArray();
        var entry = Plurals.Lookup(verbaro!, nameId, language, _madeWithArgs);
        _made = entry == null ? null : Fill(entry.translation, _madeWithArgs);
    }

    private bool SameArgs()
    {
        if (formatArgs.Count != _madeWithArgs.Length) return false;
        for (int i = 0; i < _madeWithArgs.Length; i++)
            if (!string.Equals(formatArgs[i], _madeWithArgs[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>A translation with its numbers put in; null (the text stays) when the translation's places do not fit them.</summary>
    internal static string? Fill(string translation, IReadOnlyList<string> args)
    {
        if (args.Count == 0) return translation;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, translation, args.ToArray<object>());
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
