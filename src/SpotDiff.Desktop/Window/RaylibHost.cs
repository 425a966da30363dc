using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SpotDiff.Desktop.Platform;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Text;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Store;
using SpotDiff.Game;
using SpotDiff.Game.Art;
using SpotDiff.Game.I18n;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// The desktop window: a resizable native window showing the 1280×720 canvas. The frame steps run 60
/// times a second, but the window is redrawn only when something visible changed, and the loop sleeps
/// between frames, so a still screen costs next to nothing. Everything here runs on the thread that
/// made the window, which is the only one that may touch the GL context. Start-up is here; the loop,
/// the window's placement, the input and screenshots have files of their own (RaylibHost.*.cs).
/// </summary>
internal sealed partial class RaylibHost : ProgramRunner.IWindowHost
{
    private const string WindowClass = "spotdiff";
    private const int IconSize = 64;

    private readonly IPlatform _platform;
    private readonly GameSession _session;
    private readonly SceneRenderer _renderer;
    private readonly FontBook _fonts;
    private readonly ContentTexts _texts = null!;
    private string? _fontLanguage;
    private readonly TextureCache _textures = new();
    private readonly ShapeBrush _shapes = new();
    private readonly RaylibAudio? _audio;
    private readonly bool _keepsLastFrame;

    public RaylibHost(IPlatform platform, GameOptions options, Task<GameSession> building)
    {
        StartupTrace.Mark("host");
        _platform = platform;
        var content = options.ResolveContent();
        // The glyphs are rasterised while the window opens; only their upload needs the window's thread.
        // The Chinese and Japanese ones are those of the save's language, known once the session is read.
        var texts = Task.Run(() => ContentTexts.Collect(content));
        // A second copy reads no save: its notice speaks the language a first start would take.
        var language = building.ContinueWith(t => t.IsCompletedSuccessfully ? LanguageOf(t.Result) : FirstLanguage.Codes[SecondCopyNotice.Language(options)],
            TaskScheduler.Default);
        var fonts = Task.Run(async () => FontBook.Begin(Path.Combine(content, "fonts"), (await texts).All,
            Task.WhenAll(texts, language).ContinueWith(_ => texts.Result.For(language.Result), TaskScheduler.Default)));
        var icon = Task.Run(() =>
        {
            var made = GameIcon.Make(IconSize);
            _ = made.Rgba; // painted here, off the window's thread
            return made;
        });
        // What building the session, the glyphs and the icon left behind is collected while the window
        // opens, so it does not add to the first frame's peak.
        _ = Task.WhenAll(building, texts, fonts, icon).ContinueWith(_ =>
        {
            ReleaseFreedMemory();
            StartupTrace.Mark("start-up garbage collected");
        }, TaskScheduler.Default);
        // Log lines from before the session exists wait for the session's log.
        var earlyLog = new MemoryLog();
        _settingsFolder = options.ResolveData();
        var saved = WindowSettings.Load(_settingsFolder, earlyLog);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens hidden and is shown once it has its place, its icon and its class.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        // The window class comes from the first title (res_name and res_class both); the player sees the second.
        InitWindow(WindowSettings.CanvasWidth, WindowSettings.CanvasHeight, WindowClass);
        SetWindowTitle("SpotDiff");
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        OpenGl.Load(platform.OpenGlLibrary);
        SetIcon(icon.GetAwaiter().GetResult());
        bool fullscreen = PlaceWindow(saved, earlyLog);
        ClearWindowState(ConfigFlags.HiddenWindow);
        // Fullscreen only once shown: the window library keeps the place to come back to from a shown window.
        if (fullscreen) ToggleBorderlessWindowed();
        _pointer = platform.OpenPointer(Environment.ProcessId, out var noReader) ?? new PolledPointer(noReader);
        StartupTrace.Mark("window");
        // The glyph atlases go up while the first screen may still be building.
        _fonts = fonts.GetAwaiter().GetResult().Finish(earlyLog);
        StartupTrace.Mark("fonts");
        try
        {
            _session = building.GetAwaiter().GetResult();
        }
        catch (SaveFolderInUseException)
        {
            ShowSecondCopyNotice(SecondCopyNotice.Lines(options, content));
            _fonts.Dispose();
            _pointer.Dispose();
            CloseWindow();
            throw;
        }
        StartupTrace.Mark("session");
        _texts = texts.Result;
        _fontLanguage = language.Result;
        foreach (var line in earlyLog.Lines) _session.Log.Write(line);
        _fonts.Log = _session.Log;
        _session.Log.Write(_pointer.Description);
        _audio = _session.World.Audio as RaylibAudio;
        _session.World.AddService<SpotDiff.Engine.Sharing.IClipboard>(new RaylibClipboard());
        _textures.Log = _session.Log;
        _shapes.UseForPlainShapes();
        _renderer = new SceneRenderer(_session.World, _fonts, _textures, _shapes);
        _renderer.Fit(GetScreenWidth(), GetScreenHeight());
        var gl = GlRenderer.Name();
        _keepsLastFrame = GlRenderer.KeepsLastFrame(gl);
        _session.Log.Write($"window: drawn by {gl ?? "an unknown GL"}{(_keepsLastFrame ? ", which keeps the last frame: a change inside the picture views draws those alone" : "")}");
        if (_audio?.Problem is { } p) _session.Log.Write(p);
    }

    /// <summary>
    /// The window of a second copy on a save folder in use: a short notice for a few seconds (or until the
    /// player closes it, clicks or presses a key), then the copy stops.
    /// </summary>
    private void ShowSecondCopyNotice(string[] lines)
    {
        var shown = Stopwatch.StartNew();
        while (!WindowShouldClose() && shown.Elapsed < TimeSpan.FromSeconds(4))
        {
            BeginDrawing();
            ClearBackground(new Color(253, 246, 227, 255));
            int width = GetScreenWidth(), height = GetScreenHeight();
            for (int i = 0; i < lines.Length; i++)
            {
                float size = i == 0 ? 32 : 24;
                var extent = _fonts.Measure(lines[i], size, bold: i == 0);
                _fonts.Draw(lines[i], new Vector2((width - extent.X) / 2, height / 2f - 40 + i * 50), size, new Color(15, 23, 42, 255), bold: i == 0);
            }
            EndDrawing();
            _pointerEvents.Clear();
            _pointer.Read(_pointerEvents);
            bool clicked = _pointerEvents.Exists(e => e.Kind == PointerEventKind.Down);
            if (shown.Elapsed > TimeSpan.FromSeconds(0.5) && (GetKeyPressed() != 0 || clicked)) break;
            Thread.Sleep(50);
        }
    }

    private static string? LanguageOf(GameSession session)
    {
        int n = session.World.Store.GetInt(PreferenceKeys.Idioma, 0);
        return n >= 0 && n < FirstLanguage.Codes.Count ? FirstLanguage.Codes[n] : null;
    }

    /// <summary>
    /// Another language chosen: its Chinese or Japanese characters are rasterised off this thread and go
    /// up when ready, a few frames later. The loop does not wait for them: the window shows its last
    /// frame until they are up, then the new language whole.
    /// </summary>
    private bool FontsChanged()
    {
        var language = LanguageOf(_session);
        if (language != _fontLanguage)
        {
            _fontLanguage = language;
            _fonts.Extend(_texts.For(language));
        }
        return _fonts.InstallReady();
    }

    public void Dispose()
    {
        RememberWindow();
        _textures.Dispose();
        _shapes.Dispose();
        _fonts.Dispose();
        _audio?.Dispose();
        _pointer.Dispose();
        CloseWindow();
    }
}

/// <summary>The window's clipboard, through raylib (on the main loop, as every raylib call).</summary>
internal sealed class RaylibClipboard : SpotDiff.Engine.Sharing.IClipboard
{
    public void SetText(string text) => SetClipboardText(text);
}
