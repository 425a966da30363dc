/*
 * Drives the input router with keys and pointer positions on one small layout, then reads back the
 * focus, the looks and the tap counts. A tap is handled inside a frame, so the tests send their
 * input, run a frame and only then assert. Buttons bound to Tocar raise Taps on the one TapCounter
 * and those bound to Otro raise Otros, which tells the two kinds of press apart. Two closing tests
 * load a faulty layout and expect the load to fail.
 */
using System.Numerics;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Tests.Core;

/// <summary>Buttons answering the pointer and the keyboard, through the input router.</summary>
public class ButtonTests
{
    // Two rows of buttons (the second given out of order), a picture area, a modal panel with two buttons, and
    // a panel whose blocking backdrop is a sibling of the card that holds its button (as the daily calendar's).
    private const string Screen = """
        [ { "name": "Contador", "components": [ { "type": "TapCounter" } ] },
          { "name": "Arriba", "at": [640, 600], "size": [200, 80], "tap": "TapCounter.Tocar" },
          { "name": "Derecha", "at": [900, 300], "size": [200, 80], "tap": "TapCounter.Otro" },
          { "name": "Izquierda", "at": [300, 310], "size": [200, 80], "tap": "TapCounter.Tocar" },
          { "name": "Centro", "at": [600, 290], "size": [200, 80], "tap": "TapCounter.Tocar" },
          { "name": "Foto", "at": [640, 100], "size": [600, 120], "tap": "TapCounter.Otro", "button": false },
          { "name": "Modal", "at": [640, 360], "size": [1280, 720], "blocksTaps": true, "shown": false, "children": [
            { "name": "Si", "at": [-150, 0], "size": [160, 70], "tap": "TapCounter.Tocar" },
            { "name": "No", "at": [150, 0], "size": [160, 70], "tap": "TapCounter.Otro", "focus": 0 } ] },
          { "name": "Hoja", "at": [640, 360], "size": [1280, 720], "shown": false, "children": [
            { "name": "HojaFondo", "size": [1280, 720], "blocksTaps": true },
            { "name": "HojaTarjeta", "size": [600, 400], "children": [
              { "name": "Vale", "at": [0, -100], "size": [160, 70], "tap": "TapCounter.Tocar" } ] } ] } ]
        """;

    /// <summary>
    /// Runs one frame after loading so that the components have started before a test sends input.
    /// The caller owns the kit and disposes it.
    /// </summary>
    private static TestKit Kit()
    {
        var kit = TestKit.Screen("B", Screen).Load("B");
        kit.Frames(1);
        return kit;
    }

    private static string[] Order(TestKit kit) => kit.World.Input.FocusOrder().Select(o => o.Name).ToArray();

    [Fact]
    public void The_focus_order_is_the_layouts_then_rows_from_the_top_each_from_the_left_within_the_topmost_panel()
    {
        using var kit = Kit();
        // Y grows upwards, so Arriba at 600 comes first. The other three stand at 310, 290 and 300
        // with a height of 80, so they overlap and count as one row, sorted by x: 300, 600, 900.
        // Foto is left out because it is marked as no button.
        Assert.Equal(["Arriba", "Izquierda", "Centro", "Derecha"], Order(kit));
        kit.Element("Modal").Show();
        // Si lies further left, but the explicit focus of 0 on No goes before the order by place.
        Assert.Equal(["No", "Si"], Order(kit));
        kit.Element("Modal").Hide();
        kit.Element("Hoja").Show();
        // The backdrop and Vale's card are siblings, so a panel's reach can't be judged from the
        // blocking element's own children alone: Vale must stay reachable while the buttons
        // beneath drop out.
        Assert.Equal(["Vale"], Order(kit));
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_focus_and_Enter_or_Space_press_the_focused_button()
    {
        using var kit = Kit();
        var c = kit.Component<TapCounter>();
        var input = kit.World.Input;
        // Sends all the given keys before a single frame, so several keys in one call also check
        // that none is lost when they share a frame.
        void Press(params string[] keys)
        {
            foreach (var k in keys) input.Key(k);
            kit.Frames(1);
        }
        // With nothing focused yet, Tab goes to the first in the order.
        Press("Tab");
        Assert.True(kit.Element("Arriba").HasFocus);
        Press("Tab", "Tab", "Tab");
        Assert.Equal("Derecha", input.Focused?.Name);
        // Derecha is the last of four, so one more Tab wraps round to Arriba, and BackTab from
        // there wraps the other way.
        Press("Tab");
        Assert.Equal("Arriba", input.Focused?.Name);
        Press("BackTab");
        Assert.Equal("Derecha", input.Focused?.Name);
        Press("Left");
        Assert.Equal("Centro", input.Focused?.Name);
        Assert.False(kit.Element("Derecha").HasFocus);
        // Centro is at 600 and Arriba at 640, so Up finds it although the two aren't exactly in
        // line.
        Press("Up");
        Assert.Equal("Arriba", input.Focused?.Name);
        Press("Up");
        Assert.Equal("Arriba", input.Focused?.Name); // nothing above: the focus stays
        // Both keys press Arriba, which is bound to Tocar, hence two Taps and no Otros.
        Press("Enter", "Space");
        Assert.Equal((2, 0), (c.Taps, c.Otros));

        // a modal panel takes the focus to its own buttons; a click puts the focus away
        kit.Element("Modal").Show();
        Press("Tab");
        Assert.Equal("No", input.Focused?.Name);
        Press("Enter");
        Assert.Equal((2, 1), (c.Taps, c.Otros));
        // The modal panel covers the whole canvas, so this point hits the panel itself and neither
        // of its buttons.
        input.Tap(new(10, 10));
        kit.Frames(1);
        Assert.Null(input.Focused);
    }

    [Fact]
    public void Hover_and_press_looks_follow_the_pointer_and_a_press_released_off_its_button_presses_nothing()
    {
        using var kit = Kit();
        var c = kit.Component<TapCounter>();
        var input = kit.World.Input;
        var arriba = kit.Element("Arriba");
        // Arriba spans 540 to 740 by 560 to 640. The points (640, 600) and (650, 605) are on it,
        // while (640, 450) lies in the empty band above the second row.
        input.PointerHover(new(640, 600));
        kit.Frames(1);
        Assert.Equal(ButtonLook.Hovered, arriba.Look);
        Assert.True(input.PointerOverTapTarget);

        input.PointerDown(new(640, 600));
        kit.Frames(1);
        Assert.Equal(ButtonLook.Pressed, arriba.Look);
        input.PointerMove(new(640, 450));
        kit.Frames(1);
        Assert.Equal(ButtonLook.Normal, arriba.Look);
        Assert.False(input.PointerOverTapTarget);
        // The release happens off the button that took the press, so the press is dropped and Taps
        // stays 0.
        input.PointerUp(new(640, 450));
        kit.Frames(1);
        Assert.Equal(0, c.Taps);

        // pressed, dragged off and back again: it is pressed on release
        input.PointerDown(new(640, 600));
        input.PointerMove(new(640, 450));
        input.PointerMove(new(650, 605));
        input.PointerUp(new(650, 605));
        kit.Frames(1);
        Assert.Equal(1, c.Taps);
        Assert.Equal(ButtonLook.Hovered, arriba.Look);

        // a picture area takes taps (the hand) but shows no look
        input.PointerHover(new(640, 100));
        kit.Frames(1);
        Assert.Equal(ButtonLook.Normal, kit.Element("Foto").Look);
        Assert.Equal(ButtonLook.Normal, arriba.Look);
        Assert.True(input.PointerOverTapTarget);

        // a panel shown under a still pointer takes the look away from what it covers
        input.PointerHover(new(640, 600));
        kit.Frames(1);
        // No pointer event follows the Show: the frame alone has to work out again what lies under
        // the pointer.
        kit.Element("Modal").Show();
        kit.Frames(1);
        Assert.Equal(ButtonLook.Normal, arriba.Look);
        Assert.False(input.PointerOverTapTarget);
    }

    [Fact]
    public void A_layout_key_must_be_one_a_host_can_press()
    {
        // Only the load is expected to throw, so the kit is built outside the assertion. The name
        // used for that key elsewhere in these layouts is Enter.
        using var kit = TestKit.Screen("K", """[ { "name": "A", "size": [10, 10], "tap": "TapCounter.Tocar", "keys": ["Return"] } ]""");
        var e = Assert.Throws<SpotDiff.Engine.Layout.LayoutException>(() => kit.Load("K"));
        Assert.Contains("no key is named 'Return'", e.Message);
    }

    [Fact]
    public void A_layout_focus_order_must_be_a_whole_number()
    {
        // The fraction is refused rather than rounded to 1 or 2.
        using var kit = TestKit.Screen("F", """[ { "name": "A", "size": [10, 10], "tap": "TapCounter.Tocar", "focus": 1.5 } ]""");
        var e = Assert.Throws<SpotDiff.Engine.Layout.LayoutException>(() => kit.Load("F"));
        Assert.Contains("focus is a whole number", e.Message);
    }
}
