using OpenCvSharp;

namespace SpotDiff.Levels.Tests.Photos;

/// <summary>
/// A puzzle page as a child gets it: a line drawing on paper, portrait, with the changes that are hard
/// to see by colour difference alone. Six are plain at the size the level shows them (a balloon drawn
/// in a thin line, a small dot, a soft tint, a sail at the edge, a pair of eyes that are two pieces,
/// an outline that turns red); two are not (a speck, a tint too faint). <see cref="Changes"/> holds the
/// plain ones' boxes, in the order above, in the level's pixels (the page is 900×1200, the level 676×900).
/// </summary>
internal sealed class DrawnPair
{
    public const int Width = 900, Height = 1200;
    public const int PlainCount = 6;

    public readonly Mat First;
    public readonly Mat Second;
    public readonly List<Rect> Changes = new();
    /// <summary>Where the changes too small or too faint to see are, in the level's pixels.</summary>
    public readonly List<Rect> Faint = new();

    private static readonly Scalar Ink = Scalar.All(25), Paper = new(235, 245, 248);

    /// <param name="leaveOut">A plain change (0–5) the second picture does not make, or -1.</param>
    public DrawnPair(int leaveOut = -1)
    {
        First = new Mat(Height, Width, MatType.CV_8UC3, Paper);
        // The drawing both pictures share: a house, a tree, a boat, a sun, a fence, drawn in ink.
        Cv2.Rectangle(First, new Rect(120, 560, 260, 200), Ink, 4, LineTypes.AntiAlias);
        Cv2.FillConvexPoly(First, new[] { new Point(100, 560), new Point(250, 420), new Point(400, 560) }, new Scalar(120, 120, 200), LineTypes.AntiAlias);
        Cv2.Rectangle(First, new Rect(200, 640, 90, 60), new Scalar(210, 215, 220), -1);
        Cv2.Rectangle(First, new Rect(200, 640, 90, 60), Ink, 3, LineTypes.AntiAlias);
        Cv2.Circle(First, new Point(680, 620), 90, Ink, 3, LineTypes.AntiAlias);
        Cv2.Line(First, new Point(680, 710), new Point(680, 900), Ink, 6, LineTypes.AntiAlias);
        Cv2.Ellipse(First, new RotatedRect(new Point2f(560, 1060), new Size2f(360, 90), 0), new Scalar(60, 120, 200), -1, LineTypes.AntiAlias);
        Cv2.Line(First, new Point(560, 1010), new Point(560, 880), Ink, 4, LineTypes.AntiAlias);
        Cv2.Circle(First, new Point(150, 170), 70, new Scalar(60, 200, 240), -1, LineTypes.AntiAlias);
        for (int x = 40; x < Width; x += 60) Cv2.Line(First, new Point(x, 940), new Point(x, 1000), Ink, 3, LineTypes.AntiAlias);
        Cv2.Rectangle(First, new Rect(430, 160, 200, 120), Ink, 4, LineTypes.AntiAlias);
        Second = First.Clone();

        var plain = new Action[]
        {
            // A balloon drawn in a thin line, with its string.
            () => { Cv2.Circle(Second, new Point(480, 420), 46, Ink, 3, LineTypes.AntiAlias); Cv2.Line(Second, new Point(480, 466), new Point(470, 540), Ink, 2, LineTypes.AntiAlias); },
            // A small dot: a porthole on the boat.
            () => Cv2.Circle(Second, new Point(480, 1060), 22, Scalar.All(40), -1, LineTypes.AntiAlias),
            // The window's pane softly tinted, its frame left alone.
            () => Cv2.Rectangle(Second, new Rect(203, 643, 84, 54), new Scalar(175, 230, 255), -1),
            // A sail cut by the page's right edge.
            () => Cv2.FillConvexPoly(Second, new[] { new Point(Width - 60, 300), new Point(Width + 40, 420), new Point(Width - 60, 420) }, new Scalar(40, 40, 200), LineTypes.AntiAlias),
            // Two eyes in the tree's crown: one change in two pieces.
            () => { Cv2.Circle(Second, new Point(644, 590), 22, Ink, -1, LineTypes.AntiAlias); Cv2.Circle(Second, new Point(716, 590), 22, Ink, -1, LineTypes.AntiAlias); },
            // The frame on the wall turns red: only its outline changes.
            () => Cv2.Rectangle(Second, new Rect(430, 160, 200, 120), new Scalar(30, 30, 220), 4, LineTypes.AntiAlias),
        };
        var boxes = new[]
        {
            new Rect(432, 372, 96, 170), new Rect(456, 1036, 48, 48), new Rect(200, 640, 90, 60),
            new Rect(Width - 62, 298, 62, 124), new Rect(620, 566, 120, 48), new Rect(426, 156, 208, 128),
        };
        for (int i = 0; i < plain.Length; i++)
        {
            if (i == leaveOut) continue;
            plain[i]();
            Changes.Add(Level(boxes[i]));
        }
        // A speck no one sees, and a tint too faint to see.
        Cv2.Circle(Second, new Point(800, 800), 3, Ink, -1);
        Faint.Add(Level(new Rect(796, 796, 8, 8)));
        using (var sky = Second[new Rect(300, 40, 300, 90)])
            Cv2.Add(sky, new Scalar(0, 12, 12), sky);
        Faint.Add(Level(new Rect(300, 40, 300, 90)));
    }

    /// <summary>A box on the page in the level's pixels (the page scaled to 900 high).</summary>
    private static Rect Level(Rect r)
    {
        const double k = 900.0 / Height;
        int x0 = (int)Math.Floor(r.X * k), y0 = (int)Math.Floor(r.Y * k);
        return new Rect(x0, y0, (int)Math.Ceiling(Math.Min(r.Right, Width) * k) - x0, (int)Math.Ceiling(r.Bottom * k) - y0);
    }
}
