using Raylib_cs;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>The window's place, size and fullscreen, kept beside the save, and its icon.</summary>
internal sealed partial class RaylibHost
{
    private readonly string _settingsFolder;
    private ScreenRect _windowed;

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

    /// <summary>
    /// Puts the window where it was left, on a monitor that exists, or centred on the first one, inside
    /// the room the system leaves it there; true when it was left in fullscreen.
    /// </summary>
    private bool PlaceWindow(WindowSettings? saved, ILog log)
    {
        var place = WindowSettings.Place(saved, _platform.WindowRooms(Monitors(), log.Write));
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
}
