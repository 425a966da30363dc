/*
 * Checks how screen layouts written as JSON turn into elements and components, and how their
 * faults are reported. The layout tests write their files through TestKit, load a screen by name
 * and then inspect the world, the log or the exception. They cover templates, repeats, screen
 * families fed by data files, a family made like another, and included parts. Data and part files
 * are added under kit.Root after the kit is made, so they must be on disk before the call that
 * reads them. ExpressionTests goes without the kit and evaluates expression text against a small
 * name lookup.
 */
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Tests.Core;

namespace SpotDiff.Engine.Tests.Layout;

public class LayoutTests
{
    [Theory]
    [InlineData("""[ { "name": "A", "components": [ "Nadie" ] } ]""", "element 'A': unknown component 'Nadie'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "TapCounter", "fields": { "Nada": 1 } } ] } ]""", "element 'A': component TapCounter has no field 'Nada'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "TapCounter", "fields": { "Panel": "@Fantasma" } } ] } ]""", "element 'A': TapCounter.Panel: no element named 'Fantasma'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "TapCounter", "fields": { "Taps": "muchos" } } ] } ]""", "TapCounter.Taps must be a number")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "TapCounter", "fields": { "Etiqueta": "@A" } } ] } ]""", "TapCounter.Etiqueta: element 'A' has no text")]
    [InlineData("""[ { "name": "A", "tap": "TapCounter.Volar", "components": [ "TapCounter" ] } ]""", "element 'A': tap 'TapCounter.Volar': component TapCounter has no operation 'Volar'")]
    [InlineData("""[ { "name": "A", "tap": "TapCounter.Tocar" } ]""", "the screen has no TapCounter component")]
    [InlineData("""[ { "name": "A", "colour": "#fff" } ]""", "element 'A': unknown key \"colour\"")]
    [InlineData("""[ { "name": "A", "use": "boton" } ]""", "no template 'boton'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "TapCounter", "fields": { "Panel": "@B" } } ] }, { "name": "B" }, { "name": "B" } ]""", "2 elements are named 'B'")]
    [InlineData("""[ { "name": "A", "at": ["=1 +", 0] } ]""", "element 'A': unexpected end")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "TapCounter", "fields": { "Boton04": "@A" } } ] } ]""", "no field 'Boton04'")]
    [InlineData("""[ { "name": "A", "components": [ "Bound" ] } ]""", "element 'A': component Bound needs field 'Needed'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Bound", "fields": { "Maybe": "@A" } } ] } ]""", "component Bound needs field 'Needed'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Bound", "fields": { "Needed": "@A", "State": 2 } } ] } ]""", "component Bound has no field 'State' a layout can set")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Bound", "fields": { "Needed": "@A", "_price": 0 } } ] } ]""", "component Bound has no field '_price' a layout can set")]
    public void AFaultIsOneMessageNamingTheFileTheElementAndWhatIsMissing(string elements, string expected)
    {
        using var kit = TestKit.Screen("Roto", elements);
        var e = Assert.Throws<LayoutException>(() => kit.Load("Roto"));
        // The separators are made uniform first, so the check also holds where paths use
        // backslashes.
        Assert.StartsWith("content/screens/Roto.json: ", e.Message.Replace('\\', '/'));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AFaultyScreenLeavesTheCurrentOneStanding()
    {
        using var kit = TestKit.With(
            ("S.json", """{ "screen": "S", "elements": [ { "name": "Quieto" } ] }"""),
            ("R.json", """{ "screen": "R", "elements": [ { "name": "A", "components": [ "Nadie" ] } ] }"""));
        kit.Load("S");
        // The second load must fail without costing the first screen, so S has to stay current and
        // its element has to stay findable.
        Assert.Throws<LayoutException>(() => kit.Load("R"));
        Assert.Equal("S", kit.World.CurrentScreen!.Name);
        Assert.NotNull(kit.World.FindObject("Quieto"));
    }

    [Fact]
    public void TemplatesRepeatsAndFamiliesMakeManyElementsFromOne()
    {
        // The last argument holds further top-level members of the screen object and ends in a
        // comma because other members follow it. The repeat counts i from 1 to 36 with both ends
        // included, and "with" hands the template n = 36 + i, so the slots stand for 37 to 72.
        using var kit = TestKit.Screen("S", """
            [ { "name": "Pagina", "components": [ { "type": "TapCounter", "fields": {
                  "Boton01": "@Pagina/Slot01", "Boton02": "@Pagina/Slot02", "Boton03": "@Pagina/Slot03", "Etiqueta": "@Titulo" } } ],
                "children": [
                  { "name": "Slot${i:D2}", "repeat": { "var": "i", "from": 1, "to": 36 }, "use": "slot", "with": { "n": "=36 + i" } } ] },
              { "name": "Titulo", "text": "Página ${pagina}" } ]
            """, """ "vars": { "pagina": 2 }, "templates": { "slot": { "size": [80, 80], "at": ["=((i - 1) % 6) * 100", "=floor((i - 1) / 6) * -100"], "tap": "TapCounter.Nivel${n:D3}", "children": [ { "name": "Numero", "size": [80, 80], "text": "${n}" } ] } }, """).Load("S");
        var page = kit.Element("Pagina");
        Assert.Equal(36, page.Children.Count);
        // Index 7 is i = 8: column (8 - 1) % 6 = 1 gives x 100, row floor(7 / 6) = 1 gives y -100,
        // and n = 36 + 8 = 44. The tap name pads that to 044 while the text shows it plain.
        var slot8 = page.Children[7];
        Assert.Equal("Slot08", slot8.Name);
        Assert.Equal(new System.Numerics.Vector3(100, -100, 0), slot8.LocalPosition);
        Assert.Equal("44", slot8.Children[0].Text!.Text);
        Assert.Equal("TapCounter.Nivel044", slot8.Tap!.Name);
        var c = kit.Component<TapCounter>();
        // Boton01 to Boton03 fill one array from index 0, so Boton03 is Botones[2] and must be the
        // very element that became the third child.
        Assert.Same(page.Children[2], c.Botones[2]);
        Assert.Equal("Página 2", c.Etiqueta!.Text);
        // The number in the operation's name reaches the component as 44, without its leading
        // zero.
        slot8.Tap.Invoke();
        Assert.Equal("Nivel 44", kit.Log.Lines[^1]);
    }

    [Fact]
    public void AScreenFamilyReadsEachScreensDataFile()
    {
        // One file stands for Level001 to Level003, and n also picks the data file. The repeat
        // walks a list instead of a range: d is the current area and k its index, counted from
        // zero.
        using var kit = TestKit.With(("Level.json", """
            { "screens": { "pattern": "Level${n:D3}", "var": "n", "from": 1, "to": 3 },
              "data": { "level": "levels/level${n:D3}.json" },
              "elements": [ { "name": "Area${k}", "repeat": { "var": "d", "in": "=level.areas", "index": "k" },
                              "at": ["=d.x", "=d.y"], "size": ["=d.r * 2", "=d.r * 2"], "hit": "circle" } ] }
            """));
        Directory.CreateDirectory(Path.Combine(kit.Root, "content", "levels"));
        // In the doubled-dollar raw string, double braces insert a value and single braces are
        // plain JSON.
        for (int n = 1; n <= 3; n++)
            File.WriteAllText(Path.Combine(kit.Root, "content", "levels", $"level{n:D3}.json"),
                $$"""{ "areas": [ { "x": {{n * 10}}, "y": 5, "r": 30 }, { "x": 1, "y": 2, "r": 25 } ] }""");
        Assert.True(kit.Layouts.Exists("Level002"));
        Assert.False(kit.Layouts.Exists("Level004"));
        kit.Load("Level002");
        // Level002 has n = 2, so the first area's x is 2 * 10 = 20; the second area's r of 25
        // doubles to a width of 50.
        Assert.Equal(20f, kit.Element("Area0").Position.X);
        Assert.Equal(50f, kit.Element("Area1").Size.X);
        Assert.True(kit.Element("Area1").RoundHitArea);
    }
}

public class LayoutLikeTests
{
    /// <summary>
    /// A family made like another layout and read from the save folder (the player's own levels): it takes
    /// the other's vars in their order, with its own in place, and its templates and elements; a screen of
    /// it exists only while its save file does, and a path out of the save folder is refused.
    /// </summary>
    [Fact]
    public void A_family_made_like_another_reads_its_data_from_the_save_folder()
    {
        // Only Level.json defines w, yet in the Mio screens it must be worked out from their own
        // u: scale 5 gives u = 5 and w = 5 * 10 = 50. Level002 keeps u = 2 and so w = 20.
        using var kit = TestKit.With(
            ("Level.json", """
                { "screens": { "pattern": "Level${n:D3}", "var": "n", "from": 1, "to": 2 },
                  "vars": { "u": 2, "label": "built-in ${n}", "w": "=u * 10" },
                  "templates": { "box": { "size": ["=w", "=w"], "text": "${label}" } },
                  "elements": [ { "name": "Caja", "use": "box" } ] }
                """),
            ("Mine.json", """
                { "screens": { "pattern": "Mio${n:D3}", "var": "n", "from": 1, "to": 9 },
                  "like": "screens/Level.json",
                  "data": { "level": "save:mine/${n:D3}/level.json" },
                  "vars": { "u": "=level.scale", "label": "own ${n}" } }
                """));
        // The number 3 is within the pattern's range, but its save file has not been written yet.
        Assert.False(kit.Layouts.Exists("Mio003"));
        var folder = Path.Combine(kit.Root, "save", "mine", "003");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "level.json"), """{ "scale": 5 }""");
        Assert.True(kit.Layouts.Exists("Mio003"));
        Assert.False(kit.Layouts.Exists("Mio004"));
        // The three are Level001, Level002 and Mio003; the eight Mio numbers without a save file
        // are not counted.
        Assert.Equal(3, kit.Layouts.CheckAll());
        kit.Load("Mio003");
        Assert.Equal("own 3", kit.Element("Caja").Text!.Text);
        Assert.Equal(50f, kit.Element("Caja").Size.X);
        // Going back to the first family shows that lending its vars and templates did not alter
        // them.
        kit.Load("Level002");
        Assert.Equal(20f, kit.Element("Caja").Size.X);
        // The refusal is a null path, not an exception.
        Assert.Null(kit.Layouts.Context.DataPath("save:../prefs.json"));
    }
}

public class LayoutIncludeTests
{
    [Fact]
    public void APartInItsOwnFileBringsItsElementsAndTemplates()
    {
        // The include object stands where a child element would, and its path is taken from the
        // content folder.
        using var kit = TestKit.Screen("S", """[ { "name": "Raiz", "children": [ { "include": "screens/parts/panel.json" } ] } ]""");
        Directory.CreateDirectory(Path.Combine(kit.Root, "content", "screens", "parts"));
        File.WriteAllText(Path.Combine(kit.Root, "content", "screens", "parts", "panel.json"), """
            { "templates": { "dia": { "size": [50, 50], "text": "Día ${d}" } },
              "elements": [ { "name": "Dia${d}", "repeat": { "var": "d", "from": 1, "to": 7 }, "use": "dia" } ] }
            """);
        kit.Load("S");
        // The seven repeated elements sit directly under Raiz, so the include adds no element of
        // its own.
        Assert.Equal(7, kit.Element("Raiz").Children.Count);
        Assert.Equal("Día 7", kit.Element("Dia7").Text!.Text);
    }
}

public class ExpressionTests
{
    /// <summary>
    /// Unwrap turns the result into a plain value, so that the r of 10 read out of JSON compares
    /// equal to the double 10.0.
    /// </summary>
    private static object? Eval(string e) =>
        SpotDiff.Engine.Layout.Expression.Unwrap(SpotDiff.Engine.Layout.Expression.Evaluate(e, (string name, out object? v) =>
        {
            // Names other than d and i are reported as unknown by returning false. The object d
            // has no w, which the conditional rows rely on.
            v = name switch
            {
                "d" => System.Text.Json.JsonDocument.Parse("""{ "shape": "circle", "r": 10 }""").RootElement,
                "i" => 7.0,
                _ => null,
            };
            return v != null;
        }));

    /// <summary>
    /// The first two rows name the absent d.w in the branch that is not taken. With i = 7 the third
    /// is 6 % 6 * 100 + floor(6 / 6) = 1, and the last is -7 + 4 * 2 = 1, so the minus applies to i
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("d.shape == 'circle' ? d.r * 2 : d.w * 2", 20.0)]
    [InlineData("d.shape != 'circle' ? d.w : d.r", 10.0)]
    [InlineData("(i - 1) % 6 * 100 + floor((i - 1) / 6)", 1.0 * 0 + 1)]
    [InlineData("i > 5 ? (i < 10 ? 1 : 2) : 3", 1.0)]
    [InlineData("-i + sqrt(16) * 2", 1.0)]
    public void ExpressionsWorkOutOnlyTheBranchTheyTake(string expression, double value) =>
        Assert.Equal(value, Eval(expression));
}
