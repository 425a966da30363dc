namespace SpotDiff.SoundBank;

/// <summary>Every sound of the game, under the name the game asks for it by.</summary>
internal static class SoundCatalog
{
    public static readonly IReadOnlyList<(string Name, Func<Track> Make)> All =
    [
        ("Clicker", Effects.Clicker),
        ("Error", Effects.Error),
        ("Encontrar", Effects.Encontrar),
        ("PistaSonido", Effects.PistaSonido),
        ("SonidoMonedas", Effects.SonidoMonedas),
        ("Monedas10", Effects.Monedas10),
        ("Monedas15", Effects.Monedas15),
        ("Monedas25", Effects.Monedas25),
        ("Victoria", Effects.Victoria),
        ("Derrota", Effects.Derrota),
        ("Musica", Music.Render),
    ];
}
