using System.Numerics;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;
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
public sealed class MisFotos : Component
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

    public SceneObject? aListaMenus;
    public SceneObject? BotonCerrarLista;
    public SceneObject? aMisFotos;
    public SceneObject? Vacio;
    public SceneObject? Anterior;
    public SceneObject? Siguiente;
    public TextLabel? Pagina;
    public SceneObject? ConfirmarBorrar;
    public SceneObject? Haciendo;

    /// <summary>The progress bar's fill; its width at the start of the screen is the full bar.</summary>
    public SceneObject? BarraHaciendo;

    /// <summary>The page's line on how a level is made, and the menu's line offering it: a build without a maker says so in their place.</summary>
    public TextLabel? Ayuda;
    public SceneObject? SueltaFoto;

    [Family("Foto{0}", 1, Slots)] public SceneObject?[] Foto = new SceneObject?[Slots];
    [Family("Vista{0}", 1, Slots)] public SceneObject?[] Vista = new SceneObject?[Slots];
    [Family("Nombre{0}", 1, Slots)] public TextLabel?[] Nombre = new TextLabel?[Slots];
    [Family("Hecho{0}", 1, Slots)] public SceneObject?[] Hecho = new SceneObject?[Slots];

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
        World.DropTarget = Soltar;
        SayWhetherMade(_own);
        var flags = World.Shared<Progress.LauncherFlags>();
        if (flags.OpenMisFotos)
        {
            flags.OpenMisFotos = false;
            World.FindComponents<Menu.Menu>().FirstOrDefault()?.aMenuPrincipal?.Hide();
            ShowPage();
        }
        if (BarraHaciendo != null)
        {
            _barWidth = BarraHaciendo.Size.X;
            _barLeft = BarraHaciendo.LocalPosition.X - _barWidth / 2;
        }
    }

    protected override void OnDestroy()
    {
        _making?.Cancel();
        if (World.DropTarget == Soltar) World.DropTarget = null;
    }

    protected override void Update()
    {
        if (_making == null) return;
        if (BarraHaciendo != null)
        {
            float w = Math.Max(1, _barWidth * _making.Progress);
            BarraHaciendo.Size = new Vector2(w, BarraHaciendo.Size.Y);
            BarraHaciendo.LocalPosition = BarraHaciendo.LocalPosition with { X = _barLeft + w / 2 };
        }
        if (_making.Outcome is not { } outcome) return;
        _making = null;
        Haciendo?.Hide();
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
    public void Soltar(IReadOnlyList<string> paths)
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
        Vacio?.Hide();
        Haciendo?.Show();
    }

    private void SayWhetherMade(OwnLevels? own)
    {
        if (own?.Maker != null) return;
        if (Ayuda != null) Translations.Set(Ayuda, OwnLevels.NotInThisBuildText);
        SueltaFoto?.Hide();
    }

    /// <summary>The overlay's cancel button.</summary>
    public void Cancelar()
    {
        Click();
        _making?.Cancel();
    }

    /// <summary>The level list's "My pictures" entry: the page, from its first eight.</summary>
    public void Abrir()
    {
        Click();
        ShowPage();
    }

    private void ShowPage()
    {
        aListaMenus?.Hide();
        BotonCerrarLista?.Hide();
        aMisFotos?.Show();
        _page = 0;
        Refresh();
    }

    /// <summary>Back to the level list.</summary>
    public void Cerrar()
    {
        Click();
        aMisFotos?.Hide();
        ConfirmarBorrar?.Hide();
        aListaMenus?.Show();
        BotonCerrarLista?.Show();
    }

    public void PaginaAnterior()
    {
        if (_page == 0) return;
        Click();
        _page--;
        Refresh();
    }

    public void PaginaSiguiente()
    {
        if ((_page + 1) * Slots >= _levels.Count) return;
        Click();
        _page++;
        Refresh();
    }

    /// <summary>Plays the level in slot <paramref name="slot"/> on the level screen.</summary>
    [Family("Jugar{0}", 1, Slots)]
    public void Jugar(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0) return;
        var launcher = World.ScreenRoots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<GameOver>()).FirstOrDefault(g => g != null);
        if (launcher == null) Log.Write("no level launcher on this screen");
        else launcher.Mio(n);
    }

    /// <summary>The delete button of slot <paramref name="slot"/>: asks first.</summary>
    [Family("Borrar{0}", 1, Slots)]
    public void Borrar(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0) return;
        Click();
        _toDelete = n;
        ConfirmarBorrar?.Show();
    }

    public void BorrarSi()
    {
        Click();
        ConfirmarBorrar?.Hide();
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

    public void BorrarNo()
    {
        Click();
        _toDelete = 0;
        ConfirmarBorrar?.Hide();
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
                Foto[i]?.Hide();
                continue;
            }
            Foto[i]?.Show();
            if (Vista[i] is { } view) World.AddPicture(view).Picture = _own!.Resolve($"{n}/preview") ?? _own.Resolve($"{n}/original");
            if (Nombre[i] is { } name) Translations.Set(name, "Mi foto {0}", n);
            if (Store.GetInt(OwnLevelFolder.KeyOf(n), 0) == 1) Hecho[i]?.Show();
            else Hecho[i]?.Hide();
        }
        if (_levels.Count == 0) Vacio?.Show();
        else Vacio?.Hide();
        if (pages > 1) { Anterior?.Show(); Siguiente?.Show(); }
        else { Anterior?.Hide(); Siguiente?.Hide(); }
        if (Pagina != null) Pagina.Text = pages > 1 ? $"{_page + 1} / {pages}" : "";
    }

    private void Tell(string spanish, params object[] args) =>
        Notice.Show(World, TwoLines(Translations.Format(World, spanish, args)), NoticeSeconds);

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
