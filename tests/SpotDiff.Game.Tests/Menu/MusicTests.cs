/*
 * Follows the background music from the first frame of a run through returns to the menu. With
 * nothing saved the first frame leaves it playing, a saved 0 hides its object, and another value
 * changes nothing. MusicFlags and SingleInstance are shared through the world and outlast a
 * screen, so a later test step can compare them with what the first visit left. The last test
 * checks the same single-object rule on DontDestroy alone, with a small screen of its own.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.Menu;

namespace SpotDiff.Game.Tests.Menu;

public class MusicTests
{
    /// <summary>
    /// Objects that outlive a screen and those of the current screen sit in separate lists, and a
    /// duplicate could be in either, so both are searched down to the last descendant.
    /// </summary>
    private static int MusicObjects(GameTestKit kit) =>
        kit.World.Survivors.Concat(kit.World.ScreenRoots).SelectMany(r => r.SelfAndDescendants()).Count(o => o.Name == "MusicaDeFondo");

    [Fact]
    public void WithNothingSavedTheMusicPlaysAndTheRunsFlagSaysSo()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        Assert.True(kit.World.Shared<MusicFlags>().EMusica);
        Assert.Equal(new[] { "True" }, kit.MusicLog());
        Assert.Contains("Musica", kit.Audio.Looping);
        Assert.True(kit.Element("MusicaON").Shown);
    }

    [Fact]
    public void SavedOffTheMusicObjectIsHiddenFromTheStartWithTheOffFace()
    {
        using var kit = MenuKit.Shipped();
        // The menu is already built here, yet the value still counts, because it is read in the
        // first frame and not at load.
        kit.Store.SetInt(PreferenceKeys.EstadoMusica, 0);
        kit.Frames(1);
        Assert.False(kit.World.Shared<MusicFlags>().EMusica);
        Assert.Equal(new[] { "False" }, kit.MusicLog());
        Assert.False(kit.Element("MusicaDeFondo").Shown);
        Assert.DoesNotContain("Musica", kit.Audio.Looping);
        Assert.True(kit.Element("MusicaOFF").Shown);
        Assert.False(kit.Element("MusicaON").Shown);
    }

    [Fact]
    public void AnotherSavedValueChangesAndLogsNothing()
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt(PreferenceKeys.EstadoMusica, 2);
        kit.Frames(2);
        // The flag is false although the music object stays shown with its "on" face, so the flag
        // alone does not tell whether the music is hidden.
        Assert.False(kit.World.Shared<MusicFlags>().EMusica);
        Assert.Empty(kit.MusicLog());
        Assert.True(kit.Element("MusicaDeFondo").Shown);
        Assert.True(kit.Element("MusicaON").Shown);
        Assert.False(kit.Element("MusicaOFF").Shown);
    }

    [Fact]
    public void ComingBackToTheMenuMakesNoSecondMusicObjectAndDoesNotRestartTheMusic()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        var first = kit.Element("MusicaDeFondo");
        var musica = kit.World.Shared<SingleInstance<Musica>>().instance;
        for (int visit = 0; visit < 2; visit++)
        {
            kit.Component<SpotDiff.Game.Progress.GameOver>().Nivel(37);
            kit.Frames(1);
            Assert.Same(first, kit.Element("MusicaDeFondo")); // it lives on through the level
            kit.Tap(kit.Element("Volver"));
            kit.Frames(1);
            Assert.Equal(1, MusicObjects(kit));
            Assert.Same(first, kit.Element("MusicaDeFondo"));
            // The settings component comes with the rebuilt menu, and must point at the surviving
            // music object and not at the copy that was removed.
            Assert.Same(first, kit.Component<Configuracion>().DMusica);
        }
        Assert.Same(musica, kit.World.Shared<SingleInstance<Musica>>().instance);
        Assert.Single(kit.World.FindComponents<Musica>());
        // The music's own "True" once, then two launches of 202 lines each (a new level: "True" twice).
        Assert.Equal(1 + 2 * 202, kit.MusicLog().Count());
        // That makes 405 lines in all, 5 of them "True". A second start of the music would add a
        // line and break both counts.
        Assert.Equal(1 + 2 * 2, kit.MusicLog().Count(l => l == "True"));
        Assert.Contains("Musica", kit.Audio.Looping);
    }

    [Fact]
    public void DontDestroyKeepsItsFirstObjectAcrossScreensAndRemovesEveryLaterCopyAtOnce()
    {
        const string screen = """
            [ { "name": "Persistente", "components": [ "DontDestroy" ], "children": [ { "name": "Hijo" } ] } ]
            """;
        using var kit = GameTestKit.Screen("A", screen).Load("A");
        var first = kit.Element("Persistente");
        kit.Frames(1);
        // No frame runs after these two loads, so the later copies must be gone as soon as the
        // screen is built.
        kit.Load("A");
        kit.Load("A");
        var all = kit.World.Survivors.Concat(kit.World.ScreenRoots).SelectMany(r => r.SelfAndDescendants()).Where(o => o.Name == "Persistente").ToList();
        Assert.Equal(new[] { first }, all);
        Assert.True(first.Survives);
        Assert.NotNull(first.FindDescendant("Hijo"));
        Assert.Same(first.GetComponent<DontDestroy>(), kit.World.Shared<SingleInstance<DontDestroy>>().instance);
    }
}
