using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;

namespace SpotDiff.Game.Progress;

/// <summary>
/// One level page of 36 slots (<see cref="SubMenu01"/> … <see cref="SubMenu06"/>). It remembers nothing:
/// every frame it reads its 36 level keys and sets each slot's look from them, so a level won or a
/// progress reset shows the next time the page is drawn. Slots are numbered by slot, not by level:
/// slot i of page p holds level 36·(p−1)+i.
/// </summary>
public abstract class SubMenu : Component
{
    public const int Slots = 36;

    public SceneObject? aListaMenus;

    /// <summary>A loading overlay the layout gives every page; no operation of the page uses it.</summary>
    public SceneObject? Cargando;

    [Family("aSubMenu{0:D2}", 1, 6)]
    public SceneObject?[] aSubMenu = new SceneObject?[6];

    public SceneObject? BotonCerrarLista;

    /// <summary>Slot i's not-completed look, Nivel001 … Nivel036.</summary>
    [Family("Nivel{0:D3}", 1, Slots)]
    public SceneObject?[] Nivel = new SceneObject?[Slots];

    /// <summary>Slot i's completed look, Com001 … Com036.</summary>
    [Family("Com{0:D3}", 1, Slots)]
    public SceneObject?[] Com = new SceneObject?[Slots];

    public SoundClip? Clicker;

    private AudioSource? audioSource;
    private string[]? _keys;
    private readonly int[] _values = new int[Slots];

    /// <summary>The page number, 1 to 6.</summary>
    protected abstract int Pagina { get; }

    /// <summary>The page-complete marker, under the field name this page's layout uses.</summary>
    protected abstract SceneObject? Completo { get; }

    /// <summary>The level keys of this page's slots, in slot order.</summary>
    public IReadOnlyList<string> Keys => _keys ??= Enumerable.Range(1, Slots)
        .Select(i => PreferenceKeys.Level(Slots * (Pagina - 1) + i)).ToArray();

    protected override void Update()
    {
        audioSource = GetAudioSource();
        var keys = Keys;
        bool all = true;
        for (int i = 0; i < Slots; i++)
        {
            _values[i] = Store.GetInt(keys[i], 0);
            all &= _values[i] == 1;
        }
        // Once shown the marker stays for the rest of the visit, even through a progress reset.
        if (all) Completo?.Show();
        for (int i = 0; i < Slots; i++)
        {
            if (_values[i] != 1) continue;
            Nivel[i]?.Hide();
            Com[i]?.Show();
        }
        // A slot holding anything but 0 or 1 keeps whatever look it has.
        for (int i = 0; i < Slots; i++)
        {
            if (_values[i] != 0) continue;
            Nivel[i]?.Show();
            Com[i]?.Hide();
        }
    }

    /// <summary>The page's close button: back to the list of pages.</summary>
    public void Cerrar()
    {
        (audioSource ?? GetAudioSource()).PlayOneShot(Clicker);
        foreach (var page in aSubMenu) page?.Hide();
        aListaMenus?.Show();
        BotonCerrarLista?.Show();
    }
}
