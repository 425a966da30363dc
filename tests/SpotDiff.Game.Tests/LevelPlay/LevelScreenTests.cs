/*
 * Drives the level screen as a player would: a test loads a level, runs frames, sends taps, drags
 * or keys through the input router, then reads back elements, stored counters and played sounds.
 * The fixture's Kit method builds the world for the no-coins and keyboard cursor tests too, so a
 * change to its five differences or its canvas positions reaches all of them. The web test builds
 * its own kit, because its pictures have to go through the download path. Flags and stored amounts
 * are set before the step that depends on them.
 */
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Store;
using SpotDiff.Game.LevelPlay;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Progress;

namespace SpotDiff.Game.Tests.LevelPlay;

/// <summary>The shipped level screen template, on a small fixture level with plain pictures.</summary>
public class LevelScreenTests
{
    /// <summary>
    /// Difference 3 is centred at (600, 450), exactly half of 1200 by 900. Several tests rely on
    /// that: a tap on the middle of a picture, or the cursor at its starting place, must find it.
    /// </summary>
    private const string Level = """
        { "number": 7, "width": 1200, "height": 900, "source": { "kind": "generated", "theme": "beach", "seed": 1 },
          "differences": [
            { "kind": "removed", "shape": "circle", "x": 200, "y": 200, "r": 60 },
            { "kind": "moved", "shape": "rect", "x": 900, "y": 200, "w": 160, "h": 100 },
            { "kind": "recoloured", "shape": "circle", "x": 600, "y": 450, "r": 50 },
            { "kind": "added", "shape": "circle", "x": 250, "y": 700, "r": 80 },
            { "kind": "resized", "shape": "rect", "x": 950, "y": 720, "w": 120, "h": 120 } ] }
        """;

    /// <summary>
    /// With no layout given, Level.json is requested by name as a shipped file. A given layout is
    /// added under screens/Level.json instead and the list of shipped files stays empty, so the
    /// changed text is the one loaded. The caller disposes the kit.
    /// </summary>
    internal static GameTestKit Kit(string? layout = null)
    {
        // Four bytes for each pixel, 4 * 3 * 4 = 48, in the same 4:3 shape as the 1200 by 900
        // level.
        var plain = Picture.FromPixels("plain", 4, 3, new byte[4 * 3 * 4]);
        // The empty Menu screen gives the Home button test somewhere to arrive.
        var files = new List<(string, string)> { ("levels/level007.json", Level), ("screens/Menu.json", """{ "screen": "Menu", "elements": [] }""") };
        if (layout != null) files.Add(("screens/Level.json", layout));
        return GameTestKit.With(files, assets => assets.AddPictureSource("level", _ => plain), layout == null ? new[] { "Level.json" } : Array.Empty<string>());
    }

    /// <summary>
    /// The first case removes a required binding; the other two insert a field that a layout may
    /// not set. Both kinds must stop the load with a message naming the field and the element.
    /// </summary>
    [Theory]
    [InlineData("\"Perdido\": \"@Perdido\", ", "", "component Juego needs field 'Perdido'")]
    [InlineData("", "\"CompraDePista\": 0, ", "component Juego has no field 'CompraDePista' a layout can set")]
    [InlineData("", "\"CantidadMonedas\": 100, ", "component Juego has no field 'CantidadMonedas' a layout can set")]
    public void TheLevelLayoutMustBindWhatTheGameNeedsAndCannotSetItsFixedValues(string drop, string add, string expected)
    {
        var shipped = File.ReadAllText(Path.Combine(GameTestKit.ShippedContent, "screens", "Level.json"));
        // Replace leaves the text untouched when it finds nothing, so this makes sure the anchor
        // exists before the layout is edited.
        Assert.Contains("\"Perdido\": \"@Perdido\", ", shipped);
        // Only the length of drop matters here: non-empty deletes the anchor, empty puts the added
        // field in front of it. The trailing comma and space in each piece keep the JSON valid.
        var changed = shipped.Replace("\"Perdido\": \"@Perdido\", ", drop.Length > 0 ? "" : add + "\"Perdido\": \"@Perdido\", ");
        using var kit = Kit(changed);
        var fault = Assert.Throws<Engine.Layout.LayoutException>(() => kit.Load("Level007"));
        Assert.Contains(expected, fault.Message);
        Assert.Contains("element 'Juego'", fault.Message);
    }

    [Fact]
    public void EveryDifferenceHasATapAreaAndMarkersOnBothPicturesAtItsPlace()
    {
        using var kit = Kit().Load("Level007");
        kit.Frames(2);
        var original = kit.Element("ImagenOriginal");
        var edited = kit.Element("ImagenEditada");
        for (int k = 1; k <= 5; k++)
        {
            // Tap areas are compared by their offset from the picture that holds them, since the
            // two pictures stand at different places on the canvas.
            var a = kit.Element("ToqueA" + k);
            var b = kit.Element("ToqueB" + k);
            // the same place on each picture, relative to its holder
            Assert.Equal(a.Position - original.Position, b.Position - edited.Position);
            // Both areas name the same handler, which is why a find on either picture counts as
            // the same difference.
            Assert.Equal("Juego.ccir" + k, a.Tap!.Name);
            Assert.Equal("Juego.ccir" + k, b.Tap!.Name);
            // a comfortable target at the lowest zoom: at least 24 canvas units of radius
            Assert.True(a.WorldRect.Size.X >= 48 - 0.01f && a.WorldRect.Size.Y >= 48 - 0.01f);
        }
        // difference 3 sits at the picture's centre: the centre of the left view
        var c3 = kit.Element("ToqueA3").Position;
        Assert.Equal(325f, c3.X, 1);
        Assert.Equal(330f, c3.Y, 1);
    }

    /// <summary>
    /// Walks 32 points round each found ring and hint ring and asks the hit test what lies there.
    /// One pass covers up to 2 pictures * 5 differences * 2 markers * 32 = 640 points, and seven
    /// passes run with a zoom step after each.
    /// </summary>
    [Fact]
    public void EveryPointOfARingDrawnForADifferenceIsAFindOnBothPicturesAtEveryZoom()
    {
        using var kit = Kit().Load("Level007");
        kit.Frames(2);
        var zoom = kit.Component<Zoom>();
        var checkedPoints = 0;
        for (int step = 0; step <= 6; step++)
        {
            var misses = new List<string>();
            foreach (var (picture, tap, found, hint) in new[] { ("VistaOriginal", "ToqueA", "cir", "Pista"), ("VistaEditada", "ToqueB", "Dcir", "DPista") })
            {
                var (viewMin, viewSize) = kit.Element(picture).WorldRect;
                for (int k = 1; k <= 5; k++)
                    foreach (var marker in new[] { found + k, hint + k })
                    {
                        var (min, size) = kit.Element(marker).WorldRect;
                        var centre = min + size / 2;
                        // just inside the ring's outer edge, all the way round
                        for (int a = 0; a < 32; a++)
                        {
                            float angle = a * MathF.Tau / 32;
                            // The factor keeps the point within the edge: on a ring of radius 100
                            // it lies 99.5 from the centre, so rounding cannot push it outside.
                            var p = centre + new System.Numerics.Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (size.X / 2 * 0.995f);
                            // Zooming can carry part of a ring out of the view, where it cannot be
                            // clicked, so those points are left out.
                            if (p.X < viewMin.X || p.Y < viewMin.Y || p.X > viewMin.X + viewSize.X || p.Y > viewMin.Y + viewSize.Y) continue;
                            checkedPoints++;
                            var hit = kit.World.Input.HitTest(p);
                            // Any difference's area is accepted, not just the ring's own, because
                            // neighbouring areas may overlap. A null hit or a hit without a tap
                            // counts as a miss.
                            if (hit?.Tap?.Name is not { } name || !name.StartsWith("Juego.ccir", StringComparison.Ordinal))
                                misses.Add($"{marker} at {a * 360 / 32}° (zoom {zoom.CurrentZoom:F2}): {hit?.PathName ?? "nothing"} ({hit?.Tap?.Name})");
                        }
                    }
            }
            Assert.True(misses.Count == 0, string.Join("\n", misses.Take(12)));
            zoom.Acercar();
            kit.Seconds(1);
        }
        // These two checks keep the test from passing emptily: the zoom must really have climbed,
        // and enough points must have survived the view filter.
        Assert.True(zoom.CurrentZoom > 0.95f);
        Assert.True(checkedPoints > 500);
    }

    [Fact]
    public void APlayThroughTheRealHitTestWinsAndPays()
    {
        using var kit = Kit();
        // The flags are shared by the world and set before the level loads, so the screen starts
        // with coins active and level 7 marked.
        var flags = kit.World.Shared<LauncherFlags>();
        flags.ActivarMonedas = true;
        flags.ENivel[7] = true;
        kit.Load("Level007").Frames(2);
        kit.Tap("FotoOriginal");             // the middle of the picture is difference 3 …
        Assert.True(kit.Element("cir3").Shown);
        kit.World.Input.Tap(new(120, 150)); // … so miss in a corner
        kit.Frames(1);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Errores, 0));
        // Difference 3 is already found, so these four complete the five. Tapping them on the
        // edited picture shows that finds from both sides add up to one win.
        foreach (var k in new[] { 1, 2, 4, 5 })
        {
            kit.Tap("ToqueB" + k);          // the edited picture's areas count the same
            kit.Frames(1);
        }
        kit.Frames(2);
        Assert.True(kit.Element("Ganado").Shown);
        Assert.Equal(1, kit.Store.GetInt("Nivel:007", 0));
        // the win panel is modal: a tap on a difference beneath it does nothing
        kit.Audio.Clear();
        kit.World.Input.Tap(new(325, 330));
        kit.Frames(1);
        Assert.Empty(kit.Audio.Played);
    }

    /// <summary>
    /// Both pictures must keep the same scale, pivot and local position, whichever one is handled.
    /// World positions differ, so the comparison after the drag uses local ones.
    /// </summary>
    [Fact]
    public void ZoomingScalesBothPicturesAndDraggingEitherPansBoth()
    {
        using var kit = Kit().Load("Level007");
        kit.Frames(2);
        var original = kit.Element("ImagenOriginal");
        var edited = kit.Element("ImagenEditada");
        kit.Tap("ZoomIn");
        kit.Tap("ZoomIn");
        kit.Frames(60);
        Assert.Equal(0.338f, original.Scale.X, 3);
        Assert.Equal(original.Scale, edited.Scale);
        var before = original.Position;
        // drag on the edited picture, to the left
        kit.World.Input.PointerDown(new(1000, 330));
        kit.World.Input.PointerMove(new(950, 330));
        kit.World.Input.PointerUp(new(900, 330));
        kit.Frames(2);
        Assert.Equal(before.X - 100, original.Position.X, 1);
        Assert.Equal(original.LocalPosition, edited.LocalPosition);
        Assert.Equal(original.Pivot, edited.Pivot);
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.Errores, 0)); // a drag is not a tap
    }

    [Fact]
    public void TheHomeButtonAsksAndYesGoesToTheMenuCountingTowardsAnInterstitial()
    {
        using var kit = Kit().Load("Level007");
        kit.Frames(2);
        kit.Tap("Home");
        Assert.True(kit.Element("Confirmar").Shown);
        kit.World.Input.Tap(new(325, 330)); // the question is modal
        kit.Frames(1);
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.Errores, 0));
        // from the keyboard the first Tab lands on staying, so Tab and Enter leave nothing
        kit.World.Input.Key("Tab");
        kit.World.Input.Key("Enter");
        kit.Frames(1);
        Assert.False(kit.Element("Confirmar").Shown);
        Assert.Equal("Level007", kit.World.CurrentScreen!.Name);
        // The question is opened a second time because the first was answered by staying. After
        // one stay and one yes, the counter must stand at 1.
        kit.Tap("Home");
        kit.Tap("ConfirmarSi");
        Assert.Equal("Menu", kit.World.CurrentScreen!.Name);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.ActInterPerdida, 0));
    }
}

public class WebLevelScreenTests
{
    /// <summary>
    /// Neither address is expected to yield a picture: one is a loopback port where nothing should
    /// be listening, the other uses the ftp scheme. Both loaders must still report done, so that
    /// the captions go away and the placeholder appears.
    /// </summary>
    [Fact]
    public void ALevelWhosePicturesComeFromTheWebShowsTheCaptionThenThePlaceholderOfAFailedDownload()
    {
        var web = """
            { "number": 9, "width": 1200, "height": 900,
              "source": { "kind": "web", "url1": "http://127.0.0.1:1/a.png", "url2": "ftp://example.invalid/b.png" },
              "differences": [
                { "kind": "removed", "shape": "circle", "x": 200, "y": 200, "r": 60 }, { "kind": "removed", "shape": "circle", "x": 400, "y": 200, "r": 60 },
                { "kind": "removed", "shape": "circle", "x": 600, "y": 200, "r": 60 }, { "kind": "removed", "shape": "circle", "x": 800, "y": 200, "r": 60 },
                { "kind": "removed", "shape": "circle", "x": 1000, "y": 200, "r": 60 } ] }
            """;
        using var kit = GameTestKit.With(new[] { ("levels/level009.json", web) }, null, "Level.json").Load("Level009");
        kit.Frames(1);
        Assert.StartsWith("Cargando Imagen", kit.Element("CargaTexto1").Text!.Text);
        var url = kit.Component<ImagenURL>();
        // Downloads take real time, which the kit's own frames do not measure, so the wait uses
        // the wall clock. It gives up after 20 seconds and leaves the verdict to the assertions;
        // the half second of frames afterwards lets the screen take in the results.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!(url.wwwLoader1!.IsDone && url.wwwLoader2!.IsDone) && DateTime.UtcNow < until) Thread.Sleep(20);
        kit.Seconds(0.5);
        Assert.False(kit.Element("CargaFondo1").Shown);
        Assert.False(kit.Element("CargaFondo2").Shown);
        Assert.Same(Engine.Downloads.UnavailablePicture.Instance, kit.Element("FotoOriginal").Picture!.Picture);
    }
}

/// <summary>The no-coins panel of the shipped level screen lets go of the pictures and closes as panels do.</summary>
public class NoCoinsPanelTests
{
    /// <summary>
    /// Coins are set to zero after loading and before the hint button is tapped, which is what
    /// brings the panel up. The caller owns the returned kit and disposes it.
    /// </summary>
    private static GameTestKit Opened()
    {
        var kit = LevelScreenTests.Kit().Load("Level007");
        kit.Frames(2);
        kit.Store.SetInt(PreferenceKeys.Monedas, 0);
        kit.Tap("PistaON");
        Assert.True(kit.Element("SinMonedas").Shown);
        return kit;
    }

    [Fact]
    public void A_click_on_a_picture_while_it_is_up_is_a_find_or_a_miss_and_closes_it()
    {
        using var kit = Opened();
        kit.Tap("ToqueA1");
        Assert.True(kit.Element("cir1").Shown);
        Assert.False(kit.Element("SinMonedas").Shown);
        Assert.True(kit.Element("ZoomIn").Shown);

        kit.Tap("PistaON");
        Assert.True(kit.Element("SinMonedas").Shown);
        var (min, size) = kit.Element("VistaEditada").WorldRect;
        // Nine tenths across and half way up the view is clear of all five differences, so this is
        // the first miss; the find before it added none.
        kit.World.Input.Tap(min + new System.Numerics.Vector2(size.X * 0.9f, size.Y * 0.5f));
        kit.Frames(1);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Errores, 0));
        Assert.False(kit.Element("SinMonedas").Shown);
    }

    /// <summary>
    /// Only the tap on the card's title leaves the panel up, hence the expected value is whether
    /// the case is "card".
    /// </summary>
    [Theory]
    [InlineData("close button")]
    [InlineData("Escape")]
    [InlineData("card")]
    public void It_closes_with_its_button_or_escape_and_a_click_on_its_card_keeps_it(string how)
    {
        using var kit = Opened();
        if (how == "Escape") { kit.World.Input.Key("Escape"); kit.Frames(1); }
        else kit.Tap(how == "card" ? "SinMonedasTitulo" : "SinMonedasCerrar");
        Assert.Equal(how == "card", kit.Element("SinMonedas").Shown);
        // Escape closed the panel only: the level is still on
        Assert.Equal("Level007", kit.World.CurrentScreen!.Name);
        // a panel closed early does not close the next one early
        kit.Seconds(3);
        kit.Tap("PistaON");
        kit.Seconds(3);
        Assert.True(kit.Element("SinMonedas").Shown);
        kit.Seconds(2.1);
        Assert.False(kit.Element("SinMonedas").Shown);
    }
}

/// <summary>The pictures played from the keyboard alone: the cursor after the buttons, arrows and Enter.</summary>
public class PictureCursorTests
{
    /// <summary>
    /// Runs a frame after each key, so the effect of one press is in place before the next.
    /// </summary>
    private static void Key(GameTestKit kit, string key)
    {
        kit.World.Input.Key(key);
        kit.Frames(1);
    }

    [Fact]
    public void Tab_reaches_the_cursor_after_the_buttons_and_enter_finds_and_misses_where_it_stands()
    {
        using var kit = LevelScreenTests.Kit().Load("Level007");
        kit.Frames(2);
        var order = kit.World.Input.FocusOrder();
        Assert.Equal("Cursor", order[^1].Name);
        // Nothing has the focus at first, so the first Tab lands on the first entry and as many
        // presses as there are entries land on the last, the cursor.
        for (int i = 0; i < order.Count; i++) Key(kit, "Tab");
        Assert.Equal("Cursor", kit.World.Input.Focused?.Name);
        Assert.True(kit.Element("CursorAnillo").ShownInHierarchy && kit.Element("CursorEspejo").Shown);

        // difference 3 lies at the middle of the picture, where the cursor starts
        Key(kit, "Enter");
        Assert.True(kit.Element("cir3").Shown);
        Assert.Equal(0, kit.Store.GetInt(PreferenceKeys.Errores, 0));

        // the arrows move it and its mirror alike; a click where nothing differs is a miss
        var start = kit.Element("Cursor").Position;
        for (int i = 0; i < 4; i++) Key(kit, "Up");
        Key(kit, "Right");
        var moved = kit.Element("Cursor").Position - start;
        // One press right and four up give (Step, 4 * Step); up is positive because canvas heights
        // grow upwards.
        Assert.Equal((PictureCursor.Step, 4 * PictureCursor.Step), (moved.X, moved.Y));
        var mirror = kit.Element("CursorEspejo").Position - kit.Element("Cursor").Position;
        // The mirror stands as far from the cursor as the two views stand apart, so both mark the
        // same spot in their pictures.
        Assert.Equal(kit.Element("VistaEditada").Position.X - kit.Element("VistaOriginal").Position.X, mirror.X, 2);
        Key(kit, "Space");
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Errores, 0));

        // it keeps to the picture
        for (int i = 0; i < 40; i++) Key(kit, "Left");
        var (min, _) = kit.Element("VistaOriginal").WorldRect;
        Assert.Equal(min.X, kit.Element("Cursor").Position.X, 1);
    }
}
