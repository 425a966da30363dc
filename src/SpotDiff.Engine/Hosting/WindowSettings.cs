using System.Text.Json;
using SpotDiff.Engine.Diagnostics;

namespace SpotDiff.Engine.Hosting;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, or a window's inside).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    /// <summary>The area this rectangle shares with another, 0 when they do not meet.</summary>
    public long Overlap(ScreenRect o)
    {
        long w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
        long h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// How the window was left: fullscreen or not, and the windowed size and position. Kept in
/// <see cref="FileName"/> beside the save, not among the game's saved keys, so resetting the progress
/// never touches it. A missing or damaged file means the defaults; the file is replaced whole on writing.
/// </summary>
public sealed record WindowSettings(bool Fullscreen, ScreenRect Window)
{
    public const string FileName = "window.json";
    public const int CanvasWidth = 1280, CanvasHeight = 720;
    /// <summary>The smallest window the game's texts stay readable in: half the canvas each way.</summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>The share of a monitor a first window may take when the canvas does not fit it.</summary>
    private const double FirstWindowShare = 0.9;

    /// <summary>
    /// Where the window opens: the saved place moved onto the monitor it mostly lay on (the first
    /// monitor when it lies on none, say after a monitor was unplugged), shrunk to fit it and pushed
    /// inside it. Without a saved place, the canvas size centred on the first monitor, scaled down
    /// (keeping its shape) on a monitor smaller than the canvas. A "monitor" is the part of it the window's
    /// inside may take: all of it, or what is left once the system's bars and the window's frame have room.
    /// </summary>
    public static WindowSettings Place(WindowSettings? saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return saved ?? new WindowSettings(false, new ScreenRect(0, 0, CanvasWidth, CanvasHeight));
        if (saved == null) return new WindowSettings(false, FirstWindow(monitors[0]));
        var w = saved.Window;
        var monitor = monitors[MonitorOf(w, monitors)];
        int width = Math.Clamp(w.Width, Math.Min(MinWidth, monitor.Width), monitor.Width);
        int height = Math.Clamp(w.Height, Math.Min(MinHeight, monitor.Height), monitor.Height);
        int x = Math.Clamp(w.X, monitor.X, monitor.X + monitor.Width - width);
        int y = Math.Clamp(w.Y, monitor.Y, monitor.Y + monitor.Height - height);
        return saved with { Window = new ScreenRect(x, y, width, height) };
    }

    /// <summary>The monitor a window lies on most (by shared area), else the one holding its centre, else the first.</summary>
    public static int MonitorOf(ScreenRect window, IReadOnlyList<ScreenRect> monitors)
    {
        int best = 0;
        long bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long area = monitors[i].Overlap(window);
            if (area > bestArea) (best, bestArea) = (i, area);
        }
        if (bestArea > 0) return best;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(window.X + window.Width / 2, window.Y + window.Height / 2)) return i;
        return 0;
    }

    private static ScreenRect FirstWindow(ScreenRect m)
    {
        int width = CanvasWidth, height = CanvasHeight;
        if (width > m.Width || height > m.Height)
        {
            double scale = Math.Min(m.Width * FirstWindowShare / CanvasWidth, m.Height * FirstWindowShare / CanvasHeight);
            width = Math.Max(1, (int)(CanvasWidth * scale));
            height = Math.Max(1, (int)(CanvasHeight * scale));
        }
        return new ScreenRect(m.X + (m.Width - width) / 2, m.Y + (m.Height - height) / 2, width, height);
    }

    /// <summary>The saved settings in <paramref name="folder"/>, or null when there are none; a damaged file is logged and ignored.</summary>
    public static WindowSettings? Load(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var fullscreen = root.GetProperty("fullscreen").GetBoolean();
            var rect = new ScreenRect(Int(root, "x"), Int(root, "y"), Int(root, "width"), Int(root, "height"));
            if (rect.Width <= 0 || rect.Height <= 0) throw new FormatException("a size of 0 or less");
            return new WindowSettings(fullscreen, rect);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                      or KeyNotFoundException or InvalidOperationException)
        {
            log.Write($"window settings: {path} is not readable ({e.Message}); the window opens as on a first start");
            return null;
        }
    }

    private static int Int(JsonElement root, string name) => root.GetProperty(name).GetInt32();

    /// <summary>Writes the settings into <paramref name="folder"/> whole (a temporary file renamed over the old one); a failure is logged.</summary>
    public void Save(string folder, ILog log)
    {
        var path = Path.Combine(folder, FileName);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, ToJson());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"window settings: cannot write {path} ({e.Message})");
            try { File.Delete(temp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    private byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteNumber("x", Window.X);
            w.WriteNumber("y", Window.Y);
            w.WriteNumber("width", Window.Width);
            w.WriteNumber("height", Window.Height);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
