/*
 * Turns the wheel over the shipped level's pictures and compares the zoom value, the pictures'
 * scales and the percentage label. Level loads the screen and lets it settle, and PicturePoint
 * converts a canvas point to picture units so that a point can be followed through a zoom.
 * Zoom.CurrentZoom holds the new value after a single frame, while the pictures ease towards it,
 * so tests that read a scale run more frames first.
 */
using System.Numerics;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.Tests.LevelPlay;

/// <summary>The mouse wheel and Ctrl+0 over the pictures of the shipped level screen, through the real hit test.</summary>
public class WheelZoomTests
{
    private static GameTestKit Level()
    {
        var kit = LevelScreenTests.Kit().Load("Level007");
        kit.Frames(2);
        return kit;
    }

    /// <summary>The point of the picture at a canvas point, in picture units from the picture's lower-left corner.</summary>
    private static Vector2 PicturePoint(GameTestKit kit, string holder, Vector2 canvas)
    {
        var h = kit.Element(holder);
        var (min, _) = h.WorldRect;
        // One scale serves both axes, so the picture must be scaled evenly. At scale 0.2, a point
        // 40 canvas units from the corner is 200 picture units in.
        return (canvas - min) / h.WorldScale.X;
    }

    /// <summary>
    /// Two points on each picture, away from the centre, where zooming about the middle would
    /// visibly shift the point under the pointer.
    /// </summary>
    [Theory]
    [InlineData(175, 455, "ImagenOriginal")]
    [InlineData(560, 200, "ImagenOriginal")]
    [InlineData(805, 455, "ImagenEditada")]
    [InlineData(1200, 520, "ImagenEditada")]
    public void The_wheel_zooms_both_pictures_keeping_the_picture_point_under_the_pointer_in_place(float x, float y, string holder)
    {
        using var kit = Level();
        var p = new Vector2(x, y);
        var before = PicturePoint(kit, holder, p);

        kit.World.Input.Wheel(p, 2);
        kit.Frames(3);
        // Three frames in, the scale is still changing, so the point must hold during the movement
        // and not just at its end.
        Assert.True(Vector2.Distance(before, PicturePoint(kit, holder, p)) < 1f, "while easing");
        Assert.True(kit.Element("ZoomNivel").Shown);
        // The label is relative to the lowest zoom: 0.338 / 0.2 is 169%.
        Assert.Equal("169%", kit.Element("ZoomNivel").Text!.Text);
        kit.Frames(90);
        var zoom = kit.Component<Zoom>();
        Assert.Equal(0.2f * 1.3f * 1.3f, zoom.CurrentZoom, 4);
        Assert.Equal(zoom.CurrentZoom, kit.Element("ImagenOriginal").Scale.X, 3);
        Assert.Equal(zoom.CurrentZoom, kit.Element("ImagenEditada").Scale.X, 3);
        Assert.True(Vector2.Distance(before, PicturePoint(kit, holder, p)) < 1f, $"{before} -> {PicturePoint(kit, holder, p)}");
        kit.Seconds(Zoom.IndicatorSeconds);
        Assert.False(kit.Element("ZoomNivel").Shown);
    }

    [Fact]
    public void The_wheel_keeps_the_zooms_bounds_and_ctrl_0_returns_to_the_lowest()
    {
        using var kit = Level();
        var zoom = kit.Component<Zoom>();
        var p = new Vector2(325, 330);
        kit.World.Input.Wheel(p, 20);
        kit.Frames(1);
        // Twenty notches would give 0.2 × 1.3^20, about 38, so the value stops at the upper bound
        // of 1.
        Assert.Equal(1f, zoom.CurrentZoom);
        kit.World.Input.Wheel(p, -1);
        kit.Frames(1);
        // A notch back multiplies by 0.7 and does not divide by 1.3, which would give about 0.77;
        // one in and one out do not cancel.
        Assert.Equal(0.7f, zoom.CurrentZoom, 4);
        kit.World.Input.Key(Zoom.ResetKey);
        kit.Frames(90);
        Assert.Equal(0.2f, zoom.CurrentZoom, 4);
        Assert.Equal(0.2f, kit.Element("ImagenOriginal").Scale.X, 3);
        kit.World.Input.Wheel(p, -3);
        kit.Frames(1);
        // Three notches down from 0.2 would give about 0.07, so the lower bound holds.
        Assert.Equal(0.2f, zoom.CurrentZoom, 4);
        // the lowest zoom shows the whole picture in its frame again
        var (min, size) = kit.Element("ImagenOriginal").WorldRect;
        var (viewMin, viewSize) = kit.Element("VistaOriginal").WorldRect;
        Assert.True(Vector2.Distance(min, viewMin) < 1 && Vector2.Distance(size, viewSize) < 1, $"{min} {size}");
    }
}
