/*
 * Checks the scene tree through small layouts: which element a point hits, how places and scales
 * combine, what outlives a screen change, how keys and looping sounds follow what is shown, and
 * when a redraw is asked for. Hit tests and coordinates are read directly after loading or moving,
 * whereas taps, drags, keys and screen changes need a frame to take effect. Coordinates are in
 * canvas units with y growing upwards, and later elements lie on top of earlier ones.
 */
using System.Numerics;

namespace SpotDiff.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Fondo fills the canvas and counts in Otros, so a tap that slips past everything else becomes
    /// visible there. Modal, once shown, spans 50 to 350 both ways and covers Boton.
    /// </summary>
    private const string Panels = """
        [ { "name": "Fondo", "at": [640, 360], "size": [1280, 720], "tap": "TapCounter.Otro",
            "components": [ { "type": "TapCounter", "fields": { "Panel": "@Modal" } } ] },
          { "name": "Boton", "at": [200, 200], "size": [100, 100], "tap": "TapCounter.Tocar" },
          { "name": "Redondo", "at": [600, 200], "size": [100, 100], "hit": "circle", "tap": "TapCounter.Tocar" },
          { "name": "Modal", "at": [200, 200], "size": [300, 300], "blocksTaps": true, "shown": false },
          { "name": "Vista", "at": [1000, 200], "size": [100, 100], "components": [ { "type": "ScrollPanel", "fields": { "content": "@Contenido" } } ],
            "children": [ { "name": "Contenido", "size": [400, 400], "children": [
              { "name": "Dentro", "at": [0, 150], "size": [60, 60], "tap": "TapCounter.Tocar" } ] } ] } ]
        """;

    [Fact]
    public void ATapGoesToTheTopmostTakerAndAModalPanelBlocksWhatLiesBeneath()
    {
        using var kit = TestKit.Screen("S", Panels).Load("S");
        kit.Frames(1);
        var c = kit.Component<TapCounter>();
        kit.World.Input.Tap(new(200, 200));
        kit.Frames(1);
        Assert.Equal((1, 0), (c.Taps, c.Otros));
        kit.Element("Modal").Show();
        kit.World.Input.Tap(new(200, 200));
        // This point is outside Boton, so without the panel it would reach Fondo and raise Otros.
        kit.World.Input.Tap(new(100, 100));
        kit.Frames(1);
        Assert.Equal((1, 0), (c.Taps, c.Otros)); // both land on the modal panel
        // Beyond the panel's edge, so Fondo takes it: the panel blocks only its own area.
        kit.World.Input.Tap(new(900, 600));
        kit.Frames(1);
        Assert.Equal((1, 1), (c.Taps, c.Otros));
    }

    /// <summary>
    /// The circle has its centre at (600, 200) and a radius of 50. The second point is 48 away. The
    /// third is about 64 away, though still within the rectangle that ends at 650 and 250.
    /// </summary>
    [Theory]
    [InlineData(600, 200, true)]   // centre
    [InlineData(648, 200, true)]   // inside the circle
    [InlineData(645, 245, false)]  // corner of the rectangle, outside the circle
    public void ARoundHitAreaTakesOnlyTheCircle(float x, float y, bool hit)
    {
        using var kit = TestKit.Screen("S", Panels).Load("S");
        Assert.Equal(hit, kit.World.Input.HitTest(new(x, y))?.Name == "Redondo");
    }

    [Fact]
    public void AScrollPanelClipsItsContentAndADragPansItWithoutTapping()
    {
        using var kit = TestKit.Screen("S", Panels).Load("S");
        kit.Frames(1);
        var c = kit.Component<TapCounter>();
        // "Dentro" sits 150 units above the content's centre: outside the 100×100 viewport, so not hittable
        Assert.NotEqual("Dentro", kit.World.Input.HitTest(new(1000, 350))?.Name);
        Assert.Equal("Vista", kit.World.Input.HitTest(new(1000, 200))?.Name);
        // The drag covers 150 units down in all, from 240 to the release at 90. That carries the
        // content along and brings Dentro from y 350 to 200, the middle of the viewport.
        kit.World.Input.PointerDown(new(1000, 240));
        kit.World.Input.PointerMove(new(1000, 150));
        kit.World.Input.PointerUp(new(1000, 90));
        kit.Frames(1);
        // The press began inside the panel and moved, so it counts as a pan, and neither Dentro
        // nor anything else bound to Tocar is pressed.
        Assert.Equal(0, c.Taps);
        Assert.Equal("Dentro", kit.World.Input.HitTest(new(1000, 200))?.Name);
    }

    [Fact]
    public void PositionsScalesAndPivotsComposeThroughTheTree()
    {
        using var kit = TestKit.Screen("S", """
            [ { "name": "P", "at": [100, 100], "size": [200, 100], "pivot": [0, 0], "scale": 2,
                "children": [ { "name": "C", "at": [10, 20], "size": [50, 50], "pivot": [0.5, 0.5] } ] } ]
            """).Load("S");
        // a child stands off its parent's rectangle centre: (100,100) + 2 × ((100,50) + (10,20))
        var c = kit.Element("C");
        Assert.Equal(new Vector3(320, 240, 0), c.Position);
        // The child's 50 by 50 doubles to 100 by 100 under the parent's scale, so its corner lies
        // 50 below and left of the centre at (320, 240).
        Assert.Equal(new Vector2(270, 190), c.WorldRect.Min);
        Assert.Equal(new Vector2(100, 100), c.WorldRect.Size);
        // Setting the canvas position works the same sum backwards: (400 - 100) / 2 - 100 = 50
        // across and (400 - 100) / 2 - 50 = 100 up.
        c.Position = new Vector3(400, 400, 0);
        Assert.Equal(new Vector3(50, 100, 0), c.LocalPosition);
        // Local points are measured from the pivot at (100, 100) and divided by the scale: (10,
        // 20) / 2 = (5, 10).
        Assert.Equal(new Vector2(5, 10), kit.Element("P").CanvasToLocal(new(110, 120)));
        // moving the parent's pivot without moving the parent leaves the child in place on it
        var p = kit.Element("P");
        var before = c.Position;
        p.Pivot = new Vector2(1, 1);
        // Going from pivot (0, 0) to (1, 1) shifts the anchor by the scaled size, 2 × (200, 100).
        // Adding the same amount to the position keeps the rectangle where it was.
        p.LocalPosition += new Vector3(400, 200, 0);
        Assert.Equal(before, c.Position);
    }

    [Fact]
    public void SurvivorsOutliveScreenChangesAndAreFoundFirst()
    {
        using var kit = TestKit.With(
            ("S.json", """{ "screen": "S", "elements": [ { "name": "Musica", "components": [ "SequenceHost" ] }, { "name": "Otro" } ] }"""),
            ("T.json", """{ "screen": "T", "elements": [ { "name": "Musica" } ] }"""));
        kit.Load("S").Frames(1);
        var keeper = kit.Component<SequenceHost>();
        // Must come before the screen change, which ends the objects that weren't kept.
        keeper.Keep();
        int ticks = 0;
        IEnumerable<Sequences.Wait> Tick() { while (true) { ticks++; yield return Sequences.Wait.NextFrame; } }
        keeper.Run(Tick());
        keeper.Go("T");
        kit.Frames(1);
        Assert.Null(kit.World.FindObject("Otro"));
        // Screen T brings a Musica of its own, so the name is held twice and the survivor has to
        // win.
        Assert.Same(keeper.Object, kit.World.FindObject("Musica"));
        // Counted only after the change, so the three further ticks prove that the sequence runs
        // on under the new screen.
        int before = ticks;
        kit.Frames(3);
        Assert.Equal(before + 3, ticks);
        Assert.False(keeper.IsDestroyed);
    }
}

public class KeyAndLoopTests
{
    [Fact]
    public void AModalPanelOverTheCanvasStopsKeysToWhatLiesBeneath()
    {
        using var kit = TestKit.Screen("S", """
            [ { "name": "Boton", "at": [100, 100], "size": [50, 50], "tap": "TapCounter.Tocar", "keys": ["Enter"], "components": [ "TapCounter" ] },
              { "name": "Modal", "at": [640, 360], "size": [1280, 720], "blocksTaps": true, "shown": false,
                "children": [ { "name": "Cerrar", "size": [50, 50], "tap": "TapCounter.Otro", "keys": ["Escape"] } ] } ]
            """).Load("S");
        kit.Frames(1);
        var c = kit.Component<TapCounter>();
        kit.World.Input.Key("Enter");
        kit.Frames(1);
        Assert.Equal(1, c.Taps);
        kit.Element("Modal").Show();
        // Enter belongs to Boton beneath the panel and must do nothing, while Escape belongs to a
        // child of the panel and must still work. Taps therefore stays at 1 and Otros becomes 1.
        kit.World.Input.Key("Enter");
        kit.World.Input.Key("Escape");
        kit.Frames(1);
        Assert.Equal((1, 1), (c.Taps, c.Otros));
    }

    [Fact]
    public void ALoopingClipPlaysWhileAnyOfItsHoldersIsShown()
    {
        using var kit = TestKit.Screen("S", """
            [ { "name": "A", "components": [ { "type": "LoopingSound", "fields": { "clip": "sound:Clicker" } } ] },
              { "name": "B", "components": [ { "type": "LoopingSound", "fields": { "clip": "sound:Clicker" } } ] } ]
            """).Load("S");
        Assert.Contains("Clicker", kit.Audio.Looping);
        // A still holds the same clip, so losing one holder mustn't silence it. No frame is run in
        // between: the loop list follows at once.
        kit.World.Destroy(kit.Element("B"));
        Assert.Contains("Clicker", kit.Audio.Looping);
        kit.Element("A").Hide();
        Assert.DoesNotContain("Clicker", kit.Audio.Looping);
    }
}

public class RedrawTests
{
    [Fact]
    public void AChangeToAHiddenElementAsksForNoRedrawAndShowingItDoes()
    {
        using var kit = TestKit.Screen("S", """[ { "name": "Panel", "shown": false, "children": [ { "name": "Cuenta", "size": [10, 10], "text": "1" } ] } ]""").Load("S");
        long v = kit.World.Version;
        kit.Element("Cuenta").Text!.Text = "2";
        // Both the text and the place change, since either could raise the version on its own.
        kit.Element("Cuenta").LocalPosition = new System.Numerics.Vector3(5, 5, 0);
        Assert.Equal(v, kit.World.Version);
        // Showing the panel has to raise the version, or the changes made while it was hidden
        // would never be drawn.
        kit.Element("Panel").Show();
        Assert.NotEqual(v, kit.World.Version);
    }
}
