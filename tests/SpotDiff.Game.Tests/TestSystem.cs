using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Links;

namespace SpotDiff.Game.Tests;

/// <summary>
/// A system for runs that name their own save folder: a locale of the test's choosing, pictures in the
/// temporary folder, links recorded, no folder syncing.
/// </summary>
internal sealed class TestSystem(string? locale = null) : IHostSystem
{
    public string DataFolder => throw new InvalidOperationException("a test names its save folder");
    public string CacheFolder => Path.Combine(Path.GetTempPath(), "spotdiff-cache");
    public string PicturesFolder => Path.GetTempPath();
    public string? MessageLocale => locale;
    public ILinkOpener LinkOpener(Action<string> report) => new ProgramLinkOpener("true", report);
    public void SyncFolder(string folder) { }
}
