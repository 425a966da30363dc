/*
 * Checks how a store or web link leaves the game: what the desktop opener hands to the operating
 * system, how its failures are reported, and which opener a session registers. The first test
 * replaces the process start with a delegate, the second runs real programs, and the third builds
 * a whole session from the shipped content.
 */
using System.Diagnostics;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Links;
using SpotDiff.Engine.Time;

namespace SpotDiff.Game.Tests.Menu;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("market://details?id=com.spotdiff.game")]
    [InlineData("https://example.org/a b?x=\"1\";rm -rf ~ & echo $HOME")]
    public async Task TheDesktopOpenerPassesTheLinkAsOneArgumentWithoutAShell(string url)
    {
        ProcessStartInfo? seen = null;
        // The delegate keeps the start info and returns null, so no program runs. The second link
        // holds spaces, quotes and shell characters that would be split or expanded if it were
        // passed as a command line.
        var opener = new ProgramLinkOpener("xdg-open", _ => { }, start: info => { seen = info; return null; });
        await opener.OpenAsync(url);
        Assert.NotNull(seen);
        Assert.Equal("xdg-open", seen.FileName);
        Assert.Equal(new[] { url }, seen.ArgumentList);
        Assert.Equal("", seen.Arguments);
        Assert.False(seen.UseShellExecute);
    }

    [Fact]
    public async Task AnOpenerThatFailsOrIsMissingBecomesOneReportedLine()
    {
        // Relies on the standard "false" program, which exits with status 1; elsewhere the test
        // returns early and passes.
        if (!OperatingSystem.IsLinux()) return;
        var lines = new List<string>();
        // The lock covers reports arriving on another thread. Each call is awaited in turn, so the
        // lines come in a fixed order: a failed exit, then a program that cannot be found.
        await new ProgramLinkOpener("false", l => { lock (lines) lines.Add(l); }).OpenAsync("market://details?id=x");
        await new ProgramLinkOpener("spotdiff-no-such-opener", l => { lock (lines) lines.Add(l); }).OpenAsync("market://details?id=y");
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("cannot open link market://details?id=x: false exited with status 1", lines[0]);
        Assert.StartsWith("cannot open link market://details?id=y: spotdiff-no-such-opener", lines[1]);
    }

    [Theory]
    [InlineData(true, typeof(RecordingLinkOpener))]
    [InlineData(false, typeof(ProgramLinkOpener))]
    public void TheGameRegistersTheRecorderHeadlessAndTheSystemsOpenerInAWindowWithTheShippedSettings(bool headless, Type kind)
    {
        // A fresh folder for each case keeps stored data from carrying over. The session is
        // disposed at the end of its block, before the folder is deleted.
        var data = Path.Combine(Path.GetTempPath(), "spotdiff-links-" + Guid.NewGuid().ToString("N"));
        var options = new GameOptions { Headless = headless, ContentDir = GameTestKit.ShippedContent, DataDir = data, System = new TestSystem() };
        using (var session = GameSession.Create(options, new SpotDiffGame(), new RecordingAudio(),
                   new ManualDeviceClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1)))))
        {
            Assert.IsType(kind, session.World.Service<ILinkOpener>());
            Assert.Equal("com.spotdiff.game", session.World.Service<GameSettings>()!.StoreAppId);
        }
        Directory.Delete(data, recursive: true);
    }
}
