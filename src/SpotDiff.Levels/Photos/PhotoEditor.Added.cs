using OpenCvSharp;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Photos;

internal sealed partial class PhotoEditor
{
    /// <summary>
    /// Things of the photo copied to another place of it where the ground around them is the same as
    /// theirs (compared at a quarter of the size), cloned seamlessly so
    /// the copy takes the light of its new place.
    /// </summary>
    private IEnumerable<PhotoEdit> Additions()
    {
        foreach (var o in Objects)
        {
            // Only a whole, solid thing on plain ground: a piece of something larger set down elsewhere looks cut out.
            if (GateCounts.Dies("add: not solid or plain", o.Solidity < 0.8 || o.Busy > 25)) continue;
            using var print = MaskAround(o, 6);
            int step = Math.Max(8, o.Around.Width / 4), rows = _picture.Rows, cols = _picture.Cols;
            var places = new List<Point>();
            for (int y = 0; y < rows; y += step)
                for (int x = 0; x < cols; x += step)
                    // Near the thing's own height: what stands on the ground stays on it, what flies stays in the sky.
                    if ((Math.Abs(x - o.Around.X) > o.Around.Width || Math.Abs(y - o.Around.Y) > o.Around.Height) && Math.Abs(y - o.Around.Y) <= rows / 5)
                        places.Add(new Point(x, y));
            // A thing set down where the ground is not the same as its own looks cut out and pasted on.
            if (BestPlace(o, places, 4, print, most: Math.Min(16, Math.Max(10, o.Busy))) is not { } found) { GateCounts.Dies("add: no matching ground"); continue; }
            // Nor where the ground is sharper or more blurred than its own: a thing in focus set down in a
            // blur, or a blur in sharp grass, floats.
            double ratio = (Cv2.Mean(Detail[new Rect(found.Place, o.Around.Size)], o.Ring).Val0 + 1) / (Cv2.Mean(Detail[o.Around], o.Ring).Val0 + 1);
            if (ratio is < 0.6 or > 1.0 / 0.6) continue;
            // And as the player sees it, the ground there is of the stuff of its own: a stone comes down on
            // stone, not in the leaves of a tree, which match it in the mean at a quarter of the size.
            if (OtherGround(o, found.Place) is { } other) { GateCounts.Dies("add: other ground", true, new Rect(found.Place, o.Around.Size), other); continue; }
            var at = Inflate(new Rect(found.Place, o.Around.Size), -RingWidth + 4);
            if (PlaceAround(DifferenceKinds.Added, at) is not { } area) continue;
            using var source = _picture[o.Around].Clone();
            var patch = Clone(source, print, found.Place, BoxOf(area));
            yield return Measure(area, patch) with { Fit = found.Fit, Whole = true };
        }
    }

    /// <summary>How like its own ground the ground a thing is set down on must be (a factor either way).</summary>
    private const double GroundLike = 1.6;

    /// <summary>
    /// Why the ground under the thing's ring at <paramref name="place"/> (its surroundings' corner) is not
    /// of the stuff of the ground round the thing itself, seen at the size the level is shown; null when it is.
    /// </summary>
    private string? OtherGround(PhotoObject o, Point place)
    {
        var size = new Size(Math.Max(1, (int)(o.Around.Width * ShownScale)), Math.Max(1, (int)(o.Around.Height * ShownScale)));
        using var ring = new Mat();
        Cv2.Resize(o.Ring, ring, size, 0, 0, InterpolationFlags.Nearest);
        using var own = new Mat();
        using var there = new Mat();
        Cv2.Resize(_picture[o.Around], own, size, 0, 0, InterpolationFlags.Area);
        var at = Clip(new Rect(place, o.Around.Size));
        if (at.Size != o.Around.Size) return "off the photo";
        Cv2.Resize(_picture[at], there, size, 0, 0, InterpolationFlags.Area);
        return Ground.Of(there, ring).UnlikeOf(Ground.Of(own, ring), GroundLike);
    }
}
