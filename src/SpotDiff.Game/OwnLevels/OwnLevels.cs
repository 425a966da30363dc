using System.Globalization;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Notices;

namespace SpotDiff.Game.OwnLevels;

/// <summary>
/// The player's own levels for a run: their folder, the maker the host wired in (none: levels can be
/// played but not made), and the pictures "picture:mine:7/original", "…/edited" and "…/preview".
/// </summary>
public sealed class OwnLevels
{
    public const string Prefix = "mine";

    public OwnLevels(OwnLevelFolder folder, IOwnLevelMaker? maker)
    {
        Folder = folder;
        Maker = maker;
    }

    public OwnLevelFolder Folder { get; }
    public IOwnLevelMaker? Maker { get; }

    /// <summary>The rule the area editor measures by; none: levels are not edited.</summary>
    public IAreaJudge? Judge { get; init; }

    /// <summary>The folder a shared puzzle file is written into; asked each time, as the desktop may change it.</summary>
    public Func<string> ShareFolder { get; init; } = () => Engine.Sharing.SharedFolder.Find(null, null);

    /// <summary>Adds the service and its picture source to the session.</summary>
    public const string DropOnMenuText = "Suelta tus fotos en el menú principal para hacer un nivel";

    /// <summary>What a build without a maker (one whose image processing is not available where it runs) tells wherever a level of one's own is offered.</summary>
    public const string NotInThisBuildText = "Esta versión del juego no hace niveles con tus fotos.";

    public static OwnLevels Register(GameSession session, IOwnLevelMaker? maker, IAreaJudge? judge = null)
    {
        // A headless run (a script, the soak) shares into its save folder, never into the player's pictures.
        var given = session.Options.Extra.GetValueOrDefault(Engine.Sharing.SharedFolder.Option)
            ?? (session.Options.Headless ? Path.Combine(session.Options.ResolveData(), "shared") : null);
        var own = new OwnLevels(new OwnLevelFolder(session.Options.ResolveData()), maker)
        {
            ShareFolder = () => Engine.Sharing.SharedFolder.Find(given, session.Options.System),
            Judge = judge,
        };
        session.World.AddService(own);
        session.Assets.AddPictureSource(Prefix, own.Resolve);
        // A photo dropped on a level or any other screen is not lost in silence: the player is told where it goes.
        var world = session.World;
        world.DropRefused = _ => Notice.Show(world, I18n.Translations.Text(world, maker == null ? NotInThisBuildText : DropOnMenuText));
        return own;
    }

    /// <summary>"7/original", "7/edited" or "7/preview": the file of that own level; null when it is not there.</summary>
    public Picture? Resolve(string name)
    {
        int slash = name.IndexOf('/');
        if (slash <= 0 || !int.TryParse(name.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        var file = name[(slash + 1)..] switch
        {
            "original" => OwnLevelFolder.OriginalFile,
            "edited" => OwnLevelFolder.EditedFile,
            "preview" => OwnLevelFolder.PreviewFile,
            _ => null,
        };
        if (file == null) return null;
        var path = Path.Combine(Folder.FolderOf(n), file);
        // The caps a picture from the web has: the file is read only when it is a regular one of a fair
        // size, and decoded only when its header declares a picture no larger than a level's (a preview's).
        int most = file == OwnLevelFolder.PreviewFile ? MaxPreviewSide : LevelFile.MaxSide;
        if (!OwnLevelFolder.IsRegularFile(path, MaxFileBytes) || !PngInfo.TryReadSize(path, out int w, out int h) || w > most || h > most) return null;
        return Picture.FromFile($"{Prefix}:{name}", path, w, h);
    }

    /// <summary>The largest picture file of an own level that is read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The largest preview side that is decoded: twice the size the maker writes.</summary>
    public const int MaxPreviewSide = 2 * OwnLevelFolder.PreviewWidth;
}
