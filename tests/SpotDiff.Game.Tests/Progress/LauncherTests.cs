/*
 * Checks what launching a level does, from a menu slot, from the operations of GameOver and from
 * the buttons of a level screen. A launch goes by the level's stored key: 0 or no key means new, 1
 * means completed, and the other values tried stop it. It then sets the shared LauncherFlags, logs
 * 202 lines and asks for the level's screen. The flags outlive a change of screen, while a screen
 * asked for by a direct call stays pending until a frame runs.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.Progress;
using SpotDiff.Game.Tests.Menu;

namespace SpotDiff.Game.Tests.Progress;

public class LauncherTests
{
    /// <summary>
    /// The first 200 log lines of a launch. They read False even for a new level, whose own flag is
    /// true afterwards; the two lines that follow them tell new from completed.
    /// </summary>
    private static readonly string[] TwoHundredFalse = Enumerable.Repeat("False", 200).ToArray();

    [Fact]
    public void ANewLevelFromItsSlotSetsItsFlagsLogs202LinesAndLoadsItsScreen()
    {
        using var kit = MenuKit.Shipped();
        kit.Component<SpotDiff.Game.Menu.Menu>().men(2);
        kit.Frames(1);
        int mark = kit.Log.Lines.Count;
        int clicks = kit.Clicks();

        kit.Tap(kit.Under("aSubMenu02", "Casilla001")); // slot 1 of page 2 is level 37

        var flags = kit.World.Shared<LauncherFlags>();
        Assert.True(flags.ActivarMonedas);
        // The flags are indexed by the level number itself, not by number minus one.
        Assert.Equal(new[] { 37 }, Enumerable.Range(1, 200).Where(n => flags.ENivel[n]));
        Assert.Equal(TwoHundredFalse.Append("True").Append("True"), kit.Log.Lines.Skip(mark));
        Assert.Equal(clicks + 1, kit.Clicks());
        Assert.Equal("Level037", kit.World.CurrentScreen!.Name);
    }

    [Fact]
    public void TheLaunchShowsTheLoadingOverlayAndTheMainPanelAndHidesEveryPageBeforeTheScreenChanges()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        var menu = kit.Component<SpotDiff.Game.Menu.Menu>();
        menu.Jugar();
        menu.men(3);
        // These pages are shown by hand, on top of what men(3) shows, so that the launch has more
        // than one page to hide.
        for (int p = 7; p <= 14; p++) kit.Element($"aSubMenu{p:D2}").Show();

        kit.Component<GameOver>().Nivel(80);

        // No frame has run since the call, so the menu's elements can still be looked at and the
        // new screen is only pending.
        Assert.True(kit.Element("Cargando").Shown);
        Assert.True(kit.Element("aMenuPrincipal").Shown);
        for (int p = 1; p <= 14; p++) Assert.False(kit.Element($"aSubMenu{p:D2}").Shown);
        Assert.Equal("Level080", kit.World.PendingScreen);
    }

    [Fact]
    public void ALevelCompletedBeforeClearsEveryFlagAndEndsTheLogWithFalseTwice()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        var flags = kit.World.Shared<LauncherFlags>();
        kit.Component<GameOver>().Nivel(38); // a new level first: its flags must all go
        kit.Frames(1);
        Assert.True(flags.ENivel[38]);
        kit.Load("Menu");
        kit.Store.SetInt("Nivel:037", 1);
        int mark = kit.Log.Lines.Count;

        kit.Component<GameOver>().Nivel(37);

        Assert.False(flags.ActivarMonedas);
        Assert.DoesNotContain(true, flags.ENivel);
        Assert.Equal(TwoHundredFalse.Append("False").Append("False"), kit.Log.Lines.Skip(mark));
        Assert.Equal("Level037", kit.World.PendingScreen);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void ALevelKeyThatIsNeitherZeroNorOneMakesTheSlotDoNothingAtAll(int value)
    {
        using var kit = MenuKit.Shipped();
        var launcher = kit.Component<GameOver>();
        kit.Frames(1);
        launcher.Nivel(38); // flags of an earlier launch, which must stay as they are
        kit.Frames(1);
        kit.Load("Menu");
        kit.Component<SpotDiff.Game.Menu.Menu>().men(2);
        kit.Frames(1);
        kit.Store.SetInt("Nivel:037", value);
        int mark = kit.Log.Lines.Count;
        // Emptied just before the tap, so that the click of a working slot would show up as the
        // only sound.
        kit.Audio.Clear();

        kit.Tap(kit.Under("aSubMenu02", "Casilla001"));

        var flags = kit.World.Shared<LauncherFlags>();
        Assert.True(flags.ActivarMonedas && flags.ENivel[38]);
        Assert.Equal(mark, kit.Log.Lines.Count);
        Assert.Empty(kit.Audio.Played);
        Assert.False(kit.Element("Cargando").Shown);
        Assert.True(kit.Element("aSubMenu02").Shown);
        Assert.Equal("Menu", kit.World.CurrentScreen!.Name);
    }

    [Fact]
    public void EachOfTheTwoHundredOperationsUsesItsOwnKeyFlagAndScreen()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        var launcher = kit.Component<GameOver>();
        Assert.True(kit.Layouts.Context.Components.TryGet("GameOver", out var kind));
        var flags = kit.World.Shared<LauncherFlags>();
        // No frame is asked for in the loop, so the same launcher serves throughout and each
        // launch overwrites the pending screen of the one before. Multiples of 3 count as
        // completed: n = 3 follows the new level 2 and must clear its flag, and n = 4 sets one
        // again.
        for (int n = 1; n <= 200; n++)
        {
            bool completed = n % 3 == 0;
            kit.Store.SetInt(PreferenceKeys.Level(n), completed ? 1 : 0);
            int mark = kit.Log.Lines.Count;
            kind.Operations[$"Nivel{n:D3}"].Bind(launcher)();
            Assert.Equal($"Level{n:D3}", kit.World.PendingScreen);
            Assert.Equal(202, kit.Log.Lines.Count - mark);
            // Index 200 from the mark is the 201st line, the first after the block of False.
            Assert.Equal(completed ? "False" : "True", kit.Log.Lines[mark + 200]);
            Assert.Equal(completed ? 0 : 1, flags.ENivel.Count(f => f));
            Assert.Equal(!completed, flags.ENivel[n]);
        }
    }

    [Fact]
    public void TheNextLevelButtonOfALevelScreenReplacesTheFlagsOfTheLaunchBefore()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        kit.Component<GameOver>().Nivel(37);
        kit.Frames(1);
        Assert.Equal("Level037", kit.World.CurrentScreen!.Name);
        kit.Store.SetInt("Nivel:037", 1); // won meanwhile

        kit.Tap(kit.Element("Siguiente"));

        var flags = kit.World.Shared<LauncherFlags>();
        // The range starts at 0 to cover that index as well. The flag of 37 must be gone, and 38
        // has no key yet, so it counts as new.
        Assert.Equal(new[] { 38 }, Enumerable.Range(0, 201).Where(n => flags.ENivel[n]));
        Assert.True(flags.ActivarMonedas);
        Assert.Equal("Level038", kit.World.CurrentScreen!.Name);
    }

    [Fact]
    public void TheMenuButtonClicksAndGoesBackChangingNoFlagAndNoKey()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        kit.Component<GameOver>().Nivel(37);
        kit.Frames(1);
        kit.Audio.Clear();

        kit.Tap(kit.Element("Volver"));

        var flags = kit.World.Shared<LauncherFlags>();
        Assert.True(flags.ActivarMonedas && flags.ENivel[37]);
        Assert.Equal(new[] { "Clicker" }, kit.Audio.Played);
        // Level 37 was only opened and left, so no key may have been written for it.
        Assert.False(kit.Store.HasKey("Nivel:037"));
        Assert.Equal("Menu", kit.World.CurrentScreen!.Name);
    }
}
