using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.I18n;

/// <summary>
/// The language picker: a round button that wears the current language's flag, and a box with one flag
/// per language. Choosing one only writes its number to "Idioma"; the texts follow through their bindings.
/// </summary>
public sealed class Idiomas : Component
{
    public SceneObject? CuadroIdiomas;
    public SceneObject? BotonCirculoIdiomas;
    public Picture? Espanol;
    public Picture? Ingles;
    public Picture? Portugues;
    public Picture? Aleman;
    public Picture? Chino;
    public Picture? Japones;
    public Picture? Frances;
    public Picture? Italiano;
    public Picture? Ruso;

    // The language numbers every reader of "Idioma" shares; not layout values, hence read-only.
    public readonly int VEspanol = 0;
    public readonly int VIngles = 1;
    public readonly int VPortugues = 2;
    public readonly int VFrances = 3;
    public readonly int VItaliano = 4;
    public readonly int VJapones = 5;
    public readonly int VRuso = 6;
    public readonly int VChino = 7;
    public readonly int VAleman = 8;

    // The flag step runs once as the screen is built too, so that the very first picture drawn is right.
    protected override void Awake() => ShowStoredFlag();

    protected override void Update() => ShowStoredFlag();

    private void ShowStoredFlag()
    {
        int language = Store.GetInt(PreferenceKeys.Idioma, 0);
        // A number no picker button writes leaves the flag as it was.
        if (language >= VEspanol && language <= VAleman) SetFlag(FlagOf(language));
    }

    private Picture? FlagOf(int language)
    {
        if (language == VEspanol) return Espanol;
        if (language == VIngles) return Ingles;
        if (language == VPortugues) return Portugues;
        if (language == VFrances) return Frances;
        if (language == VItaliano) return Italiano;
        if (language == VJapones) return Japones;
        if (language == VRuso) return Ruso;
        if (language == VChino) return Chino;
        if (language == VAleman) return Aleman;
        return null;
    }

    private void SetFlag(Picture? flag)
    {
        if (BotonCirculoIdiomas?.Picture is { } button) button.Picture = flag;
    }

    public void AbrirIdiomas() => CuadroIdiomas?.Show();

    /// <summary>Closes the box without choosing (its backdrop and Escape), keeping the language as it is.</summary>
    public void CerrarIdiomas() => CuadroIdiomas?.Hide();

    public void IEspanol() => Choose(Espanol, VEspanol);
    public void IIngles() => Choose(Ingles, VIngles);
    public void IPortugues() => Choose(Portugues, VPortugues);
    public void IFrances() => Choose(Frances, VFrances);
    public void IItaliano() => Choose(Italiano, VItaliano);
    public void IJapones() => Choose(Japones, VJapones);
    public void IRuso() => Choose(Ruso, VRuso);
    public void IChino() => Choose(Chino, VChino);
    public void IAleman() => Choose(Aleman, VAleman);

    private void Choose(Picture? flag, int language)
    {
        SetFlag(flag);
        CuadroIdiomas?.Hide();
        Store.SetInt(PreferenceKeys.Idioma, language);
    }
}
