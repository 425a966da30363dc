using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SpotDiff.Desktop.Platform;
using SpotDiff.Desktop.Sound;
using SpotDiff.Desktop.Text;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Store;
using SpotDiff.Game.Art;
using SpotDiff.Game.I18n;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>
/// The desktop window: a resizable native window showing the 1280×720 canvas. The frame steps run 60
/// times a second, but the window is redrawn only when something visible changed, and the loop sleeps
/// between frames, so a still screen costs next to nothing. Everything here runs on the thread that
/// made the window, which is the only one that may touch the GL context.
/// </summary>
internal sealed class RaylibHost : ProgramRunner.IWindowHost
{
    private const float FrameSeconds = 1f / 60f;
    private static readonly Dictionary<KeyboardKey, string> KeyNames = new()
    {
        [KeyboardKey.Escape] = "Escape", [KeyboardKey.Enter] = "Enter", [KeyboardKey.Space] = "Space",
        [KeyboardKey.Backspace] = "Backspace", [KeyboardKey.Left] = "Left", [KeyboardKey.Right] = "Right",
        [KeyboardKey.Up] = "Up", [KeyboardKey.Down] = "Down", [KeyboardKey.KpAdd] = "Plus", [KeyboardKey.Equal] = "Plus",
        [KeyboardKey.Minus] = "Minus", [KeyboardKey.KpSubtract] = "Minus", [KeyboardKey.H] = "H",
    };

    private const string WindowClass = "spotdiff";
    private const int IconSize = 64;

    private readonly IPlatform _platform;
    private readonly GameSession _session;
    private readonly string _settingsFolder;
    private ScreenRect _windowed;
    private readonly SceneRenderer _renderer;
    private readonly FontBook _fonts;
    private readonly ContentTexts _texts = null!;
    private string? _fontLanguage;
    private readonly TextureCache _textures = new();
    private readonly ShapeBrush _shapes = new();
    private readonly RaylibAudio? _audio;
    private long _drawnVersion = -1;
    private readonly DrawnState _drawn = new();
    private readonly bool _keepsLastFrame;
    private readonly IPointerSource _pointer;
    private readonly List<PointerEvent> _pointerEvents = new();
    private bool _mouseDown;
    private Vector2 _pointerAt, _movedTo, _hoverAt = new(float.NaN);
    private bool _hand;
    private bool _paused, _everFocused;
    private bool _soundsLoaded;
    private bool _firstFrameNoted;
    private SpotDiff.Engine.Screens.Screen? _shownScreen;
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private double _frameStarted;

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
        bool fullscreen = PlaceWindow(saved);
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

    /// <summary>Runs one frame of game time and draws it if anything changed.</summary>
    public void RunFrame(float seconds)
    {
        _frameStarted = _frameClock.Elapsed.TotalMilliseconds;
        _session.Loop.Step(seconds);
        _audio?.Update();
        Present(force: FontsChanged() | _textures.InstallRepaints());
        LoadSoundsOnce();
    }

    public bool Screenshot(string path)
    {
        _fonts.FinishPending();
        _renderer.Fit(GetScreenWidth(), GetScreenHeight());
        BeginDrawing();
        _renderer.Draw();
        // What that drawing asked for at the window's size (large text, painted pictures) is waited for, and drawn with.
        if (_fonts.FinishPending() | _textures.FinishRepaints()) _renderer.Draw();
        var image = LoadImageFromScreen();
        EndDrawing();
        _drawn.Differs(_session.World.DrawRoots());
        _drawn.Kept();
        _drawnVersion = _session.World.Version;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        bool ok = ExportImage(image, path);
        UnloadImage(image);
        return ok;
    }

    public void RunInteractive()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double next = last;
        // A polite stop (logout, kill) closes the window as its close button would, so the window's place is kept.
        bool stopAsked = false;
        using var stop = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stopAsked = true;
        });
        while (!WindowShouldClose() && !Volatile.Read(ref stopAsked))
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            ReadInput();
            _frameStarted = _frameClock.Elapsed.TotalMilliseconds;
            _session.Loop.Step(dt);
            _audio?.Update();
            ShowPointerShape();
            Present(force: FontsChanged() | _textures.InstallRepaints());
            LoadSoundsOnce();
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.1) next = clock.Elapsed.TotalSeconds; // fell behind: do not try to catch up
        }
    }

    /// <summary>Draws when the scene changed or the window was resized; otherwise only polls input.</summary>
    private void Present(bool force)
    {
        bool resized = IsWindowResized();
        if (resized)
        {
            KeepMinimumSize();
            _renderer.Fit(GetScreenWidth(), GetScreenHeight());
            // Text is drawn at other sizes now: what was rasterised for the old ones goes.
            _fonts.ForgetLargeSizes();
        }
        // A write is only a change when it changed what is drawn; one that did not is not looked at again.
        long version = _session.World.Version;
        bool changed = version != _drawnVersion && _drawn.Differs(_session.World.DrawRoots());
        if (!changed) _drawnVersion = version;
        if ((!force && !resized && !changed) || _fonts.Waiting)
        {
            PollInputEvents();
            return;
        }
        if (!changed) _drawn.Differs(_session.World.DrawRoots());
        var only = changed && !force && !resized && _keepsLastFrame ? _drawn.Damage : null;
        _drawn.Kept();
        _drawnVersion = version;
        var screen = _session.World.CurrentScreen;
        bool newScreen = !ReferenceEquals(screen, _shownScreen);
        if (newScreen)
        {
            only = null;
            var inUse = PicturesInUse().ToList();
            _textures.KeepOnly(inUse);
            // All of the screen's new pictures at once, off this thread: files decoded, painted ones painted.
            _textures.Prepare(inUse);
        }
        BeginDrawing();
        if (only != null) _renderer.Draw(only);
        else _renderer.Draw();
        EndDrawing();
        if (newScreen && _shownScreen != null && screen != null)
            _session.Log.Write($"window: {screen.Name} shown {_frameClock.Elapsed.TotalMilliseconds - _frameStarted:0} ms after it was asked for");
        _shownScreen = screen;
        if (!_firstFrameNoted)
        {
            _firstFrameNoted = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _session.Log.Write($"window: first screen drawn {since.TotalMilliseconds:0} ms after start");
        }
        // The screen's pictures are on the GPU now: what decoding and the screen before left behind goes
        // back to the system before the player does anything, instead of raising the next screen's peak.
        if (newScreen)
        {
            ReleaseFreedMemory();
            StartupTrace.Mark($"{screen?.Name} drawn");
        }
    }

    /// <summary>
    /// A full collection that also returns the collector's free regions, then glibc's free pages: a few
    /// milliseconds, once per screen change, after the new screen is on the window.
    /// </summary>
    private void ReleaseFreedMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _platform.ReturnFreeMemory();
    }

    // The first screen is drawn before the sound bank is read, so the window comes up quickly.
    private void LoadSoundsOnce()
    {
        if (_soundsLoaded) return;
        _soundsLoaded = true;
        var names = Directory.Exists(Path.Combine(_session.Assets.ContentRoot, "sounds"))
            ? Directory.EnumerateFiles(Path.Combine(_session.Assets.ContentRoot, "sounds"), "*.wav").Select(Path.GetFileNameWithoutExtension)
            : Enumerable.Empty<string?>();
        _audio?.Preload(names.Select(n => _session.Assets.GetSound(n!)).Where(s => s != null)!);
    }

    private IEnumerable<SpotDiff.Engine.Assets.Picture> PicturesInUse() =>
        _session.World.DrawRoots().SelectMany(r => r.SelfAndDescendants())
            .Select(o => o.Picture?.Picture).Where(p => p != null)!;

    /// <summary>A hand over anything that takes taps, the arrow elsewhere.</summary>
    private void ShowPointerShape()
    {
        bool hand = _session.World.Input.PointerOverTapTarget;
        if (hand == _hand) return;
        _hand = hand;
        SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private static ScreenRect[] Monitors() =>
        Enumerable.Range(0, GetMonitorCount()).Select(i =>
        {
            var at = GetMonitorPosition(i);
            return new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }).ToArray();

    private static ScreenRect WindowRect()
    {
        var at = GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }

    private static bool Fullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    // The window's size limits hold only where a window manager keeps them; without one (or against a
    // program that resizes windows) the window is put back to the smallest readable size.
    private static void KeepMinimumSize()
    {
        int width = GetScreenWidth(), height = GetScreenHeight();
        if (Fullscreen || (width >= WindowSettings.MinWidth && height >= WindowSettings.MinHeight)) return;
        SetWindowSize(Math.Max(width, WindowSettings.MinWidth), Math.Max(height, WindowSettings.MinHeight));
    }

    /// <summary>Puts the window where it was left, on a monitor that exists, or centred on the first one; true when it was left in fullscreen.</summary>
    private bool PlaceWindow(WindowSettings? saved)
    {
        var place = WindowSettings.Place(saved, Monitors());
        _windowed = place.Window;
        SetWindowSize(place.Window.Width, place.Window.Height);
        SetWindowPosition(place.Window.X, place.Window.Y);
        return place.Fullscreen;
    }

    /// <summary>Borderless fullscreen on the monitor the window is on, or back to the window as it was; the choice is kept at once.</summary>
    private void ToggleFullscreen()
    {
        bool leaving = Fullscreen;
        if (!leaving) _windowed = WindowRect();
        ToggleBorderlessWindowed();
        // Back to the window as it was left, also when the game started in fullscreen.
        if (leaving)
        {
            SetWindowSize(_windowed.Width, _windowed.Height);
            SetWindowPosition(_windowed.X, _windowed.Y);
        }
        _session.Log.Write(Fullscreen ? "window: fullscreen" : "window: windowed");
        new WindowSettings(Fullscreen, _windowed).Save(_settingsFolder, _session.Log);
    }

    private void RememberWindow()
    {
        if (!Fullscreen) _windowed = WindowRect();
        new WindowSettings(Fullscreen, _windowed).Save(_settingsFolder, _session.Log);
    }

    private static unsafe void SetIcon(SpotDiff.Engine.Assets.Picture icon)
    {
        fixed (byte* pixels = icon.Rgba)
        {
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(image);
        }
    }

    /// <summary>
    /// Hands the game every press, release and key press since the last frame, in order, however short:
    /// a click that began and ended within one frame is a press and a release, a double click two of each.
    /// </summary>
    /// <summary>Files dropped on the window since the last poll go to the game, as a script's "drop" does.</summary>
    private unsafe void ReadDrops()
    {
        if (!IsFileDropped()) return;
        var list = LoadDroppedFiles();
        var paths = new List<string>();
        for (int i = 0; i < list.Count; i++)
            if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) paths.Add(path);
        UnloadDroppedFiles(list);
        _session.World.DropFiles(paths);
    }

    private void ReadInput()
    {
        ReadDrops();
        var input = _session.World.Input;
        _pointerEvents.Clear();
        _pointer.Read(_pointerEvents);
        foreach (var e in _pointerEvents)
        {
            _pointerAt = e.Point;
            switch (e.Kind)
            {
                case PointerEventKind.Down when e.Button == PointerEvent.Left && !_mouseDown:
                    _mouseDown = true;
                    input.PointerDown(_renderer.ToCanvas(e.Point));
                    _movedTo = e.Point;
                    break;
                case PointerEventKind.Up when e.Button == PointerEvent.Left && _mouseDown:
                    _mouseDown = false;
                    input.PointerUp(_renderer.ToCanvas(e.Point));
                    _hoverAt = e.Point;
                    break;
                case PointerEventKind.Wheel:
                    input.Wheel(_renderer.ToCanvas(e.Point), e.Button);
                    break;
            }
        }
        // Without a button held, the pointer's place is for the buttons' hover look and its shape.
        if (!_mouseDown && _pointerAt != _hoverAt)
        {
            _hoverAt = _pointerAt;
            input.PointerHover(_renderer.ToCanvas(_pointerAt));
        }
        // Moves while held are taken once a frame, at the latest point: a drag pans by the whole way.
        if (_mouseDown && _pointerAt != _movedTo)
        {
            _movedTo = _pointerAt;
            input.PointerMove(_renderer.ToCanvas(_pointerAt));
        }
        // Raylib queues the key presses of each poll, so a tap shorter than a frame is still one press.
        // F11 and Alt+Enter are the window's own: the game never sees that Enter. An Alt pressed in the
        // same poll counts as held, however short the press was.
        // Shift and Ctrl count the same way (Shift+Tab goes back, Ctrl+0 is the lowest zoom).
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            else if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            else if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrl = true;
            else if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter)) ToggleFullscreen();
            else if (key == KeyboardKey.Tab) input.Key(shift ? "BackTab" : "Tab");
            else if (ctrl && key is KeyboardKey.Zero or KeyboardKey.Kp0) input.Key("Ctrl+0");
            else if (KeyNames.TryGetValue(key, out var name)) input.Key(name);
        }

        // The characters typed since the last poll, as the keyboard's layout and input method give them.
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (System.Text.Rune.IsValid(c)) input.Type(char.ConvertFromUtf32(c));

        // Minimised, or focus lost after having had it, is the pause notice; some X servers never give focus.
        bool focused = IsWindowFocused();
        if (focused) _everFocused = true;
        bool away = IsWindowMinimized() || (_everFocused && !focused);
        if (away != _paused)
        {
            _paused = away;
            if (away) input.Pause();
            else input.Resume();
        }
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
