using System.Numerics;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Input;
using SpotDiff.Engine.Sharing;
using SpotDiff.Engine.Notices;
using SpotDiff.Engine.Scene;
using SpotDiff.Game.I18n;
using SpotDiff.Game.Progress;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// "My pictures": the page of the player's own levels (newest first, eight to a page, each with its
/// preview, its completion mark and a delete button that asks first), and the making of a new one from
/// pictures dropped on the window. Making runs on a thread of its own; the overlay shows its progress
/// and can cancel it. A file that cannot be used is named in the game's notice and in the log, and
/// nothing else happens.
/// </summary>
public sealed partial class OwnLevelsPage : Component, ITextEntry
{
    public const int Slots = 8;

    /// <summary>How long a notice stays on screen, in seconds: a refusal's reason takes some reading.</summary>
    public const float NoticeSeconds = 6;

    public const string ReadyText = "¡Tu nivel está listo! Tócalo para jugar.";
    public const string CancelledText = "Cancelado: no se ha hecho ningún nivel.";
    public const string BusyText = "Ya se está haciendo un nivel: espera o cancélalo.";
    public const string TooManyText = "Suelta una foto, o dos que se diferencien.";
    public const string FullText = "Ya tienes 999 niveles propios: borra alguno antes.";
    public const string DeleteFailedText = "No se pudo borrar el nivel.";
    public const string UntitledText = "Mi foto {0}";

    /// <summary>The letter size of a card's title, which a long one goes below.</summary>
    public const float CardTitleSize = 20;
    public const string ImportedText = "Puzle abierto: sus niveles ya están en Mis fotos.";
    public const string SharedText = "Puzle guardado, la ruta está copiada: {0}";
    public const string ShareFailedText = "No se pudo guardar el puzle.";
    public const string NoSuchLevelText = "No existe el nivel propio {0}.";

    public SceneObject? aListaMenus;
    public SceneObject? CloseList;
    public SceneObject? Panel;
    public SceneObject? Empty;
    public SceneObject? Previous;
    public SceneObject? Next;
    public TextLabel? PageNumber;
    public SceneObject? ConfirmDelete;
    public SceneObject? MakingOverlay;

    /// <summary>The progress bar's fill; its width at the start of the screen is the full bar.</summary>
    public SceneObject? MakingBar;

    [Family("Card{0}", 1, Slots)] public SceneObject?[] Card = new SceneObject?[Slots];
    [Family("View{0}", 1, Slots)] public SceneObject?[] View = new SceneObject?[Slots];
    [Family("Name{0}", 1, Slots)] public TextLabel?[] Name = new TextLabel?[Slots];
    [Family("Done{0}", 1, Slots)] public SceneObject?[] Done = new SceneObject?[Slots];

    /// <summary>The label of each card's choose button: a tick while the level is one of those to share together.</summary>
    [Family("ChosenMark{0}", 1, Slots)] public TextLabel?[] ChosenMark = new TextLabel?[Slots];

    /// <summary>The page's line of help, and the button that shares the chosen levels in its place while some are chosen.</summary>
    public SceneObject? Help;
    public SceneObject? ShareChosenButton;

    /// <summary>The menu's line offering a drop: a build without a maker shows none, and says so in the help line's place.</summary>
    public SceneObject? DropOffer;

    /// <summary>The panel a title is typed in, and the field that shows it.</summary>
    public SceneObject? TitlePanel;
    public TextLabel? TitleField;

    public SoundClip? Clicker;

    private AudioSource? _audio;
    private OwnLevels? _own;
    private IReadOnlyList<int> _levels = Array.Empty<int>();
    private readonly int[] _shown = new int[Slots];
    private int _page;
    private int _toDelete;
    private OwnLevelMaking? _making;
    private int _makingNumber;
    private float _barWidth;
    private float _barLeft;

    // The levels chosen to share together, and the level whose title is being typed with its text so far.
    private readonly HashSet<int> _chosen = new();
    private int _titling;
    private string _title = "";

    /// <summary>The level being made, for tests and scripts; null when none is.</summary>
    public OwnLevelMaking? Making => _making;

    // Before the first frame is drawn, so a build without a maker never shows the menu's offer.
    protected override void Awake()
    {
        if (World.Service<OwnLevels>() is { } own) SayWhetherMade(own);
    }

    protected override void Start()
    {
        _audio = GetAudioSource();
        _own = World.Service<OwnLevels>();
        World.DropTarget = Drop;
        SayWhetherMade(_own);
        var flags = World.Shared<Progress.LauncherFlags>();
        if (flags.OpenOwnLevels)
        {
            flags.OpenOwnLevels = false;
            World.FindComponents<Menu.Menu>().FirstOrDefault()?.aMenuPrincipal?.Hide();
            ShowPage();
        }
        if (MakingBar != null)
        {
            _barWidth = MakingBar.Size.X;
            _barLeft = MakingBar.LocalPosition.X - _barWidth / 2;
        }
    }

    private void SayWhetherMade(OwnLevels? own)
    {
        if (own?.Maker != null) return;
        if (Help?.Text is { } line) Translations.Set(line, OwnLevels.NotInThisBuildText);
        DropOffer?.Hide();
    }

    protected override void OnDestroy()
    {
        _making?.Cancel();
        if (World.Input.Keyboard == this) World.Input.Keyboard = null;
        if (World.DropTarget == Drop) World.DropTarget = null;
    }

    protected override void Update()
    {
        if (_making == null) return;
        if (MakingBar != null)
        {
            float w = Math.Max(1, _barWidth * _making.Progress);
            MakingBar.Size = new Vector2(w, MakingBar.Size.Y);
            MakingBar.LocalPosition = MakingBar.LocalPosition with { X = _barLeft + w / 2 };
        }
        if (_making.Outcome is not { } outcome) return;
        _making = null;
        MakingOverlay?.Hide();
        // The page as it is now: with the new level, or empty again.
        Refresh();
        if (outcome.Level != null)
        {
            Log.Write($"own level {_makingNumber} made: " + string.Join("; ", outcome.Level.Differences));
            ShowPage();
            Tell(ReadyText);
        }
        else if (outcome.Refused is { } refused)
        {
            Log.Write($"no level made: {refused.Message}");
            Tell(refused.Spanish, refused.Args.ToArray());
            // A pair with too few differences opens in the area editor, where the player may draw the ones missed.
            if (outcome.DraftKept && World.FindComponents<OwnLevelEditor>().FirstOrDefault() is { } editor)
            {
                Log.Write($"own level {_makingNumber} kept as a draft for the area editor");
                // The editor is the page's: a pair dropped on the main menu brings the page up under it.
                if (Panel?.ShownInHierarchy != true) ShowPage();
                editor.Saved = Refresh;
                if (!editor.Open(_makingNumber)) OwnLevelEditor.DropDraft(_own!.Folder, _makingNumber);
            }
        }
        else
        {
            Log.Write("making a level cancelled");
            Tell(CancelledText);
        }
    }

    /// <summary>
    /// Files dropped on the window: one picture or a pair. Each is checked (its header only) before
    /// anything is made; the first that cannot be used is named and nothing else happens.
    /// </summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        var maker = _own?.Maker;
        if (_own == null || maker == null)
        {
            Log.Write("dropped files: this build makes no levels");
            Tell(OwnLevels.NotInThisBuildText);
            return;
        }
        if (_making != null)
        {
            Tell(BusyText);
            return;
        }
        if (paths.Any(p => p.EndsWith(PuzzleFile.Extension, StringComparison.OrdinalIgnoreCase)))
        {
            if (paths.Count == 1) Import(paths[0]);
            else
            {
                Log.Write($"dropped {paths.Count} files with a puzzle among them: one puzzle file is opened at a time");
                Tell(TooManyText);
            }
            return;
        }
        if (paths.Count > 2)
        {
            Log.Write($"dropped {paths.Count} files: one picture or a pair makes a level");
            Tell(TooManyText);
            return;
        }
        foreach (var path in paths)
        {
            if (maker.Problem(path) is { } problem)
            {
                Log.Write($"dropped file refused: {problem.Message}");
                Tell(problem.Spanish, problem.Args.ToArray());
                return;
            }
        }
        OwnLevelFolder.Reservation? reservation;
        try
        {
            reservation = _own.Folder.Reserve();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"no level made: the level could not be saved: {e.Message}");
            Tell(OwnLevelMaking.SaveFailedText);
            return;
        }
        if (reservation == null)
        {
            Tell(FullText);
            return;
        }
        int n = _makingNumber = reservation.Number;
        Log.Write($"making own level {n} from {string.Join(" and ", paths.Select(Path.GetFileName))}");
        _making = OwnLevelMaking.Start(maker, paths.ToList(), reservation);
        // The overlay takes the screen; an earlier refusal no longer applies.
        Notice.Current(World)?.Object.Hide();
        // The empty page's line would show through the progress track.
        Empty?.Hide();
        MakingOverlay?.Show();
    }

    /// <summary>The overlay's cancel button.</summary>
    public void Cancel()
    {
        Click();
        _making?.Cancel();
    }

    /// <summary>The level list's "My pictures" entry: the page, from its first eight.</summary>
    public void Open()
    {
        Click();
        ShowPage();
    }

    private void ShowPage()
    {
        aListaMenus?.Hide();
        CloseList?.Hide();
        Panel?.Show();
        _page = 0;
        Refresh();
    }

    /// <summary>Back to the level list.</summary>
    public void Close()
    {
        Click();
        Panel?.Hide();
        ConfirmDelete?.Hide();
        aListaMenus?.Show();
        CloseList?.Show();
    }

    public void PreviousPage()
    {
        if (_page == 0) return;
        Click();
        _page--;
        Refresh();
    }

    public void NextPage()
    {
        if ((_page + 1) * Slots >= _levels.Count) return;
        Click();
        _page++;
        Refresh();
    }

    /// <summary>Plays the level in slot <paramref name="slot"/> on the level screen.</summary>
    [Family("Play{0}", 1, Slots)]
    public void Play(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0) return;
        var launcher = World.ScreenRoots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<GameOver>()).FirstOrDefault(g => g != null);
        if (launcher == null) Log.Write("no level launcher on this screen");
        else launcher.Mio(n);
    }

    /// <summary>The delete button of slot <paramref name="slot"/>: asks first.</summary>
    [Family("Delete{0}", 1, Slots)]
    public void Delete(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0) return;
        Click();
        _toDelete = n;
        ConfirmDelete?.Show();
    }

    public void DeleteYes()
    {
        Click();
        ConfirmDelete?.Hide();
        if (_own == null || _toDelete == 0) return;
        try
        {
            _own.Folder.Delete(_toDelete, Store);
            Log.Write($"own level {_toDelete} deleted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"own level {_toDelete} could not be deleted: {e.Message}");
            Tell(DeleteFailedText);
        }
        _toDelete = 0;
        if (_page * Slots >= Math.Max(1, _levels.Count - 1)) _page = Math.Max(0, _page - 1);
        Refresh();
    }

    public void DeleteNo()
    {
        Click();
        _toDelete = 0;
        ConfirmDelete?.Hide();
    }

    // ---- the areas ----

    /// <summary>The edit button of slot <paramref name="slot"/>: the area editor on that level.</summary>
    [Family("Edit{0}", 1, Slots)]
    public void Edit(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0) return;
        Click();
        if (World.FindComponents<OwnLevelEditor>().FirstOrDefault() is not { } editor) return;
        editor.Saved = Refresh;
        editor.Open(n);
    }

    /// <summary>Lays out the current page from the folder as it is now.</summary>
    private void Refresh()
    {
        _levels = _own?.Folder.Levels() ?? Array.Empty<int>();
        int pages = Math.Max(1, (_levels.Count + Slots - 1) / Slots);
        _page = Math.Clamp(_page, 0, pages - 1);
        for (int i = 0; i < Slots; i++)
        {
            int k = _page * Slots + i;
            int n = k < _levels.Count ? _levels[k] : 0;
            _shown[i] = n;
            if (n == 0)
            {
                Card[i]?.Hide();
                continue;
            }
            Card[i]?.Show();
            if (View[i] is { } view) World.AddPicture(view).Picture = _own!.Resolve($"{n}/preview") ?? _own.Resolve($"{n}/original");
            if (Name[i] is { } name)
            {
                if (!OwnLevelAbout.ShowTitle(_own!.Folder.FolderOf(n), name, CardTitleSize, 12))
                {
                    Translations.Set(name, UntitledText, n);
                    name.Size = CardTitleSize;
                }
            }
            if (Store.GetInt(OwnLevelFolder.KeyOf(n), 0) == 1) Done[i]?.Show();
            else Done[i]?.Hide();
            if (ChosenMark[i] is { } mark) mark.Text = _chosen.Contains(n) ? "✓" : "";
        }
        // A level chosen and deleted since is no longer one to share.
        _chosen.IntersectWith(_levels);
        if (_chosen.Count > 0) { Help?.Hide(); ShareChosenButton?.Show(); }
        else { ShareChosenButton?.Hide(); Help?.Show(); }
        if (_levels.Count == 0) Empty?.Show();
        else Empty?.Hide();
        if (pages > 1) { Previous?.Show(); Next?.Show(); }
        else { Previous?.Hide(); Next?.Hide(); }
        if (PageNumber != null) PageNumber.Text = pages > 1 ? $"{_page + 1} / {pages}" : "";
    }

    private void Tell(string spanish, params object[] args) => Tell(World, spanish, args);

    /// <summary>The own levels' notice, in the player's language, broken after its colon: the page's and the editor's.</summary>
    internal static void Tell(Engine.World world, string spanish, params object[] args) =>
        Notice.Show(world, TwoLines(Translations.Format(world, spanish, args)), NoticeSeconds);

    /// <summary>
    /// A notice on two lines, broken after its colon: every notice is a statement and its reason, and
    /// one line of both does not fit the window in every language.
    /// </summary>
    public static string TwoLines(string text)
    {
        foreach (var colon in new[] { "：", " : ", ": " })
        {
            int at = text.IndexOf(colon, StringComparison.Ordinal);
            if (at > 0) return text[..(at + colon.Length)].TrimEnd() + "\n" + text[(at + colon.Length)..].TrimStart();
        }
        return text;
    }

    private void Click() => (_audio ?? GetAudioSource()).PlayOneShot(Clicker);
}
