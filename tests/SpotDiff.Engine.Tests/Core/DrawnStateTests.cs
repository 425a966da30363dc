/*
 * Checks how DrawnState decides whether the scene would look different from the picture last kept,
 * and how much of the window that touches. Differs compares the draw roots with the kept state,
 * and Kept, called after it, makes what was just compared the new base. Damage then names the
 * clipping elements that hold all the changes, or is null when the whole window must be drawn.
 * Each test loads the same screen, keeps a first state and changes it step by step.
 */
using System.Numerics;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Tests.Core;

public class DrawnStateTests
{
    /// <summary>
    /// Oculto starts hidden inside Panel, for changes that must not count. Contenido and Aro lie in
    /// Vista, whose ScrollPanel clips them, while Panel and Texto have no clipping element around
    /// them.
    /// </summary>
    private const string Elements = """
        [ { "name": "Panel", "at": [640, 360], "size": [600, 400], "shape": { "kind": "roundrect", "radius": 14, "fill": "#ffffff" },
            "children": [ { "name": "Texto", "size": [300, 60], "text": { "value": "Nivel 1", "size": 28 } },
                          { "name": "Oculto", "at": [100, 100], "size": [50, 50], "shape": { "kind": "rect", "fill": "#000000" }, "shown": false } ] },
          { "name": "Vista", "at": [325, 330], "size": [600, 450], "components": [ { "type": "ScrollPanel", "fields": { "content": "@Contenido" } } ],
            "children": [ { "name": "Contenido", "size": [1200, 900], "shape": { "kind": "rect", "fill": "#336699" },
              "children": [ { "name": "Aro", "size": [80, 80], "shape": { "kind": "ring", "fill": "#facc15" } } ] } ] } ]
        """;

    /// <summary>
    /// Each change is given Panel, Texto and Oculto in that order, and the last value tells whether
    /// it must be seen. A scale of 1.002 on a width of 600 moves each edge by 0.6 units. Opacity
    /// 0.999 is a quarter of an alpha level below full (0.001 × 255), while 0.98 is about five
    /// levels.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, SceneObject, SceneObject>, bool> Changes => new()
    {
        { "the same position written again", (p, _, _) => p.LocalPosition = p.LocalPosition, false },
        { "a move of a hundredth of a unit", (p, _, _) => p.LocalPosition += new Vector3(0.01f, 0, 0), false },
        { "a move of a tenth of a unit", (p, _, _) => p.LocalPosition += new Vector3(0, 0.1f, 0), true },
        { "the depth scale", (p, _, _) => p.Scale = new Vector3(1, 1, 0.2f), false },
        { "the depth position", (p, _, _) => p.LocalPosition += new Vector3(0, 0, 50), false },
        { "a width scale that moves the edge a pixel", (p, _, _) => p.Scale = new Vector3(1.002f, 1, 1), true },
        { "an opacity within one alpha level", (p, _, _) => p.Opacity = 0.999f, false },
        { "an opacity a few levels down", (p, _, _) => p.Opacity = 0.98f, true },
        { "the same text written again", (_, t, _) => t.Text!.Text = "Nivel 1", false },
        { "another text", (_, t, _) => t.Text!.Text = "Nivel 2", true },
        { "a tint", (p, _, _) => p.Picture!.Tint = new Rgba(1, 0.9f, 0.9f), true },
        { "a hidden element moved", (_, _, h) => h.LocalPosition += new Vector3(40, 0, 0), false },
        { "a hidden element shown", (_, _, h) => h.Show(), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyAChangeThatMovesPixelsCounts(string what, Action<SceneObject, SceneObject, SceneObject> change, bool seen)
    {
        using var kit = TestKit.Screen("S", Elements).Load("S");
        kit.Frames(1);
        var drawn = new DrawnState();
        // Nothing has been kept yet, so the first comparison always differs; after Kept the
        // untouched scene must not.
        Assert.True(drawn.Differs(kit.World.DrawRoots()));
        drawn.Kept();
        Assert.False(drawn.Differs(kit.World.DrawRoots()));
        change(kit.Element("Panel"), kit.Element("Texto"), kit.Element("Oculto"));
        Assert.True(seen == drawn.Differs(kit.World.DrawRoots()), what);
    }

    [Fact]
    public void MovesTooSmallToSeeAddUpUntilTheyAreSeen()
    {
        using var kit = TestKit.Screen("S", Elements).Load("S");
        kit.Frames(1);
        var panel = kit.Element("Panel");
        var drawn = new DrawnState();
        // Called for its effect, as Kept needs a comparison before it; the answer is not of
        // interest here.
        drawn.Differs(kit.World.DrawRoots());
        drawn.Kept();
        int steps = 0;
        // Kept is not called in the loop, so each step is measured from the same base and the
        // moves add up. Keeping after every step would let the panel creep away unseen. The cap of
        // 100 ends the loop if no move is ever noticed.
        do
        {
            panel.LocalPosition += new Vector3(0.004f, 0, 0);
            steps++;
        } while (!drawn.Differs(kit.World.DrawRoots()) && steps < 100);
        // a tenth of a pixel at the largest window, in canvas units, crept up on in steps of 0.004
        int expected = (int)MathF.Ceiling(DrawnState.Unseen / 0.004f);
        // One step either way allows for rounding in the summed floats.
        Assert.InRange(steps, expected - 1, expected + 1);
    }

    [Fact]
    public void ChangesInsideAClippingElementNameItAsTheDamageAndOthersTheWholeWindow()
    {
        using var kit = TestKit.Screen("S", Elements).Load("S");
        kit.Frames(1);
        var drawn = new DrawnState();
        drawn.Differs(kit.World.DrawRoots());
        drawn.Kept();
        var view = kit.Element("Vista");
        // a pan moves the content and what is on it, all inside the view, which clips them
        view.GetComponent<ScrollPanel>()!.Pan(new Vector2(40, 0));
        kit.Element("Aro").Opacity = 0.5f;
        Assert.True(drawn.Differs(kit.World.DrawRoots()));
        // Two elements changed, yet the clipping view is named once, in place of them.
        Assert.Equal(new[] { view }, drawn.Damage);
        drawn.Kept();
        // and with a change outside it as well, the whole window
        view.GetComponent<ScrollPanel>()!.Pan(new Vector2(-40, 0));
        kit.Element("Texto").Text!.Text = "Nivel 2";
        Assert.True(drawn.Differs(kit.World.DrawRoots()));
        Assert.Null(drawn.Damage);
        // Keeping after each check makes the next one see its own change alone; otherwise the text
        // change would still force the whole window.
        drawn.Kept();
        // the view itself moved: its old place is outside it
        view.LocalPosition += new Vector3(10, 0, 0);
        Assert.True(drawn.Differs(kit.World.DrawRoots()));
        Assert.Null(drawn.Damage);
        drawn.Kept();
        // an element that comes or goes changes what follows it in the drawing order
        kit.World.CreateObject("Nuevo", kit.Element("Contenido"));
        // The new element lies inside the clipping view, and still the whole window is the damage.
        Assert.True(drawn.Differs(kit.World.DrawRoots()));
        Assert.Null(drawn.Damage);
    }
}
