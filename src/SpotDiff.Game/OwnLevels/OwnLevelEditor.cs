using System.Numerics;
using SkiaSharp;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Notices;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Game.I18n;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// The area editor of an own level: both pictures with their five areas and, for each, the fairness meter
/// (its plain patch at the size the level is shown against the patch the rule asks for, its contrast,
/// whether it stays plain in greyscale, and pass or fail). The player picks an area (a tap on it, or Space),
/// moves it (a tap elsewhere on a picture, or the arrows), resizes it (+ and −), removes it, or draws a new one
/// (then a tap where the finder missed a difference). An edit that leaves an area where the pictures do not
/// differ plainly is refused with the reason; the level is saved only with five passing areas that cover
/// every change and keep the level rules.
/// </summary>
public sealed class OwnLevelEditor : Component, IKeyCapture
{
    public const int MaxAreas = 5;

    /// <summary>How far an arrow moves an area, and how much + and − resize it.</summary>
    public const float Step = 0.02f, Grow = 1.15f;

    public const string NotPlainText = "Aquí no se ve una diferencia: la mancha cambiada mide {0}×{0} px y hacen falta {1}×{1}.";
    public const string NotFiveText = "Faltan áreas: un nivel necesita cinco que se vean bien.";
    public const string OutsideText = "Hay cambios fuera de las áreas: el jugador perdería vidas en ellos.";
    public const string LayoutText = "Las áreas no caben así: se tocan, se salen de la imagen o son muy pequeñas o grandes.";
    public const string FullText = "Ya hay cinco áreas: quita una antes.";
    public const string PlaceText = "Toca en una imagen el sitio de la diferencia.";
    public const string SavedText = "Áreas guardadas: el nivel ya se juega así.";
    public const string CannotJudgeText = "Esta versión del juego no puede medir las áreas.";
    public const string RowText = "{0}: mancha de {1}×{1} px (hacen falta {2}×{2}), contraste {3}";
    public const string GreyYes = "se ve en gris", GreyNo = "no se ve en gris";

    public SceneObject? Panel;
    public SceneObject? PictureA;
    public SceneObject? PictureB;

    [Family("MarkA{0}", 1, MaxAreas)] public SceneObject?[] MarkA = new SceneObject?[MaxAreas];
    [Family("MarkB{0}", 1, MaxAreas)] public SceneObject?[] MarkB = new SceneObject?[MaxAreas];
    [Family("Row{0}", 1, MaxAreas)] public TextLabel?[] Row = new TextLabel?[MaxAreas];

    /// <summary>The frames of the differences a pair's finder saw beyond the five: a tap on one takes it.</summary>
    public const int MaxOthers = 8;
    [Family("OtherA{0}", 1, MaxOthers)] public SceneObject?[] OtherA = new SceneObject?[MaxOthers];
    [Family("OtherB{0}", 1, MaxOthers)] public SceneObject?[] OtherB = new SceneObject?[MaxOthers];

    /// <summary>The line that says what the grey frames are, shown while there are any.</summary>
    public SceneObject? OthersLine;

    public SoundClip? Clicker;

    private static readonly Rgba Pass = new(0.13f, 0.77f, 0.37f), Fail = new(0.94f, 0.27f, 0.27f), Chosen = new(1f, 0.82f, 0.2f);
    private static readonly Rgba Other = new(0.55f, 0.58f, 0.62f);
    private static readonly Rgba PassInk = new(0.08f, 0.5f, 0.24f), FailInk = new(0.75f, 0.12f, 0.12f);

    private AudioSource? _audio;
    private OwnLevels? _own;
    private int _level;
    private Level? _file;
    private LevelPixels? _pixels;
    private readonly List<DifferenceArea> _areas = new();
    private readonly List<AreaVerdict> _verdicts = new();
    private int _selected = -1;
    private bool _adding;
    private Vector2 _boxA, _boxB;

    // A pair's second picture aligned on the first (its changes all there, not only the five kept), and every difference found.
    private byte[]? _original, _second;
    private IReadOnlyList<DifferenceArea> _found = [];

    // A draft being edited: its folder's making lock, held until it is saved as a level or dropped.
    private FileStream? _draftHold;

    /// <summary>Called once the areas were saved: the page lays itself out again.</summary>
    public Action? Saved { get; set; }

    /// <summary>The areas as edited so far, and their verdicts, for tests and scripts.</summary>
    public IReadOnlyList<DifferenceArea> Areas => _areas;
    public IReadOnlyList<AreaVerdict> Verdicts => _verdicts;
    public int Selected => _selected;

    protected override void Start()
    {
        _audio = GetAudioSource();
        _own = World.Service<OwnLevels>();
        if (PictureA != null) _boxA = PictureA.Size;
        if (PictureB != null) _boxB = PictureB.Size;
    }

    protected override void OnDestroy()
    {
        _draftHold?.Dispose();
        if (World.Input.Keyboard == this) World.Input.Keyboard = null;
    }

    /// <summary>Opens the editor on own level <paramref name="n"/>; false (and the player told) when it cannot be.</summary>
    public bool Open(int n)
    {
        _own ??= World.Service<OwnLevels>();
        if (_own?.Judge == null)
        {
            Tell(CannotJudgeText);
            return false;
        }
        var draft = _own.Folder.IsWhole(n) ? null : _own.Folder.ReadDraft(n);
        var level = draft ?? _own.Folder.Read(n);
        var dir = _own.Folder.FolderOf(n);
        var original = level == null ? null : Decode(Path.Combine(dir, OwnLevelFolder.OriginalFile), level);
        // A pair is judged against its whole second picture, so that any of its differences may be taken;
        // a draft has no edited picture yet, only that one.
        var alignedPath = Path.Combine(dir, OwnLevelFolder.AlignedFile);
        var second = level != null && File.Exists(alignedPath) ? Decode(alignedPath, level) : null;
        var judged = second ?? (level == null || draft != null ? null : Decode(Path.Combine(dir, OwnLevelFolder.EditedFile), level));
        if (level == null || original == null || judged == null)
        {
            Log.Write($"own level {n} cannot be edited: its level file or a picture cannot be read");
            Tell(OwnLevelMaking.SaveFailedText);
            return false;
        }
        if (draft != null)
        {
            try
            {
                _draftHold = PrivateFiles.OpenLock(Path.Combine(dir, OwnLevelFolder.MakingFile));
            }
            catch (IOException e)
            {
                Log.Write($"own level {n}'s draft is held elsewhere: {e.Message}");
                return false;
            }
        }
        _level = n;
        _file = level;
        _original = original;
        _second = second;
        _found = _second == null ? [] : _own.Folder.Found(n, level);
        _pixels = new LevelPixels(level.Width, level.Height, original, judged);
        _areas.Clear();
        _areas.AddRange(level.Differences);
        _verdicts.Clear();
        _verdicts.AddRange(_areas.Select(a => _own.Judge.Judge(_pixels, a)));
        _selected = _areas.Count > 0 ? 0 : -1;
        _adding = false;
        Fit(PictureA, _boxA, _own.Resolve($"{n}/original"));
        Fit(PictureB, _boxB, _own.Resolve($"{n}/edited"));
        Panel?.Show();
        World.Input.Keyboard = this;
        Log.Write($"editing own level {n}: " + string.Join("; ", _verdicts.Select((v, i) => $"{i + 1} {(v.Passes ? "passes" : "fails")} ({v.Side:F0} of {v.NeededSide:F0})")));
        Lay();
        return true;
    }

    private static byte[]? Decode(string path, Level level)
    {
        if (!OwnLevelFolder.IsRegularFile(path, OwnLevels.MaxFileBytes) || !PngInfo.TryReadSize(path, out int w, out int h) || w != level.Width || h != level.Height) return null;
        using var bitmap = SKBitmap.Decode(path);
        if (bitmap == null || bitmap.Width != w || bitmap.Height != h) return null;
        using var rgba = bitmap.Copy(SKColorType.Rgba8888);
        return rgba?.Bytes;
    }

    // The picture fitted into its box, its shape kept.
    private void Fit(SceneObject? view, Vector2 box, Picture? picture)
    {
        if (view == null || _file == null) return;
        float k = Math.Min(box.X / _file.Width, box.Y / _file.Height);
        view.Size = new Vector2(_file.Width * k, _file.Height * k);
        World.AddPicture(view).Picture = picture;
    }

    // ---- the pointer ----

    public void TapA() => Touch(PictureA);

    public void TapB() => Touch(PictureB);

    private void Touch(SceneObject? view)
    {
        if (view == null || _file == null || World.Input.TapPoint is not { } at) return;
        var local = view.CanvasToLocal(at);
        float k = view.Size.X / _file.Width;
        float px = local.X / k + _file.Width / 2f, py = _file.Height / 2f - local.Y / k;
        if (_areas.Count < MaxAreas && Others().FirstOrDefault(o => o.Contains(px, py)) is { } other)
        {
            _adding = false;
            Try(-1, other);
            return;
        }
        if (_adding)
        {
            _adding = false;
            // A little over the smallest a level allows, or a sixteenth of the picture when that is more: + and − fit it.
            int r = Math.Max(_own!.Judge!.SmallestHalfSpan + 3, (int)(Math.Min(_file.Width, _file.Height) / 16f));
            Try(-1, DifferenceArea.Circle(DifferenceKinds.Replaced, (int)px, (int)py, r));
            return;
        }
        for (int i = 0; i < _areas.Count; i++)
        {
            if (!_areas[i].Contains(px, py)) continue;
            Click();
            _selected = i;
            Lay();
            return;
        }
        if (_selected >= 0) Try(_selected, _areas[_selected] with { X = (int)px, Y = (int)py });
    }

    // ---- the buttons ----

    public void NewArea()
    {
        Click();
        if (_areas.Count >= MaxAreas)
        {
            Tell(FullText);
            return;
        }
        _adding = true;
        Tell(PlaceText);
    }

    public void Remove()
    {
        if (_selected < 0) return;
        Click();
        Log.Write($"area {_selected + 1} removed: {_areas[_selected]}");
        _areas.RemoveAt(_selected);
        _verdicts.RemoveAt(_selected);
        _selected = Math.Min(_selected, _areas.Count - 1);
        Lay();
    }

    public void Bigger() => Resize(Grow);

    public void Smaller() => Resize(1 / Grow);

    private void Resize(float by)
    {
        if (_selected < 0) return;
        var a = _areas[_selected];
        Try(_selected, a.Shape == AreaShape.Circle
            ? a with { R = Math.Max(4, (int)MathF.Round(a.R * by)) }
            : a with { W = Math.Max(8, (int)MathF.Round(a.W * by)), H = Math.Max(8, (int)MathF.Round(a.H * by)) });
    }

    public void Save()
    {
        if (_pixels == null || _file == null || _own?.Judge == null) return;
        Click();
        if (_areas.Count != MaxAreas || _verdicts.Any(v => !v.Passes))
        {
            Tell(NotFiveText);
            return;
        }
        // A pair's edited picture is made again from its areas: the second picture inside them, the first elsewhere.
        var edited = _second == null ? null : Compose(_original!, _second, _file, _areas);
        var problems = _own.Judge.Problems(edited == null ? _pixels : _pixels with { Edited = edited }, _areas);
        if (problems.Count > 0)
        {
            Log.Write($"own level {_level}'s areas not saved: {problems[0].English}");
            Tell(problems.Any(p => p.ChangeOutside) ? OutsideText : LayoutText);
            return;
        }
        try
        {
            var dir = _own.Folder.FolderOf(_level);
            if (edited != null) PrivateFiles.Replace(Path.Combine(dir, OwnLevelFolder.EditedFile), Encode(edited, _file.Width, _file.Height));
            var path = Path.Combine(dir, OwnLevelFolder.LevelFileName);
            PrivateFiles.Replace(path, System.Text.Encoding.UTF8.GetBytes(LevelFile.Format(_file with { Differences = _areas.ToList() })));
            if (_draftHold != null)
            {
                // Now a level: the draft and the making mark go, and the page lists it.
                File.Delete(Path.Combine(dir, OwnLevelFolder.DraftFile));
                File.Delete(Path.Combine(dir, OwnLevelFolder.MakingFile));
                _draftHold.Dispose();
                _draftHold = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"own level {_level}'s areas could not be saved: {e.Message}");
            Tell(OwnLevelMaking.SaveFailedText);
            return;
        }
        Log.Write($"own level {_level}'s areas saved: " + string.Join("; ", _areas));
        Close();
        Tell(SavedText);
        Saved?.Invoke();
    }

    public void Cancel()
    {
        Click();
        Close();
        if (_draftHold == null || _own == null) return;
        // A draft left unsaved is no level: nothing of it stays.
        _draftHold.Dispose();
        _draftHold = null;
        Log.Write($"own level {_level}'s draft dropped");
        DropDraft(_own.Folder, _level);
    }

    /// <summary>Removes a draft's folder; its number is free again.</summary>
    public static void DropDraft(OwnLevelFolder folder, int n)
    {
        try { Directory.Delete(folder.FolderOf(n), recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Close()
    {
        Panel?.Hide();
        _adding = false;
        if (World.Input.Keyboard == this) World.Input.Keyboard = null;
    }

    /// <summary>The found differences not among the areas now.</summary>
    private IEnumerable<DifferenceArea> Others() => _found.Where(f => !_areas.Contains(f)).Take(MaxOthers);

    /// <summary>The first picture with the second's pixels inside the areas.</summary>
    public static byte[] Compose(byte[] first, byte[] second, Level level, IReadOnlyList<DifferenceArea> areas)
    {
        var made = (byte[])first.Clone();
        foreach (var a in areas)
        {
            var b = a.Bounds;
            for (int y = Math.Max(0, (int)b.Top); y < Math.Min(level.Height, (int)MathF.Ceiling(b.Bottom)); y++)
                for (int x = Math.Max(0, (int)b.Left); x < Math.Min(level.Width, (int)MathF.Ceiling(b.Right)); x++)
                    if (a.ContainsPixel(x, y)) Array.Copy(second, (y * level.Width + x) * 4, made, (y * level.Width + x) * 4, 4);
        }
        return made;
    }

    private static byte[] Encode(byte[] rgba, int w, int h)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // ---- the keyboard ----

    // The editor takes keys, not text: "+" and "−" typed as characters are not read; the keys themselves resize.
    bool IKeyCapture.Key(string key)
    {
        if (_file == null) return false;
        int dx = 0, dy = 0;
        switch (key)
        {
            case "Left": dx = -1; break;
            case "Right": dx = 1; break;
            case "Up": dy = -1; break;
            case "Down": dy = 1; break;
            case "Plus": Bigger(); return true;
            case "Minus": Smaller(); return true;
            case "Backspace": Remove(); return true;
            case "Space":
                if (_areas.Count > 0)
                {
                    Click();
                    _selected = (_selected + 1) % _areas.Count;
                    Lay();
                }
                return true;
            default: return false;
        }
        if (_selected >= 0)
        {
            int step = Math.Max(2, (int)(Math.Max(_file.Width, _file.Height) * Step));
            var a = _areas[_selected];
            Try(_selected, a with { X = Math.Clamp(a.X + dx * step, 0, _file.Width), Y = Math.Clamp(a.Y + dy * step, 0, _file.Height) });
        }
        return true;
    }

    // ---- the rule ----

    /// <summary>
    /// Puts <paramref name="area"/> in place of area <paramref name="index"/> (a new one at -1), unless it would be
    /// an area where the pictures do not differ plainly while the one it replaces was plain (or it is new): that is
    /// refused, and the player told why. An area that fails already may be moved until it passes.
    /// </summary>
    private void Try(int index, DifferenceArea area)
    {
        if (_pixels == null || _file == null || _own?.Judge == null) return;
        if (area.X < 0 || area.Y < 0 || area.X > _file.Width || area.Y > _file.Height) return;
        var verdict = _own.Judge.Judge(_pixels, area);
        bool wasPlain = index >= 0 && _verdicts[index].Passes;
        if (!verdict.Passes && (index < 0 || wasPlain))
        {
            Log.Write($"area refused: {area}: its largest changed patch is about {verdict.Side:F0}×{verdict.Side:F0} shown pixels, under {verdict.NeededSide:F0}×{verdict.NeededSide:F0}");
            Tell(NotPlainText, (int)verdict.Side, (int)MathF.Round(verdict.NeededSide));
            return;
        }
        Click();
        if (index < 0)
        {
            _areas.Add(area);
            _verdicts.Add(verdict);
            _selected = _areas.Count - 1;
            Log.Write($"area {_areas.Count} drawn: {area}");
        }
        else
        {
            _areas[index] = area;
            _verdicts[index] = verdict;
        }
        Lay();
    }

    /// <summary>The marks on both pictures and the meter's lines, from the areas as they are now.</summary>
    private void Lay()
    {
        if (_file == null) return;
        var others = Others().ToList();
        for (int i = 0; i < MaxOthers; i++)
            foreach (var (marks, view) in new[] { (OtherA, PictureA), (OtherB, PictureB) })
                if (marks[i] is { } mark) Place(mark, view, i < others.Count ? others[i] : null, Other, 3);
        if (others.Count > 0) OthersLine?.Show();
        else OthersLine?.Hide();
        for (int i = 0; i < MaxAreas; i++)
        {
            bool on = i < _areas.Count;
            foreach (var (marks, view) in new[] { (MarkA, PictureA), (MarkB, PictureB) })
            {
                if (marks[i] is { } mark)
                    Place(mark, view, on ? _areas[i] : null, i == _selected ? Chosen : on && _verdicts[i].Passes ? Pass : Fail, i == _selected ? 6 : 4);
            }
            if (Row[i] is not { } row) continue;
            if (!on)
            {
                row.Text = "";
                continue;
            }
            var v = _verdicts[i];
            int side = (int)v.Side, needed = (int)MathF.Round(v.NeededSide);
            row.Text = (v.Passes ? "✓ " : "✕ ") + Translations.Format(World, RowText, i + 1, side, needed, (int)v.Contrast)
                + ", " + Translations.Text(World, v.PlainInGrey ? GreyYes : GreyNo) + (i == _selected ? "  ◀" : "");
            row.Colour = v.Passes ? PassInk : FailInk;
        }
    }

    /// <summary>A frame over <paramref name="view"/> where <paramref name="area"/> is, in its outline alone; hidden for none.</summary>
    private void Place(SceneObject mark, SceneObject? view, DifferenceArea? area, Rgba colour, float width)
    {
        if (area == null || view == null || _file == null)
        {
            mark.Hide();
            return;
        }
        float k = view.Size.X / _file.Width;
        mark.LocalPosition = new Vector3((area.X - _file.Width / 2f) * k, (_file.Height / 2f - area.Y) * k, 0);
        mark.Size = area.Shape == AreaShape.Circle ? new Vector2(2 * area.R * k) : new Vector2(area.W * k, area.H * k);
        var look = World.AddPicture(mark);
        look.Shape = area.Shape == AreaShape.Circle ? ShapeKind.Ellipse : ShapeKind.Rect;
        look.Tint = Rgba.Transparent;
        look.Outline = colour;
        look.OutlineWidth = width;
        mark.Show();
    }

    private void Tell(string spanish, params object[] args) => OwnLevelsPage.Tell(World, spanish, args);

    private void Click() => (_audio ?? GetAudioSource()).PlayOneShot(Clicker);
}
