using SpotDiff.Engine.Components;
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n.Verbaro;

namespace SpotDiff.Game.I18n;

/// <summary>
/// The language control of a screen: in every frame it takes the language from "Idioma" and re-applies the
/// translation of every shown text binding, so a language chosen anywhere shows on every text by the next
/// frame, and a panel shown later is translated as it appears.
/// </summary>
public sealed class LanguageControl : Component
{
    public VerbaroSave? verbaro;
    public event Action? LanguageChanged;
    [LayoutOptional] public int selectedLanguage;
    [LayoutOptional] public int previousSelectedLanguage = -1;

    protected override void Awake()
    {
        // Bindings met earlier in the screen were set up with the layout's number; put them right before
        // the screen is first drawn.
        selectedLanguage = Store.GetInt(PreferenceKeys.Idioma, 0);
        UpdateTextTranslation();
    }

    protected override void Start() => LanguageChanged += UpdateTextTranslation;

    protected override void Update()
    {
        selectedLanguage = Store.GetInt(PreferenceKeys.Idioma, 0);
        // Keeps the code-written texts' language in step, also for a number outside the nine.
        Translations.Language(World);
        LanguageChanged?.Invoke();
    }

    /// <summary>Applies the translation of every shown binding of the loaded screens.</summary>
    public void UpdateTextTranslation()
    {
        var bindings = World.Shared<TextBindings>();
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Object.ShownInHierarchy) b.SetText();
        }
        previousSelectedLanguage = selectedLanguage;
    }

    public int GetSelectedLanguage() => selectedLanguage;

    public void SetSelectedLanguage(int value) => selectedLanguage = value;
}
