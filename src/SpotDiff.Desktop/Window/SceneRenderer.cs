using System.Numerics;
using Raylib_cs;
using SpotDiff.Desktop.Text;
using SpotDiff.Engine;
using SpotDiff.Engine.Scene;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// Draws the shown elements of the loaded screen and of the survivors in tree order on the 1280×720
/// canvas, scaled to the window and letterboxed. Canvas y grows upwards; the window's grows downwards.
/// A hovered button and everything on it is drawn lighter and a little larger about its centre, a
/// pressed one darker and smaller; the focused one gets the focus ring. Only the drawing moves: the hit
/// test keeps the layout's rectangles. A window that keeps its last frame can be drawn again inside a
/// few clipping elements alone (the picture views while they pan), skipping what an opaque picture
/// covers there.
/// </summary>
internal sealed class SceneRenderer
{
    public const float CanvasWidth = 1280, CanvasHeight = 720;

    private readonly World _world;
    private readonly FontBook _fonts;
    private readonly TextureCache _textures;
    private readonly ShapeBrush _shapes;
    private readonly Stack<Rectangle> _clips = new();
    private float _scale = 1, _offX, _offY;

    public const float HoverGrowth = 1.05f, PressGrowth = 0.95f;
    public const float HoverLighten = 0.16f, PressDarken = 0.18f;

    // What a button's look does to its subtree: window rectangles scaled by K about a point (as r * K + T),
    // colours lightened (Shade > 0) or darkened (Shade < 0).
    private readonly record struct Lift(float K, Vector2 T, float Shade)
    {
        public static readonly Lift None = new(1, Vector2.Zero, 0);

        public Rectangle Apply(Rectangle r) => new(r.X * K + T.X, r.Y * K + T.Y, r.Width * K, r.Height * K);

        /// <summary>This lift, then a scale of <paramref name="k"/> about <paramref name="centre"/> (a window point after this lift).</summary>
        public Lift Then(Vector2 centre, float k, float shade) => new(K * k, T * k + centre * (1 - k), shade != 0 ? shade : Shade);
    }

    private Lift _lift = Lift.None;

    // Drawing inside one damaged rectangle: first a pass that draws nothing and finds the last opaque
    // picture covering all of it, then the drawing, which skips everything before that picture.
    private Rectangle? _damage;
    private bool _dry, _skip;
    private SceneObject? _cover;

    public SceneRenderer(World world, FontBook fonts, TextureCache textures, ShapeBrush shapes)
    {
        _shapes = shapes;
        _world = world;
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Window pixel to canvas point.</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - _offX) / _scale, CanvasHeight - (window.Y - _offY) / _scale);

    public void Fit(int windowWidth, int windowHeight)
    {
        _scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        if (_scale <= 0) _scale = 1;
        _offX = (windowWidth - CanvasWidth * _scale) / 2;
        _offY = (windowHeight - CanvasHeight * _scale) / 2;
    }

    private static readonly Color Letterbox = new(12, 18, 28, 255);

    public void Draw()
    {
        ClearBackground(Letterbox);
        var canvas = WindowRect(Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight));
        _clips.Clear();
        PushClip(canvas);
        _lift = Lift.None;
        foreach (var root in _world.DrawRoots()) DrawTree(root);
        PopClip();
    }

    /// <summary>
    /// Draws again only inside <paramref name="clippers"/>, elements that clip what they hold, over the
    /// window's last frame, which must still be on it.
    /// </summary>
    public void Draw(IReadOnlyList<SceneObject> clippers)
    {
        foreach (var clipper in clippers)
        {
            var (min, size) = clipper.WorldRect;
            var rect = WindowRect(min, size);
            for (var a = clipper.Parent; a != null; a = a.Parent)
                if (a.ClipsChildren) rect = Intersect(rect, WindowRect(a.WorldRect.Min, a.WorldRect.Size));
            rect = Intersect(rect, WindowRect(Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight)));
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            _damage = rect;
            _cover = null;
            _dry = true;
            Pass(rect);
            _dry = false;
            _skip = _cover != null;
            if (_cover == null)
            {
                ApplyClip(rect);
                ClearBackground(Letterbox);
            }
            Pass(rect);
            _skip = false;
        }
        _damage = null;
    }

    private void Pass(Rectangle clip)
    {
        _clips.Clear();
        PushClip(clip);
        _lift = Lift.None;
        foreach (var root in _world.DrawRoots()) DrawTree(root);
        PopClip();
    }

    private static Rectangle Intersect(Rectangle r, Rectangle p)
    {
        float x0 = MathF.Max(r.X, p.X), y0 = MathF.Max(r.Y, p.Y);
        float x1 = MathF.Min(r.X + r.Width, p.X + p.Width), y1 = MathF.Min(r.Y + r.Height, p.Y + p.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Holds(Rectangle outer, Rectangle inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y
        && outer.X + outer.Width >= inner.X + inner.Width && outer.Y + outer.Height >= inner.Y + inner.Height;

    private Rectangle WindowRect(Vector2 min, Vector2 size) =>
        new(_offX + min.X * _scale, _offY + (CanvasHeight - (min.Y + size.Y)) * _scale, size.X * _scale, size.Y * _scale);

    private void DrawTree(SceneObject o)
    {
        if (!o.Shown || o.IsDestroyed) return;
        var (min, size) = o.WorldRect;
        var outer = _lift;
        var rect = _lift.Apply(WindowRect(min, size));
        if (o.Look != ButtonLook.Normal && Engine.Input.InputRouter.IsButton(o))
        {
            bool hovered = o.Look == ButtonLook.Hovered;
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            _lift = _lift.Then(centre, hovered ? HoverGrowth : PressGrowth, hovered ? HoverLighten : -PressDarken);
            rect = _lift.Apply(WindowRect(min, size));
        }
        if (ReferenceEquals(o, _cover) && !_dry) _skip = false;
        if (o.Picture is { Enabled: true } pic) DrawPicture(pic, rect, o.Opacity, o.WorldScale.X * _lift.K);
        if (o.Text is { } text && text.Text.Length > 0 && !_dry && !_skip) DrawText(text, rect, o.Opacity, o.WorldScale.Y * _lift.K);
        if (o.Children.Count > 0)
        {
            if (o.ClipsChildren) PushClip(rect);
            foreach (var c in o.Children) DrawTree(c);
            if (o.ClipsChildren) PopClip();
        }
        if (o.HasFocus && Engine.Input.InputRouter.IsButton(o) && !_dry && !_skip) DrawFocusRing(rect, Corner(o));
        _lift = outer;
    }

    /// <summary>The corner radius of a button's face in window pixels: its own shape's, else its first child's; a circle's is half its size.</summary>
    private float Corner(SceneObject o)
    {
        foreach (var e in o.Children.Prepend(o))
        {
            if (e.Picture is not { } p || p.Picture != null) continue;
            var (_, size) = e.WorldRect;
            float units = _scale * e.WorldScale.X * _lift.K;
            if (p.Shape == ShapeKind.Ellipse) return MathF.Min(size.X, size.Y) * _scale * _lift.K / 2;
            if (p.Shape == ShapeKind.RoundRect) return p.CornerRadius * units;
            return 0;
        }
        return o.RoundHitArea ? float.MaxValue : 0;
    }

    // Two bands, dark outside and amber inside, following the button's corners, so the ring reads on
    // light and dark backgrounds alike.
    private void DrawFocusRing(Rectangle r, float corner)
    {
        float gap = 5 * _scale, band = MathF.Max(2, 3 * _scale);
        for (int i = 0; i < 2; i++)
        {
            float grow = gap + (i == 0 ? band : 0);
            var ring = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            float roundness = MathF.Min(1f, 2 * (corner + grow) / MathF.Min(ring.Width, ring.Height));
            DrawRectangleRoundedLinesEx(ring, roundness, 16, band, i == 0 ? new Color(15, 23, 42, 255) : new Color(250, 204, 21, 255));
        }
    }

    private void PushClip(Rectangle r)
    {
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_dry) return;
        EndScissorMode();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    private void ApplyClip(Rectangle r)
    {
        if (_dry) return;
        EndScissorMode();
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static Color ToColor(Rgba c, float opacity) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * opacity * 255f + 0.5f, 0, 255));

    /// <summary>A picture's or shape's colour under the current button look.</summary>
    private Color Shaded(Rgba c, float opacity)
    {
        float s = _lift.Shade;
        if (s == 0) return ToColor(c, opacity);
        float F(float v) => s > 0 ? v + (1 - v) * s : v * (1 + s);
        return ToColor(new Rgba(F(c.R), F(c.G), F(c.B), c.A), opacity);
    }

    /// <summary>Outline widths, corner radii and ring bands are in the element's own units: they scale with it.</summary>
    private void DrawPicture(PictureElement pic, Rectangle r, float opacity, float elementScale)
    {
        if (_skip) return;
        var tint = Shaded(pic.Tint, opacity);
        if (pic.Picture != null)
        {
            // The size on screen decides whether the texture needs its mipmaps (only when shown below half
            // size), and the size a painted picture is painted at: as laid out, not as a hover grows it.
            float shown = pic.Picture.Width > 0 && pic.Picture.Height > 0
                ? MathF.Min(r.Width / pic.Picture.Width, r.Height / pic.Picture.Height) : 1;
            if (pic.Picture.IsPainted) shown /= _lift.K;
            var tex = _textures.Get(pic.Picture, shown);
            if (tex.Id == 0) return;
            var dest = r;
            if (pic.KeepAspect)
            {
                float s = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
                float w = tex.Width * s, h = tex.Height * s;
                dest = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
            }
            if (_dry)
            {
                // A picture that hides everything drawn before it in the damaged rectangle.
                if (tint.A == 255 && _textures.IsOpaque(pic.Picture) && _damage is { } d && Holds(dest, d) && Holds(_clips.Peek(), d))
                    _cover = pic.Owner;
                return;
            }
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, tint);
            return;
        }
        if (_dry) return;
        float units = _scale * elementScale;
        float outline = pic.OutlineWidth * units;
        bool outlined = outline > 0 && pic.Outline != null;
        var edge = pic.Outline is { } oc ? Shaded(oc, opacity) : default;
        switch (pic.Shape)
        {
            // A shape without a fill is its outline alone: a frame drawn over a picture (an area being edited).
            case ShapeKind.Rect when outlined && tint.A == 0:
                DrawRectangleLinesEx(r, outline, edge);
                break;
            case ShapeKind.Ellipse when outlined && tint.A == 0:
            {
                float outer = MathF.Min(r.Width, r.Height) / 2;
                _shapes.Ring(r, MathF.Max(0, outer - outline) / outer, edge);
                break;
            }
            case ShapeKind.Rect:
                if (outlined)
                {
                    DrawRectangleRec(r, edge);
                    r = Inset(r, outline);
                }
                DrawRectangleRec(r, tint);
                break;
            case ShapeKind.RoundRect:
            {
                float radius = pic.CornerRadius * units;
                if (outlined)
                {
                    _shapes.RoundRect(r, radius, edge);
                    r = Inset(r, outline);
                    radius = MathF.Max(0, radius - outline);
                }
                _shapes.RoundRect(r, radius, tint);
                break;
            }
            case ShapeKind.Ellipse:
                if (outlined)
                {
                    _shapes.Ellipse(r, edge);
                    r = Inset(r, outline);
                }
                _shapes.Ellipse(r, tint);
                break;
            case ShapeKind.Ring:
            {
                // A band with dark edges on both sides, so it reads on light and dark pictures alike.
                float outer = MathF.Min(r.Width, r.Height) / 2;
                float band = MathF.Max(2, (pic.CornerRadius > 0 ? pic.CornerRadius : 6) * units);
                if (pic.Outline != null)
                {
                    float e = MathF.Max(1.5f, outline > 0 ? outline : 2 * units);
                    _shapes.Ring(r, MathF.Max(0, outer - band - 2 * e) / outer, edge);
                    var mid = Inset(r, e);
                    float midOuter = outer - e;
                    _shapes.Ring(mid, MathF.Max(0, midOuter - band) / midOuter, tint);
                }
                else _shapes.Ring(r, MathF.Max(0, outer - band) / outer, tint);
                break;
            }
        }
    }

    private static Rectangle Inset(Rectangle r, float by) =>
        new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private void DrawText(TextLabel t, Rectangle r, float opacity, float worldScale)
    {
        float px = t.Size * worldScale * _scale;
        if (px < 1) return;
        var size = _fonts.Measure(t.Text, px, t.Bold);
        float y = t.VAlign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Y + r.Height - size.Y,
            _ => r.Y + (r.Height - size.Y) / 2,
        };
        if (t.Text.Contains('\n'))
        {
            // Each line of a text of several lines takes the alignment on its own, as a centred
            // "Nicht mehr / fragen" on a button should.
            foreach (var line in t.Text.Split('\n'))
            {
                DrawLine(t, line, r, y, px, _fonts.Measure(line, px, t.Bold).X, opacity);
                y += FontBook.LineHeight * px;
            }
            return;
        }
        DrawLine(t, t.Text, r, y, px, size.X, opacity);
    }

    private void DrawLine(TextLabel t, string text, Rectangle r, float y, float px, float width, float opacity)
    {
        float x = t.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X + (r.Width - width) / 2,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (t.Outline is { } oc)
        {
            var o = ToColor(oc, opacity);
            float d = MathF.Max(1, px / 16);
            // A thin outline's eight copies go on whole pixels, as the text does; a thick one's many
            // keep their places on the circle.
            int copies = OutlineCopies(d);
            for (int i = 0; i < copies; i++)
            {
                float a = i * MathF.Tau / copies;
                _fonts.Draw(text, pos + new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), px, o, t.Bold, wholePixels: copies == 8);
            }
        }
        _fonts.Draw(text, pos, px, ToColor(t.Colour, opacity), t.Bold);
    }

    /// <summary>
    /// How many copies of a text, round a circle of <paramref name="radius"/> pixels, make its outline:
    /// 8 for a thin one; for a thick one, one every pixel and a half round the circle, so that its corners
    /// stay round (fewer leave an octagon, and a notch between the copies of each sharp corner). In eights,
    /// and <see cref="MostOutlineCopies"/> at most: each copy is the whole text drawn again, which a GL
    /// without a GPU pays for pixel by pixel.
    /// </summary>
    public static int OutlineCopies(float radius)
    {
        const float Spacing = 1.5f;
        int n = (int)MathF.Ceiling(MathF.Tau * radius / Spacing);
        return Math.Clamp((n + 7) / 8 * 8, 8, MostOutlineCopies);
    }

    public const int MostOutlineCopies = 32;
}
