namespace SpotDiff.Game.Tests.Menu;

/// <summary>The shipped main menu played with the keyboard alone, through the input router.</summary>
public class KeyboardMenuTests
{
    private static void Keys(GameTestKit kit, params string[] keys)
    {
        foreach (var k in keys)
        {
            kit.World.Input.Key(k);
            kit.Frames(1);
        }
    }

    private static string? Focused(GameTestKit kit) => kit.World.Input.Focused?.Name;

    /// <summary>Presses the key until the named button has the focus (a few dozen presses at most).</summary>
    private static void MoveTo(GameTestKit kit, string key, string name)
    {
        for (int i = 0; i < 40 && Focused(kit) != name; i++) Keys(kit, key);
        Assert.True(Focused(kit) == name, $"{name} not reached with {key}: {string.Join(",", kit.World.Input.FocusOrder().Select(o => o.Name))}");
    }

    [Fact]
    public void The_main_menu_reads_in_rows_and_the_keyboard_reaches_a_level_and_comes_back()
    {
        using var kit = MenuKit.Shipped();
        kit.Seconds(1);
        // rows from the top, each from the left: the language button, Play, then the three below it
        var order = kit.World.Input.FocusOrder().Select(o => o.Name).ToList();
        Assert.True(order.IndexOf("BotonIdioma") < order.IndexOf("BotonJugar"), string.Join(",", order));
        Assert.True(order.IndexOf("BotonJugar") < order.IndexOf("BotonEstadisticas"), string.Join(",", order));
        Assert.True(order.IndexOf("BotonEstadisticas") < order.IndexOf("BotonAjustes"), string.Join(",", order));

        MoveTo(kit, "Tab", "BotonJugar");
        Keys(kit, "Enter");
        Assert.True(kit.Element("aListaMenus").Shown);

        // the page list is the topmost panel now; Space opens page 2, whose first tile is level 37
        Keys(kit, "Tab");
        var pages = kit.World.Input.FocusOrder().Select(o => o.Name).ToList();
        Assert.Contains("men2", pages);
        MoveTo(kit, "Tab", "men2");
        Keys(kit, "Space");
        Assert.True(kit.Element("aSubMenu02").Shown);
        MoveTo(kit, "Tab", "Casilla001");
        Keys(kit, "Right");
        Assert.Equal("Casilla002", Focused(kit));
        Keys(kit, "Down", "Up", "Left");
        Assert.Equal("Casilla001", Focused(kit));
        Keys(kit, "Enter");
        kit.Seconds(1);
        Assert.Equal("Level037", kit.World.CurrentScreen?.Name);
    }
}
