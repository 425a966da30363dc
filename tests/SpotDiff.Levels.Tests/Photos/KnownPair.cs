using OpenCvSharp;

namespace SpotDiff.Levels.Tests.Photos;

/// <summary>
/// A known scene and the same scene with known changes: something added, removed, recoloured,
/// enlarged and replaced, and (for the pairs with more than five) two smaller additions.
/// </summary>
internal sealed class KnownPair
{
    public readonly Mat First;
    public readonly Mat Second;
    /// <summary>The box of each change, measured exactly on the pair before any noise.</summary>
    public readonly List<Rect> Changes = new();

    private static readonly Point[] Spots =
    {
        new(200, 200), new(600, 170), new(1000, 220), new(260, 650), new(700, 560), new(1000, 700), new(450, 400),
    };

    public KnownPair(int changes)
    {
        using var scene = TestPictures.Scene(7);
        First = scene.Clone();
        // What stands in the first picture at the spots that change.
        Cv2.Rectangle(First, Box(Spots[1], 60), new Scalar(0, 220, 250), -1);
        Cv2.Circle(First, Spots[2], 32, new Scalar(200, 60, 20), -1, LineTypes.AntiAlias);
        Cv2.Circle(First, Spots[3], 18, new Scalar(40, 40, 230), -1, LineTypes.AntiAlias);
        Cv2.Rectangle(First, Box(Spots[4], 56), new Scalar(30, 160, 30), -1);
        Second = First.Clone();
        var edits = new Action[]
        {
            () => { Cv2.Circle(Second, Spots[0], 35, new Scalar(230, 20, 230), -1, LineTypes.AntiAlias); Cv2.Circle(Second, Spots[0], 35, Scalar.All(10), 3, LineTypes.AntiAlias); },
            () => scene[Box(Spots[1], 64)].CopyTo(Second[Box(Spots[1], 64)]),
            () => Cv2.Circle(Second, Spots[2], 32, new Scalar(20, 60, 220), -1, LineTypes.AntiAlias),
            () => Cv2.Circle(Second, Spots[3], 42, new Scalar(40, 40, 230), -1, LineTypes.AntiAlias),
            () => { scene[Box(Spots[4], 60)].CopyTo(Second[Box(Spots[4], 60)]); Cv2.FillConvexPoly(Second, new[] { Spots[4] + new Point(0, -32), Spots[4] + new Point(32, 28), Spots[4] + new Point(-32, 28) }, new Scalar(250, 250, 250), LineTypes.AntiAlias); },
            () => Cv2.Rectangle(Second, Box(Spots[5], 46), new Scalar(0, 0, 0), -1),
            () => Cv2.Rectangle(Second, Box(Spots[6], 46), new Scalar(255, 255, 255), -1),
        };
        for (int i = 0; i < changes; i++)
        {
            edits[i]();
            using var diff = new Mat();
            Cv2.Absdiff(First, Second, diff);
            using var grey = new Mat();
            Cv2.CvtColor(diff, grey, ColorConversionCodes.BGR2GRAY);
            var near = Box(Spots[i], 140);
            var r = Cv2.BoundingRect(grey[near]);
            Changes.Add(new Rect(near.X + r.X, near.Y + r.Y, r.Width, r.Height));
        }
    }

    private static Rect Box(Point centre, int side) => new(centre.X - side / 2, centre.Y - side / 2, side, side);
}
