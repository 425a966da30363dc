/*
 * Runs one advertisement from opening to its end. Open builds the element tree for the chosen
 * kind, after which each Advance adds to the elapsed time, and everything that moves or counts is
 * worked out from that sum. Taps end up in Close, CloseAnyway or PlayNow, which all leave through
 * Dismiss, where the tree is destroyed and the showing is told of the end. The elapsed time and
 * the closable, reward and ended flags are shared by these steps and decide which of them may
 * still act.
 */
using System.Globalization;
using System.Numerics;
using SpotDiff.Engine;
using SpotDiff.Engine.Ads;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Game.Ads;

/// <summary>
/// One house advertisement on screen: a full-window overlay built from scene elements, kept across
/// screens, on a layer over everything so that it is drawn last and hit first; its backdrop swallows
/// every tap beneath. A video shows the game being played with a countdown to its reward; an
/// interstitial promotes a part of the game and can be closed once its countdown is over. The network
/// moves it on after each frame; the component is here only to own the close button's tap.
/// </summary>
internal sealed class AdOverlay : Component, IAdOverlay
{
    /// <summary>
    /// The kind picks the backdrop, the content and the closing rule: a video can be closed from
    /// its first frame, though it may ask first, while both interstitials wait for CloseSeconds and
    /// differ only in what they build.
    /// </summary>
    internal enum Kind { Video, Interstitial, InterstitialPages }

    public const string RootName = HouseAdArt.OverlayName;
    public const string CloseName = HouseAdArt.CloseButtonName;
    public const string QuestionName = "AnuncioPregunta", KeepWatchingName = "AnuncioSeguir", CloseAnywayName = "AnuncioCerrarSinPremio";
    /// <summary>
    /// World.DrawRoots yields roots with a layer above 0 after the rest, in rising order, so a root
    /// with a layer above 100 would still be drawn over the advertisement.
    /// </summary>
    public const int Layer = 100;

    // Where the five differences of the video's picture are, in the picture's own units.
    private static readonly Vector2[] Spots = { new(140, 90), new(-120, 100), new(-80, -40), new(120, -20), new(30, -105) };

    private readonly HouseAdArt _art;
    private readonly AdShowing _showing;
    private readonly World _world;
    private readonly Kind _kind;
    private AdTexts T => _art.Texts;

    private SceneObject? _root;
    private SceneObject _close = null!, _closeFace = null!;
    private TextLabel _closeText = null!;
    private SceneObject? _pulse;
    /// <summary>
    /// Kept in the order of Spots: AdvanceVideo shows the first so many of them, and the glass
    /// visits the same places in the same order.
    /// </summary>
    private readonly List<SceneObject> _markers = new();
    private SceneObject? _magnifier, _progress, _banner, _question;
    private TextLabel? _countdown, _found;
    /// <summary>
    /// Summed in double so that many short frames add up without the drift of a float; the reward
    /// is tested against this sum, the drawing uses a float copy.
    /// </summary>
    private double _elapsed;
    private bool _closable, _rewardGiven, _ended;

    public AdOverlay(HouseAdArt art, AdShowing showing, Kind kind)
    {
        _art = art;
        _showing = showing;
        _world = showing.Network.Loop.World;
        _kind = kind;
    }

    /// <summary>
    /// True only between the end of building in Open and Dismiss. The tap handlers and Advance
    /// check it, so a late call on a closed advertisement does nothing.
    /// </summary>
    public bool IsOpen => _root != null && !_ended;

    private float VideoSeconds => _showing.Network.Settings.VideoSeconds;
    private float CloseSeconds => _showing.Network.Settings.InterstitialCloseSeconds;

    /// <summary>Builds the overlay; posted by the service so that it opens at the start of a frame.</summary>
    public void Open()
    {
        // Opens once at most. An overlay dismissed before its posted Open has run is already
        // ended, so it never appears.
        if (_ended || _root != null) return;
        var root = _world.CreateObject(RootName);
        root.LocalPosition = new Vector3(640, 360, 0);
        root.Size = new Vector2(1280, 720);
        // Attach does not wake the component, and World's start and update phases skip components
        // that are not awake, so time reaches this one only through Advance.
        _world.Attach(root, this);
        var back = Box(root, "AnuncioFondo", 0, 0, 1280, 720, ShapeKind.Rect, _kind switch
        {
            Kind.Video => "#123a6b",
            Kind.Interstitial => "#ff5d8f",
            _ => "#ff8a2b",
        });
        back.BlocksTaps = true;
        Decorate(root);
        switch (_kind)
        {
            case Kind.Video: BuildVideo(root); break;
            case Kind.Interstitial: BuildCalendar(root); break;
            default: BuildPages(root); break;
        }
        var tag = Box(root, "AnuncioEtiqueta", -560, 318, 150, 44, ShapeKind.RoundRect, "#00000040", 22);
        Label(tag, 0, 0, 150, 44, T.Tag, 24, "#ffffff");
        BuildClose(root);
        // Set once the tree is complete, because IsOpen depends on it and the Advance call below
        // would return at once without it.
        _root = root;
        // Built first and kept afterwards: the whole tree is marked to survive in one go.
        _world.KeepAcrossScreens(root);
        root.Layer = Layer;
        // A step of no length fills in the texts and sizes that depend on time, so the first
        // picture already shows the full countdown. An interstitial with a wait of 0 becomes
        // closable here.
        Advance(0);
    }

    /// <summary>
    /// The close button's tap (and the Escape key): closes the advertisement once it may be closed. A video
    /// closed before its reward first asks whether to lose the reward; it stands still while it asks.
    /// </summary>
    public void Close()
    {
        if (!IsOpen || !_closable) return;
        // The question comes up only while there is a reward to lose: a video that does not pay,
        // or has already paid, closes straight away.
        if (_kind == Kind.Video && !_rewardGiven && _showing.Pays)
        {
            // Built at the first attempt to close and only shown again at later ones, so its
            // elements exist once however often the player changes their mind.
            _question ??= BuildQuestion(_root!);
            _question.Show();
            return;
        }
        Dismiss(raiseClosed: true);
    }

    /// <summary>
    /// Hiding the question is enough to resume: Asking turns false and the next Advance goes on
    /// from the same elapsed time.
    /// </summary>
    private void KeepWatching() => _question?.Hide();

    /// <summary>
    /// Ends the video without calling Reward. As Advance stands still while the question shows, the
    /// reward cannot have fallen due behind it.
    /// </summary>
    private void CloseAnyway()
    {
        if (IsOpen) Dismiss(raiseClosed: true);
    }

    private bool Asking => _question is { Shown: true };

    /// <summary>
    /// The single way out. The flag is set before anything else, so a second call, even one made
    /// from within End, returns at once and the showing ends only once. It also works before Open,
    /// when there is no tree to destroy.
    /// </summary>
    public void Dismiss(bool raiseClosed)
    {
        if (_ended) return;
        _ended = true;
        if (_root != null) _world.Destroy(_root);
        _showing.End(raiseClosed);
    }

    /// <summary>Moves the advertisement on by one frame's duration.</summary>
    public void Advance(float seconds)
    {
        if (!IsOpen || Asking) return;
        _elapsed += seconds;
        float t = (float)_elapsed;
        if (_pulse != null)
        {
            // The title swells and shrinks by 3.5 % around its normal size, once every 1.4
            // seconds.
            float s = 1 + 0.035f * MathF.Sin(t * MathF.Tau / 1.4f);
            _pulse.Scale = new Vector3(s, s, 1);
        }
        if (_kind == Kind.Video) AdvanceVideo(t);
        else AdvanceInterstitial(t);
    }

    private void AdvanceVideo(float t)
    {
        float length = VideoSeconds;
        float progress = Math.Clamp(t / length, 0, 1);
        // One difference is found at the end of each fifth: in a 10-second video, 4 seconds give a
        // progress of 0.4 and 2 found. The small addition keeps a product that lands just under a
        // whole number from counting one too few.
        int found = Math.Min(5, (int)MathF.Floor(progress * 5 + 1e-4f));
        for (int k = 0; k < _markers.Count; k++) _markers[k].Shown = k < found;
        if (_found != null) _found.Text = string.Format(CultureInfo.InvariantCulture, T.VideoFound, found);
        // The bar grows to the right from its left edge, up to 900 wide. It is never narrower than
        // its height of 22, so its rounded ends keep their shape at the start.
        if (_progress != null) _progress.Size = new Vector2(Math.Max(22, 900 * progress), 22);
        if (_magnifier != null)
        {
            // In each fifth of the video the glass glides to the next difference, then rests on it.
            float seg = Math.Min(4.999f, progress * 5);
            // The cap of 4.999 keeps this index at 4 on the last frame, inside Spots. The glide
            // takes the first 60 % of a fifth and eases in and out: 0.6 seconds into a 10-second
            // video, seg is 0.3 and the glide 0.5, so the glass is halfway from the centre to the
            // first spot, at (70, 45).
            int k = (int)seg;
            float glide = Math.Clamp((seg - k) / 0.6f, 0, 1);
            glide = glide * glide * (3 - 2 * glide);
            var from = k == 0 ? Vector2.Zero : Spots[k - 1];
            var at = Vector2.Lerp(from, Spots[k], glide);
            _magnifier.LocalPosition = new Vector3(at, 0);
        }
        if (_countdown != null)
        {
            // Rounded up, so 2.8 seconds left reads 3 and 0 appears only at the end. The small
            // subtraction stops a remainder a hair above 3 from reading 4.
            int left = (int)MathF.Ceiling(Math.Max(0, length - t) - 1e-4f);
            _countdown.Text = string.Format(CultureInfo.InvariantCulture, T.VideoRemaining, left);
        }
        if (!_rewardGiven && _elapsed >= length - 1e-6)
        {
            // Set before Reward is called, so the reward goes out once per showing. The
            // advertisement stays open under its banner until the player closes it.
            _rewardGiven = true;
            _magnifier?.Hide();
            _countdown?.Owner.Hide();
            _banner?.Show();
            _showing.Reward();
        }
    }

    private void AdvanceInterstitial(float t)
    {
        if (_closable) return;
        float left = CloseSeconds - t;
        // With a wait of 5 seconds, 1.2 seconds in leaves 3.8 and the button reads 4. Once the
        // remainder is used up the button is switched over for good, and later frames return at
        // the top.
        if (left > 1e-4f)
        {
            _closeText.Text = string.Format(CultureInfo.InvariantCulture, T.CloseIn, (int)MathF.Ceiling(left - 1e-4f));
            return;
        }
        MakeClosable();
    }

    private void MakeClosable()
    {
        _closable = true;
        _closeText.Text = T.Close;
        _closeText.Colour = Colour("#1f2a44");
        _closeFace.Picture!.Tint = Colour("#ffffff");
    }

    // ---- building ----

    private void BuildClose(SceneObject root)
    {
        // The tappable element is 72 wide and carries no picture; the visible face of 64 is its
        // child, so a tap slightly outside the drawn circle still counts.
        _close = _world.CreateObject(CloseName, root);
        _close.LocalPosition = new Vector3(585, 318, 0);
        _close.Size = new Vector2(72, 72);
        _close.RoundHitArea = true;
        _close.Tap = new TapBinding(this, nameof(Close), Close);
        _close.Keys = new[] { "Escape" };
        _closeFace = Box(_close, "AnuncioCerrarCara", 0, 0, 64, 64, ShapeKind.Ellipse, "#00000059", outline: "#ffffff", width: 3);
        _closeText = Label(_closeFace, 0, 0, 64, 64, T.Close, 30, "#ffffff");
        // Must come after the face and its text are made, since MakeClosable recolours both.
        if (_kind == Kind.Video) MakeClosable();
    }

    // Over the video, whose taps and keys it stops: "keep watching" (Escape) and "close" (Enter).
    private SceneObject BuildQuestion(SceneObject root)
    {
        var dim = Box(root, QuestionName, 0, 0, 1280, 720, ShapeKind.Rect, "#0b2545b3");
        dim.BlocksTaps = true;
        Box(dim, "AnuncioPreguntaTarjeta", 0, 0, 860, 300, ShapeKind.RoundRect, "#ffffff", 36, "#ffd23f", 4);
        Label(dim, 0, 66, 820, 100, T.VideoCloseQuestion, 36, "#1f2a44");
        QuestionButton(dim, KeepWatchingName, -170, T.VideoKeepWatching, "#34c759", "Escape", KeepWatching);
        QuestionButton(dim, CloseAnywayName, 170, T.VideoCloseAnyway, "#94a3b8", "Enter", CloseAnyway);
        return dim;
    }

    private void QuestionButton(SceneObject parent, string name, float x, string text, string fill, string key, Action tap)
    {
        var b = Box(parent, name, x, -70, 300, 76, ShapeKind.RoundRect, fill, 38);
        Label(b, 0, 0, 290, 70, text, 28, "#ffffff");
        b.Tap = new TapBinding(this, name, tap);
        b.Keys = new[] { key };
    }

    private void Decorate(SceneObject root)
    {
        string glow = _kind == Kind.Video ? "#2f6fb366" : "#ffffff2e";
        Box(root, "AnuncioBrillo1", -520, -300, 520, 520, ShapeKind.Ellipse, glow);
        Box(root, "AnuncioBrillo2", 560, 280, 420, 420, ShapeKind.Ellipse, glow);
        Box(root, "AnuncioBrillo3", 520, -330, 220, 220, ShapeKind.Ellipse, glow);
    }

    private void BuildVideo(SceneObject root)
    {
        _pulse = Holder(root, "AnuncioTitulo", 0, 262, 1000, 80);
        Label(_pulse, 0, 0, 1000, 80, T.VideoTitle, 54, "#ffffff", outline: "#0b2545");
        Label(root, 0, 205, 1000, 44, T.VideoSubtitle, 28, "#cfe8ff", bold: false);
        Picture(root, "AnuncioFotoA", -262, 10, edited: false);
        // Picture returns its inner sky, not the frame, so the marks and the glass placed under it
        // share the coordinates of the drawn shapes and are clipped with them.
        var right = Picture(root, "AnuncioFotoB", 262, 10, edited: true);
        for (int k = 0; k < Spots.Length; k++)
        {
            var m = Box(right, "AnuncioMarca" + (k + 1).ToString(CultureInfo.InvariantCulture), Spots[k].X, Spots[k].Y, 84, 84, ShapeKind.Ring, "#34c759");
            m.Picture!.CornerRadius = 8;
            m.Picture.Outline = Colour("#0b5d2a");
            m.Hide();
            _markers.Add(m);
        }
        _magnifier = Box(right, "AnuncioLupa", 0, 0, 100, 100, ShapeKind.Ring, "#ffd23f");
        _magnifier.Picture!.CornerRadius = 10;
        _magnifier.Picture.Outline = Colour("#7a4a00");
        _found = Label(root, 0, -205, 600, 50, "", 36, "#ffd23f", outline: "#0b2545");
        Box(root, "AnuncioBarra", 0, -268, 900, 22, ShapeKind.RoundRect, "#ffffff33", 11);
        _progress = Box(root, "AnuncioProgreso", -450, -268, 22, 22, ShapeKind.RoundRect, "#ffd23f", 11);
        _progress.Pivot = new Vector2(0, 0.5f);
        _countdown = Label(root, 330, 318, 360, 44, "", 26, "#ffffff");
        _countdown.Align = TextAlign.Right;
        _banner = Box(root, "AnuncioPremio", 0, 10, 760, 300, ShapeKind.RoundRect, "#ffd23f", 40, "#ffffff", 6);
        Label(_banner, 0, 80, 700, 110, "★", 110, "#ff8a2b");
        Label(_banner, 0, -10, 700, 70, T.VideoRewardTitle, 54, "#7a4a00");
        Label(_banner, 0, -80, 740, 44, T.VideoRewardSubtitle, 28, "#7a4a00", bold: false);
        _banner.Hide();
    }

    /// <summary>A small picture of the game: a house, a tree, the sun and a cloud; the edited one differs five times.</summary>
    private SceneObject Picture(SceneObject root, string name, float x, float y, bool edited)
    {
        var frame = Box(root, name, x, y, 480, 340, ShapeKind.RoundRect, "#ffffff", 26);
        var sky = Box(frame, name + "Cielo", 0, 0, 450, 310, ShapeKind.RoundRect, "#8fd3ff", 18);
        sky.ClipsChildren = true;
        Box(sky, name + "Sol", 140, 90, 76, 76, ShapeKind.Ellipse, edited ? "#ff8a2b" : "#ffd23f");
        if (!edited)
        {
            Box(sky, name + "Nube1", -130, 96, 100, 52, ShapeKind.Ellipse, "#ffffff");
            Box(sky, name + "Nube2", -100, 110, 70, 60, ShapeKind.Ellipse, "#ffffff");
        }
        Box(sky, name + "Colina", 0, -190, 660, 260, ShapeKind.Ellipse, "#7ed957");
        Box(sky, name + "Casa", -80, -50, 120, 100, ShapeKind.RoundRect, "#ff5d8f", 10);
        Box(sky, name + "Tejado", -80, 12, 150, 40, ShapeKind.RoundRect, "#c83a5e", 16);
        if (!edited) Box(sky, name + "Ventana", -80, -38, 34, 34, ShapeKind.RoundRect, "#ffffff", 6);
        Box(sky, name + "Puerta", -80, -82, 30, 36, ShapeKind.RoundRect, "#7a4a00", 6);
        Box(sky, name + "Tronco", 120, -72, 22, 60, ShapeKind.Rect, "#8b5a2b");
        Box(sky, name + "Copa", 120, -20, 100, 100, ShapeKind.Ellipse, edited ? "#ff8a2b" : "#34c759");
        if (edited)
        {
            Box(sky, name + "Flor", 30, -105, 28, 28, ShapeKind.Ellipse, "#ff5d8f", outline: "#ffffff", width: 4);
        }
        return sky;
    }

    private void BuildCalendar(SceneObject root)
    {
        _pulse = Holder(root, "AnuncioTitulo", 0, 232, 1000, 110);
        Label(_pulse, 0, 0, 1000, 110, T.CalendarTitle, 84, "#ffffff", outline: "#a3224d");
        // The player's own streak: the days claimed carry a tick, the day to come is lit.
        var streak = _art.Calendar;
        // Between one and seven tiles: a longer prize list shows its first seven days, and an
        // empty one still gives a single tile, with a prize of 0.
        int days = Math.Clamp(streak.Prizes.Count, 1, 7);
        for (int d = 1; d <= days; d++)
        {
            // Centres the row whatever its length: seven days run from -438 to 438 with the fourth
            // at 0, two days stand at -73 and 73.
            float x = 146 * (d - 1 - (days - 1) / 2f);
            bool claimed = d <= streak.Claimed, next = d == streak.Next;
            var tile = Box(root, "AnuncioDia" + d.ToString(CultureInfo.InvariantCulture), x, 22, 126, 170, ShapeKind.RoundRect,
                next ? "#fff4c2" : "#ffffff", 26, next ? "#ffd23f" : "#ffd6e3", next ? 6 : 3);
            Label(tile, 0, 56, 120, 36, string.Format(CultureInfo.InvariantCulture, T.CalendarDay, d), 24, "#cc3466");
            var coin = Box(tile, "Moneda", 0, -2, 64, 64, ShapeKind.Ellipse, "#ffd23f", outline: "#d99a00", width: 5);
            Label(coin, 0, 0, 64, 64, "★", 30, "#d99a00", bold: false);
            int prize = d <= streak.Prizes.Count ? streak.Prizes[d - 1] : 0;
            Label(tile, 0, -56, 120, 36, "+" + prize.ToString(CultureInfo.InvariantCulture), 30, "#1f2a44");
            if (claimed)
            {
                // Above the day's label, at the tile's corner: it never covers the day's number.
                var tick = Box(tile, "Hecho", 56, 96, 40, 40, ShapeKind.Ellipse, "#34c759", outline: "#ffffff", width: 3);
                Label(tick, 0, 0, 40, 40, "✓", 26, "#ffffff");
            }
        }
        Label(root, 0, -118, 1100, 56, T.CalendarSubtitle, 38, "#ffffff", outline: "#a3224d");
        PlayButton(root, HousePromotion.Calendar);
    }

    private void BuildPages(SceneObject root)
    {
        _pulse = Holder(root, "AnuncioTitulo", 0, 240, 1200, 110);
        Label(_pulse, 0, 0, 1200, 110, T.PagesTitle, 70, "#ffffff", outline: "#a34d0b");
        string[] fills = { "#ff8a2b", "#34c759", "#8b5cf6", "#ff5d8f", "#14b8a6", "#3b82f6" };
        string[] lips = { "#c85a12", "#1f9d48", "#6238c9", "#cc3466", "#0b8478", "#1d4ed8" };
        var card = Box(root, "AnuncioPaginas", 0, 12, 960, 300, ShapeKind.RoundRect, "#ffffff", 36);
        for (int p = 1; p <= 6; p++)
        {
            // Three columns and two rows, by remainder and whole division: page 5 has column 1 and
            // row 1, which puts it at (0, -66).
            float x = -300 + 300 * ((p - 1) % 3), y = 66 - 132 * ((p - 1) / 3);
            Box(card, "Borde" + p.ToString(CultureInfo.InvariantCulture), x, y - 7, 270, 110, ShapeKind.RoundRect, lips[p - 1], 30);
            var tile = Box(card, "Pagina" + p.ToString(CultureInfo.InvariantCulture), x, y, 270, 110, ShapeKind.RoundRect, fills[p - 1], 30);
            // Pages count levels from 1, and the last level is capped at the game's total. With 15
            // slots, say, page 2 would read 16 to 30.
            int first = Progress.SubMenu.Slots * (p - 1) + 1, last = Math.Min(Progress.SubMenu.Slots * p, Progress.GameOver.Levels);
            Label(tile, 0, 0, 260, 60, string.Format(CultureInfo.InvariantCulture, T.PagesRange, first, last), 38, "#ffffff");
        }
        Label(root, 0, -170, 1100, 50, T.PagesSubtitle, 34, "#ffffff", outline: "#a34d0b");
        PlayButton(root, HousePromotion.Pages, -262);
    }

    /// <summary>The call-to-action: closes the advertisement at once and opens what it promotes.</summary>
    private void PlayButton(SceneObject root, HousePromotion promotion, float y = -228)
    {
        Box(root, "AnuncioJugarBorde", 0, y - 7, 400, 88, ShapeKind.RoundRect, "#1f9d48", 44);
        var b = Box(root, "AnuncioJugar", 0, y, 400, 88, ShapeKind.RoundRect, "#34c759", 44);
        Label(b, 0, 0, 400, 88, T.PlayNow, 40, "#ffffff");
        b.Tap = new TapBinding(this, nameof(PlayNow), () => PlayNow(promotion));
    }

    // A tap on the offer is what an advertisement asks for: it needs no countdown.
    private void PlayNow(HousePromotion promotion)
    {
        if (!IsOpen) return;
        // The overlay is gone before the promotion is announced, and the announcement is posted to
        // the loop, so whoever opens the promoted part does so outside this tap's handling.
        Dismiss(raiseClosed: true);
        _showing.Network.Loop.Post(() => _art.RaisePromotionChosen(promotion));
    }

    private SceneObject Holder(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = _world.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// The width is used only together with an outline; without one, both are left as the new
    /// picture has them.
    /// </summary>
    private SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, ShapeKind shape, string fill,
        float radius = 0, string? outline = null, float width = 0)
    {
        var o = Holder(parent, name, x, y, w, h);
        var p = _world.AddPicture(o);
        p.Shape = shape;
        p.Tint = Colour(fill);
        p.CornerRadius = radius;
        if (outline != null)
        {
            p.Outline = Colour(outline);
            p.OutlineWidth = width;
        }
        return o;
    }

    private TextLabel Label(SceneObject parent, float x, float y, float w, float h, string text, float size, string colour,
        bool bold = true, string? outline = null)
    {
        // Labels under one parent all get the same name, so a name alone does not tell them apart;
        // code that changes a text later keeps the returned label.
        var o = Holder(parent, parent.Name + "Texto", x, y, w, h);
        var t = _world.AddText(o);
        t.Text = text;
        t.Size = size;
        t.Colour = Colour(colour);
        t.Bold = bold;
        if (outline != null) t.Outline = Colour(outline);
        return t;
    }

    /// <summary>
    /// The colours are constants in this class, so a mistyped one throws while the overlay is being
    /// built instead of drawing a wrong shade.
    /// </summary>
    private static Rgba Colour(string hex) =>
        Rgba.TryParse(hex, out var c) ? c : throw new ArgumentException($"not a colour: {hex}", nameof(hex));
}
