/*
 * Tests the settings panel: the progress reset behind its question, and the switches for music and
 * effects. Opened brings up the shipped menu and taps through to the panel, where several tests
 * begin. The music switch saves its key and shows or hides the music object, while the shared
 * MusicFlags keep what the run started with, so the two are checked apart. Clicks are counted
 * along the way, because the panel buttons sound and the music switch does not.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.Menu;

namespace SpotDiff.Game.Tests.Menu;

public class SettingsTests
{
    /// <summary>
    /// These seven come first in the reset, in this order, ahead of the level keys.
    /// </summary>
    private static readonly string[] Statistics = { "Monedas", "NivelesCompletados", "Errores", "Diferencias", "JuegosGanados", "JuegosPerdidos", "PistasUsadas" };

    /// <summary>
    /// The kit is returned undisposed, so the caller owns it and holds it in a using.
    /// </summary>
    private static GameTestKit Opened()
    {
        var kit = MenuKit.Shipped();
        kit.Frames(1);
        kit.Tap(kit.Element("BotonAjustes"));
        kit.Frames(1);
        return kit;
    }

    [Fact]
    public void TheResetWrites511ZerosInItsOrderAndKeepsTheLanguageMusicAnswerAdCountersAndCalendar()
    {
        // Three-digit numbers give Nivel:001 to Nivel:504, and 7 + 504 makes the 511 keys.
        // Comparing the arrays pins their order as well as their names.
        var expected = Statistics.Concat(Enumerable.Range(1, 504).Select(n => $"Nivel:{n:D3}")).ToArray();
        Assert.Equal(expected, Configuracion.ResetKeys);

        using var kit = Opened();
        var s = kit.Store;
        // Filled with 3 beforehand, so that a zero read back later must have been written by the
        // reset.
        foreach (var key in expected) s.SetInt(key, 3);
        var kept = new Dictionary<string, int>
        {
            ["Calificacion"] = 1, ["EstadoMusica"] = 1, ["EstadoEfectos"] = 0, ["Idioma"] = 6, ["ActInterGanar"] = 1, ["ActInterPerdida"] = 1,
            ["LastReward"] = 4, ["DebugTime"] = 25,
        };
        foreach (var (k, v) in kept) s.SetInt(k, v);
        s.SetString("LastRewardTime", "2026-12-22T10:00:00.0000000+01:00");

        kit.Tap(kit.Element("BotonBorrar"));
        kit.Tap(kit.Element("BotonSi"));

        foreach (var key in expected)
        {
            Assert.True(s.HasKey(key), key);
            // The fallback of -1 keeps a missing key from passing as a zero; the same fallback
            // guards the kept keys below.
            Assert.Equal(0, s.GetInt(key, -1));
        }
        foreach (var (k, v) in kept) Assert.Equal(v, s.GetInt(k, -1));
        Assert.Equal("2026-12-22T10:00:00.0000000+01:00", s.GetString("LastRewardTime"));
        Assert.True(kit.Element("MConfiguracion").Shown);
        Assert.True(kit.Element("PanelBorrado").Shown);
        Assert.False(kit.Element("BorrarPanel").Shown);

        kit.Frames(1);
        foreach (var label in new[] { "Monedas", "NivelesCompletados", "Errores", "Diferencias", "JuegosPerdidos", "PistasUsadas" })
            Assert.Equal("0", kit.TextOf(label));
        // This label goes up and not down to zero: with no level completed, the whole 200 remain.
        Assert.Equal("200", kit.TextOf("NivelesRestantes"));

        kit.Tap(kit.Element("BotonAceptar"));
        Assert.False(kit.Element("PanelBorrado").Shown);
        Assert.True(kit.Element("MConfiguracion").Shown);
    }

    [Fact]
    public void AskingThenClosingErasesNothingAndLeavesTheMainPanel()
    {
        using var kit = Opened();
        kit.Store.SetInt(PreferenceKeys.Monedas, 8);
        int clicks = kit.Clicks();
        kit.Tap(kit.Element("BotonBorrar"));
        Assert.True(kit.Element("BorrarPanel").Shown);
        // Called while the question is still open, so closing has to take down the question along
        // with the settings panel and bring the main panel back.
        kit.Component<Configuracion>().Cerrar();
        Assert.Equal(8, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        // The reset would have written this key as 0, so its absence shows that nothing ran, even
        // for levels never played.
        Assert.False(kit.Store.HasKey("Nivel:001"));
        Assert.True(kit.Element("aMenuPrincipal").Shown);
        foreach (var panel in new[] { "MConfiguracion", "BorrarPanel", "PanelBorrado" }) Assert.False(kit.Element(panel).Shown);
        // One click for asking and one for closing.
        Assert.Equal(clicks + 2, kit.Clicks());
    }

    [Fact]
    public void NoHidesTheQuestionWithAClick()
    {
        using var kit = Opened();
        kit.Tap(kit.Element("BotonBorrar"));
        int clicks = kit.Clicks();
        kit.Tap(kit.Element("BotonNo"));
        Assert.False(kit.Element("BorrarPanel").Shown);
        Assert.True(kit.Element("MConfiguracion").Shown);
        Assert.Equal(clicks + 1, kit.Clicks());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TheMusicButtonPressedTwiceReturnsToWhereItStartedHavingWrittenTheKeyTwice(int start)
    {
        using var kit = MenuKit.Shipped();
        // Only the "off" case saves a value; the "on" case starts from an empty store, where the
        // music plays by default.
        if (start == 0) kit.Store.SetInt(PreferenceKeys.EstadoMusica, 0);
        kit.Frames(1);
        kit.Tap(kit.Element("BotonAjustes"));
        kit.Frames(1);
        var music = kit.Element("MusicaDeFondo");
        bool on = start == 1;
        Assert.Equal(on, music.Shown);
        Assert.Equal(on, kit.Element("MusicaON").Shown);
        Assert.Equal(!on, kit.Element("MusicaOFF").Shown);
        int clicks = kit.Clicks();

        kit.Tap(kit.Element("BotonMusica"));
        Assert.Equal(!on, music.Shown);
        Assert.Equal(!on, kit.Element("MusicaON").Shown);
        Assert.Equal(on, kit.Element("MusicaOFF").Shown);
        // Starting on, the first tap saves 0, and starting off it saves 1. The fallback of -1
        // would show a key that was never written, as in the case that starts from an empty store.
        Assert.Equal(on ? 0 : 1, kit.Store.GetInt(PreferenceKeys.EstadoMusica, -1));
        Assert.Equal(!on, kit.Audio.Looping.Contains("Musica"));

        kit.Tap(kit.Element("BotonMusica"));
        Assert.Equal(on, music.Shown);
        Assert.Equal(on, kit.Element("MusicaON").Shown);
        Assert.Equal(!on, kit.Element("MusicaOFF").Shown);
        Assert.Equal(start, kit.Store.GetInt(PreferenceKeys.EstadoMusica, -1));
        Assert.Equal(on, kit.Audio.Looping.Contains("Musica"));
        Assert.Equal(clicks, kit.Clicks()); // the switch makes no click
        Assert.True(kit.World.Shared<MusicFlags>().EMusica == on); // the run's flag is not the switch's
    }

    [Fact]
    public void OnALaterVisitThePanelShowsAndFlipsTheMusicInForce()
    {
        using var kit = Opened();
        kit.Tap(kit.Element("BotonMusica")); // off during the first visit
        kit.Component<SpotDiff.Game.Progress.GameOver>().Nivel(37);
        kit.Frames(1);
        kit.Tap(kit.Element("Volver"));
        kit.Frames(1);
        Assert.True(kit.World.Shared<MusicFlags>().EMusica); // still as the game started

        kit.Tap(kit.Element("BotonAjustes"));
        var panel = kit.Component<Configuracion>();
        // The panel goes by the music in force and not by the shared flag, which is still true.
        // Had it taken the flag, it would show the "on" face and the next tap would try to switch
        // off music that is already off.
        Assert.False(panel.EMusica);
        Assert.True(kit.Element("MusicaOFF").Shown);
        Assert.False(kit.Element("MusicaON").Shown);

        kit.Tap(kit.Element("BotonMusica"));
        Assert.True(kit.Element("MusicaDeFondo").Shown);
        Assert.True(kit.Element("MusicaON").Shown);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.EstadoMusica, -1));
        Assert.Contains("Musica", kit.Audio.Looping);
    }

    [Fact]
    public void The_effects_switch_silences_every_effect_keeps_the_music_and_is_kept_for_the_next_visit()
    {
        using var kit = Opened();
        Assert.True(kit.Element("EfectosON").Shown);
        Assert.False(kit.Element("EfectosOFF").Shown);
        // Copied into an array, so the later comparison is with the music as it was here and not
        // with a list that may have changed since.
        var music = kit.Audio.Looping.ToArray();
        Assert.NotEmpty(music);

        kit.Tap(kit.Element("BotonEfectos"));
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.EstadoEfectos, -1));
        Assert.False(kit.Element("EfectosON").Shown);
        Assert.True(kit.Element("EfectosOFF").Shown);
        Assert.True(kit.Element("MusicaON").Shown);

        // Clearing the record here means it covers only what follows. Asking, answering No and
        // closing each make a click while effects are on, so an empty record shows that the switch
        // held all three back.
        kit.Audio.Clear();
        kit.Tap(kit.Element("BotonBorrar"));
        kit.Tap(kit.Element("BotonNo"));
        kit.Tap(kit.Element("CerrarAjustes"));
        Assert.Empty(kit.Audio.Played);
        Assert.Equal(music, kit.Audio.Looping.ToArray());

        kit.Tap(kit.Element("BotonAjustes"));
        kit.Frames(1);
        Assert.True(kit.Element("EfectosOFF").Shown);
        kit.Tap(kit.Element("BotonEfectos"));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.EstadoEfectos, -1));
        Assert.True(kit.Element("EfectosON").Shown);
        // Opening the panel again was still silent, so the single click comes from the switch
        // itself: it sounds when effects are turned on.
        Assert.Equal(["Clicker"], kit.Audio.Played);
    }
}
