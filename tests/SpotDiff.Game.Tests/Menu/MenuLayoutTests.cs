/*
 * Checks the shipped menu as a whole, once by inspecting the fields its layout filled in and once
 * by playing it from a script. The first test walks the components of the loaded world and gathers
 * each empty element slot, so that one failure names them all. The second hands its script to
 * ScriptedPlay, whose exit code decides the result and whose error text becomes the failure
 * message.
 */
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Scene;
using SpotDiff.Game.Tests.Scripted;

namespace SpotDiff.Game.Tests.Menu;

public class MenuLayoutTests
{
    [Fact]
    public void TheShippedMenuGivesEveryComponentEveryElementItActsOn()
    {
        using var kit = MenuKit.Shipped();
        var missing = new List<string>();
        var kinds = new HashSet<string>();
        foreach (var c in kit.World.FindComponents<Component>())
        {
            kinds.Add(c.GetType().Name);
            // A component type that the layout context has no entry for has no declared fields to
            // look up, so it is passed over, though its name is already in kinds.
            if (!kit.Layouts.Context.Components.TryGet(c.GetType().Name, out var kind)) continue;
            foreach (var (name, slot) in kind.Fields)
            {
                bool element = slot.ValueType == typeof(SceneObject) || slot.ValueType == typeof(TextLabel) || slot.ValueType == typeof(SoundClip);
                if (element && slot.Get(c) == null) missing.Add($"{c.GetType().Name}.{name}");
            }
        }
        Assert.Empty(missing);
        string[] expected = { "Menu", "GameOver", "Configuracion", "Musica", "LoopingSound", "SubMenu01", "SubMenu02", "SubMenu03", "SubMenu04", "SubMenu05", "SubMenu06" };
        // The first argument is the superset, so kinds may hold more than the expected names but
        // must hold all of them. Without this, a component missing from the menu would leave no
        // empty slot and go unnoticed.
        Assert.Subset(kinds, expected.ToHashSet());
        Assert.Equal(200, kit.Component<SpotDiff.Game.Menu.Menu>().CantidadDeNiveles);
    }

    /// <summary>
    /// The coins tie the steps together: 7 are saved, Enter on "No" leaves them, the confirmed
    /// reset clears them, and the rating then pays 5, so the end shows 5 and not 12.
    /// </summary>
    [Fact]
    public void TheMenuPlaysThroughTheRealProgramFromItsButtons()
    {
        // a prize claimed an hour before the clock, and no ads: nothing opens over the menu by itself
        const string script = """
            pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"
            pref LastReward 1
            expect screen Menu
            expect text Menu.NivelesRestantes 200
            press Menu.Jugar
            press Menu.men2
            expect shown SubMenu02.Nivel001
            expect hidden aListaMenus
            press SubMenu02.Cerrar
            expect shown aCerrar
            press Menu.CerrarB
            press Menu.Estadisticas
            expect shown aEstadisticas
            press Menu.CerrarEstadisticas
            press Menu.Configuracion
            press Configuracion.BotonMusica
            expect pref EstadoMusica 0
            expect hidden MusicaDeFondo
            press Configuracion.Borrar
            # from the keyboard the first Tab lands on "No": Tab and Enter erase nothing
            pref Monedas 7
            key Tab
            key Enter
            expect hidden BorrarPanel
            expect pref Monedas 7
            press Configuracion.Borrar
            press Configuracion.ClickSI
            expect pref Nivel:504 0
            expect shown PanelBorrado
            press Configuracion.ClickNO
            press Configuracion.Cerrar
            pref NivelesCompletados 3
            frames 1
            expect log Muestra la Calificacion
            wait 0.5
            press Menu.BCalificar
            expect pref Monedas 5
            expect text Menu.Monedas 5
            """;
        var (exit, errors, _) = ScriptedPlay.Run(script, "--clock", "2026-12-23T10:00:00+01:00", "--ads", "fill=0");
        Assert.True(exit == 0, errors);
    }
}
