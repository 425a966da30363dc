using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Window;

/// <summary>A script's screenshot: the scene drawn whole and saved as a PNG.</summary>
internal sealed partial class RaylibHost
{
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
}
