using System.Diagnostics;
using System.Runtime.InteropServices;
using SpotDiff.Engine.Scene;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>The loop: a frame of game time, drawn only when something visible changed, paced to sixty a second.</summary>
internal sealed partial class RaylibHost
{
    private const float FrameSeconds = 1f / 60f;
    private long _drawnVersion = -1;
    private readonly DrawnState _drawn = new();
    private bool _soundsLoaded;
    private bool _firstFrameNoted;
    private SpotDiff.Engine.Screens.Screen? _shownScreen;
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private double _frameStarted;

    /// <summary>Runs one frame of game time and draws it if anything changed: a script's frame and the window's own alike.</summary>
    public void RunFrame(float seconds)
    {
        _frameStarted = _frameClock.Elapsed.TotalMilliseconds;
        _session.Loop.Step(seconds);
        _audio?.Update();
        ShowPointerShape();
        Present(force: FontsChanged() | _textures.InstallRepaints());
        LoadSoundsOnce();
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
            RunFrame(dt);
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
}
