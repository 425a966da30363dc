/*
 * Checks how the six menu pages of 36 level slots turn stored level keys into what the player
 * sees. A test starts a shipped menu, writes integers to the store and runs frames, because the
 * pages pick up a changed key only as frames pass. It then reads each page as a 36-letter string
 * through Looks, and its completion mark through Marker. Page p covers levels 36 * (p - 1) + 1 to
 * 36 * p, so page 6 runs past level 200. The last tests cover which operation a slot launches and
 * the way back to the list.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.Menu;
using SpotDiff.Game.Progress;
using SpotDiff.Game.Tests.Menu;

namespace SpotDiff.Game.Tests.Progress;

public class LevelPageTests
{
    private static SubMenu Page(GameTestKit kit, int p) =>
        kit.World.FindComponents<SubMenu>().Single(s => s.GetType().Name == $"SubMenu{p:D2}");

    private static bool Marker(GameTestKit kit, int p) => kit.Under($"aSubMenu{p:D2}", "Completo").Shown;

    /// <summary>Per slot: 'c' completed look only, 'n' not-completed look only, '?' anything else.</summary>
    private static string Looks(GameTestKit kit, int p)
    {
        // Exactly one of a slot's two looks must be shown for a letter. Both shown or both hidden
        // gives '?', so a half-switched slot fails a comparison instead of passing for either
        // state.
        var page = Page(kit, p);
        return string.Concat(Enumerable.Range(0, 36).Select(i =>
            page.Com[i]!.Shown && !page.Nivel[i]!.Shown ? 'c' : !page.Com[i]!.Shown && page.Nivel[i]!.Shown ? 'n' : '?'));
    }

    /// <summary>
    /// Both ends of the range are included, so 37 to 72 fills page 2 exactly.
    /// </summary>
    private static void Complete(GameTestKit kit, int from, int to, int value = 1)
    {
        for (int n = from; n <= to; n++) kit.Store.SetInt(PreferenceKeys.Level(n), value);
    }

    [Fact]
    public void WithNoKeysEverySlotShowsItsNotCompletedLookAndNoPageIsMarked()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        for (int p = 1; p <= 6; p++)
        {
            Assert.Equal(new string('n', 36), Looks(kit, p));
            Assert.False(Marker(kit, p));
        }
    }

    [Fact]
    public void AFullPageShowsItsMarkerAndOneMissingLevelKeepsItAway()
    {
        using var kit = MenuKit.Shipped();
        Complete(kit, 37, 72);
        Complete(kit, 1, 36);
        // Overwrites the 1 that Complete has just stored. Level 20 sits at index 19 of page 1,
        // hence 19 completed slots, one not completed and 16 completed below.
        kit.Store.SetInt("Nivel:020", 0);
        kit.Frames(1);
        Assert.True(Marker(kit, 2));
        Assert.Equal(new string('c', 36), Looks(kit, 2));
        Assert.False(Marker(kit, 1));
        Assert.Equal(new string('c', 19) + "n" + new string('c', 16), Looks(kit, 1));
        Assert.Equal(new string('n', 36), Looks(kit, 3)); // 73 onwards untouched
    }

    [Fact]
    public void ALevelWonElsewhereShowsOnItsPageInTheNextFrame()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        kit.Store.SetInt("Nivel:110", 1);
        kit.Frames(1);
        // Page 4 starts at level 109, so level 110 is its second slot.
        Assert.Equal("nc" + new string('n', 34), Looks(kit, 4));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-7)]
    public void ASlotWhoseKeyHoldsAnotherValueKeepsTheLookItHas(int value)
    {
        using var kit = MenuKit.Shipped();
        kit.Store.SetInt("Nivel:073", 1);
        kit.Store.SetInt("Nivel:074", value); // from the start: the layout's look stays
        kit.Frames(1);
        kit.Store.SetInt("Nivel:073", value); // after the completed look: that stays
        kit.Frames(2);
        Assert.StartsWith("cn", Looks(kit, 3));
        var page = Page(kit, 3);
        page.Nivel[1]!.Hide(); // whatever the screen shows, the page leaves it alone
        kit.Frames(1);
        Assert.False(page.Nivel[1]!.Shown || page.Com[1]!.Shown);
    }

    [Fact]
    public void AfterAResetTheSlotsGoBackButAMarkerShownDuringTheVisitStays()
    {
        using var kit = MenuKit.Shipped();
        Complete(kit, 37, 72);
        kit.Frames(1);
        Assert.True(Marker(kit, 2));
        // The keys are set to 0 rather than removed; 0 brings back the not-completed look, while
        // values such as 2 or -7 change nothing.
        foreach (var key in Configuracion.ResetKeys) kit.Store.SetInt(key, 0);
        kit.Frames(1);
        Assert.Equal(new string('n', 36), Looks(kit, 2));
        Assert.True(Marker(kit, 2));
        // Loading the menu again starts a new visit, in which the marker is judged afresh from the
        // keys, now zero.
        kit.Load("Menu");
        kit.Frames(1);
        Assert.False(Marker(kit, 2));
    }

    [Fact]
    public void PageSixReadsKeysPastLevel200ItsSlotsWithoutALevelStartNothingAndItIsNeverMarked()
    {
        using var kit = MenuKit.Shipped();
        Complete(kit, 181, 200);
        kit.Frames(1);
        Assert.Equal(new string('c', 20) + new string('n', 16), Looks(kit, 6));
        Assert.False(Marker(kit, 6));
        Assert.Equal("Nivel:181", Page(kit, 6).Keys[0]);
        Assert.Equal("Nivel:216", Page(kit, 6).Keys[35]);
        // Casilla names count from 1, so Casilla021 on page 6 would be level 201, the first
        // without a level.
        for (int i = 21; i <= 36; i++) Assert.Null(kit.Under("aSubMenu06", $"Casilla{i:D3}").Tap);
    }

    [Fact]
    public void EverySlotWithALevelIsBoundToThatLevelsLauncherOperation()
    {
        using var kit = MenuKit.Shipped();
        // The second condition only cuts page 6 short: 36 * 5 + 20 = 200, so its slot 20 is the
        // last one checked.
        for (int p = 1; p <= 6; p++)
            for (int i = 1; i <= 36 && 36 * (p - 1) + i <= 200; i++)
                Assert.Equal($"GameOver.Nivel{36 * (p - 1) + i:D3}", kit.Under($"aSubMenu{p:D2}", $"Casilla{i:D3}").Tap?.Name);
    }

    [Fact]
    public void ClosingAPageClicksAndGoesBackToTheListWithItsCloseButton()
    {
        using var kit = MenuKit.Shipped();
        var menu = kit.Component<SpotDiff.Game.Menu.Menu>();
        kit.Frames(1);
        menu.Jugar();
        menu.men(5);
        // Counted after the page is opened, so that the clicks of Jugar and men stay out of the
        // comparison.
        int clicks = kit.Clicks();

        kit.Tap(kit.Under("aSubMenu05", "Volver"));

        Assert.Equal(clicks + 1, kit.Clicks());
        for (int p = 1; p <= 6; p++) Assert.False(kit.Element($"aSubMenu{p:D2}").Shown);
        Assert.True(kit.Element("aListaMenus").Shown);
        Assert.True(kit.Element("aCerrar").Shown);
    }
}
