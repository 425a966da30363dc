/*
 * Drives the Zoom component through a small screen built from JSON, by tapping its two buttons and
 * running frames. A tap changes the target level at once, while the scale of the content eases
 * towards it over the following frames and the edited picture copies that scale. The tests
 * therefore read CurrentZoom for the target and the elements' Scale for what is shown. The last
 * two cover the pivot, which has to move without shifting the picture.
 */
using System.Numerics;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.Tests.Pictures;

public class ZoomTests
{
    /// <summary>
    /// Each picture is 3000×2250 at scale 0.2, that is 600×450, exactly the size of its view. The
    /// sizeless element "1" marks the zoom centre, set off the middle so that a pivot left at the
    /// centre would be noticed.
    /// </summary>
    private const string Views = """
        [ { "name": "Vista", "at": [325, 330], "size": [600, 450], "components": [ { "type": "Zoom", "fields": { "content": "@ImagenOriginal" } } ],
            "children": [ { "name": "ImagenOriginal", "size": [3000, 2250], "scale": 0.2 },
                          { "name": "1", "at": [60, -40], "size": [0, 0] } ] },
          { "name": "Otra", "at": [955, 330], "size": [600, 450], "children": [ { "name": "ImagenEditada", "size": [3000, 2250], "scale": 0.2 } ] },
          { "name": "Mas", "at": [1200, 680], "size": [50, 50], "tap": "Zoom.Acercar" },
          { "name": "Menos", "at": [1140, 680], "size": [50, 50], "tap": "Zoom.Alejar" } ]
        """;

    [Fact]
    public void PressesStepTheZoomLevelByTheirFactorsBetweenTheBounds()
    {
        using var kit = GameTestKit.Screen("Z", Views).Load("Z");
        kit.Frames(1);
        var zoom = kit.Component<Zoom>();
        var levels = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            kit.Tap("Mas");
            levels.Add(zoom.CurrentZoom);
        }
        // Each press multiplies by 1.3: 0.2 gives 0.26, then 0.338. The seventh would give about
        // 1.255 and is held at 1, where the eighth leaves it.
        Assert.Equal(new[] { 0.26f, 0.338f, 0.4394f, 0.57122f, 0.742586f, 0.965362f, 1.0f, 1.0f }, levels, new Close());
        levels.Clear();
        for (int i = 0; i < 6; i++)
        {
            kit.Tap("Menos");
            levels.Add(zoom.CurrentZoom);
        }
        // Each press multiplies by 0.7, so the way down does not retrace the way up. After 0.2401
        // the product is about 0.168, which is held at the lower bound of 0.2.
        Assert.Equal(new[] { 0.7f, 0.49f, 0.343f, 0.2401f, 0.2f, 0.2f }, levels, new Close());
    }

    [Fact]
    public void TheContentEasesTowardsTheLevelAndTheEditedPictureTakesItsScale()
    {
        using var kit = GameTestKit.Screen("Z", Views).Load("Z");
        kit.Frames(1);
        var content = kit.Element("ImagenOriginal");
        var edited = kit.Element("ImagenEditada");
        kit.Tap("Mas");
        kit.Frames(1); // the catch-up eases six times more right after the press
        float afterPress = content.Scale.X;
        // At a sixth of the remaining gap per ease, seven eases leave 0.06 × (5/6)^7, about 0.017,
        // so the scale is near 0.243. A single ease would give 0.21 and fall below this range.
        Assert.InRange(afterPress, 0.24f, 0.26f);
        kit.Frames(60);
        Assert.Equal(0.26f, content.Scale.X, 3);
        Assert.Equal(content.Scale, edited.Scale);
        // a frame of a tenth of a second or longer reaches the target in that frame
        kit.Tap("Mas");
        // One long step instead of many short ones: the share of the gap closed grows with the
        // frame time and is complete at 0.1 s, giving 0.26 × 1.3 = 0.338.
        kit.Loop.Step(0.1f);
        Assert.Equal(0.338f, content.Scale.X, 4);
    }

    [Fact]
    public void TheEasingLandsOnTheLevelAndThenNothingIsDrawnAgain()
    {
        using var kit = GameTestKit.Screen("Z", Views).Load("Z");
        var content = kit.Element("ImagenOriginal");
        var drawn = new SpotDiff.Engine.Scene.DrawnState();
        // the layout's scale of 0.2 is (0.2, 0.2, 1): the depth, which nothing draws, is left alone
        int FramesDrawn(int frames)
        {
            int n = 0;
            for (int i = 0; i < frames; i++)
            {
                kit.Frames(1);
                // Only a frame that differs becomes the new state to compare with, so n counts the
                // frames that would need drawing.
                if (drawn.Differs(kit.World.DrawRoots())) { drawn.Kept(); n++; }
            }
            return n;
        }
        Assert.InRange(FramesDrawn(60), 1, 2);
        Assert.Equal(new Vector3(0.2f, 0.2f, 1), content.Scale);
        kit.Tap("Mas");
        int easing = FramesDrawn(120);
        // from 0.2 to 0.26 at a sixth of the way a frame, stopped within a tenth of a pixel at 4K
        Assert.InRange(easing, 20, 50);
        // Compared without tolerance: the easing must set the target itself at the end, as an
        // endless approach would keep changing the scale and cause drawing for ever.
        Assert.Equal(new Vector3(0.26f, 0.26f, 1), content.Scale);
        Assert.Equal(content.Scale, kit.Element("ImagenEditada").Scale);
        Assert.Equal(0, FramesDrawn(60));
    }

    [Fact]
    public void APressAtABoundStillMovesThePivotToTheZoomCentreWithoutMovingThePicture()
    {
        using var kit = GameTestKit.Screen("Z", Views).Load("Z");
        kit.Frames(1);
        var content = kit.Element("ImagenOriginal");
        // Taken before the tap, since the test is about the pivot changing while this rectangle
        // stays put.
        var rectBefore = content.WorldRect;
        kit.Tap("Menos"); // already at 0.2
        Assert.Equal(0.2f, kit.Component<Zoom>().CurrentZoom);
        // "1" stands 60 right and 40 below the view's centre: 300 and -200 content units at scale 0.2
        Assert.Equal(new Vector2(0.5f + 300f / 3000f, 0.5f - 200f / 2250f), content.Pivot, new CloseVector());
        var rectAfter = content.WorldRect;
        Assert.Equal(rectBefore.Min, rectAfter.Min, new CloseVector());
        Assert.Equal(rectBefore.Size, rectAfter.Size, new CloseVector());
    }

    /// <summary>
    /// At scale 0.2 the picture is 600 wide, so moving the pivot by 0.1 without correcting the
    /// position would shift it by 60, far beyond the tolerance of 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, 0.9f)]
    [InlineData(0.6f, 0.5f, 0.5f)]
    [InlineData(1.0f, 0.75f, 0.25f)]
    public void SetPivotLeavesAUniformlyScaledElementWhereItWas(float scale, float px, float py)
    {
        using var kit = GameTestKit.Screen("Z", Views).Load("Z");
        var content = kit.Element("ImagenOriginal");
        content.Scale = new Vector3(scale);
        var before = content.WorldRect;
        Zoom.SetPivot(content, new Vector2(px, py));
        Assert.Equal(new Vector2(px, py), content.Pivot);
        Assert.Equal(before.Min, content.WorldRect.Min, new CloseVector());
    }

    /// <summary>
    /// Absorbs the rounding of repeated float multiplication. Values that count as equal must share
    /// a hash code, and with a tolerance only a constant guarantees that.
    /// </summary>
    private sealed class Close : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// Used for pivots, which are fractions of the size, as well as for world positions, so 0.01 is
    /// a much coarser check on a pivot.
    /// </summary>
    private sealed class CloseVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-2f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
