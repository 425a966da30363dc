/*
 * Checks that ArtBook accepts only art that is complete in its own file. Get must throw for a
 * drawing that points elsewhere, and ExternalReference must return the outside target, or null
 * when there is none. The refusal cases write a file into a temporary content folder, made anew
 * for each test case and removed by Dispose, and watch a local listener for connections. The last
 * test applies ExternalReference to the shipped art.
 */
using System.Net;
using System.Net.Sockets;
using SpotDiff.Levels.Art;

namespace SpotDiff.Levels.Tests;

/// <summary>Art is drawn from its own file alone: a reference to another file or an address is refused, and nothing is fetched.</summary>
public sealed class ArtReferenceTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("spotdiff-art-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// This opens the svg element only, so each use must add the closing tag. It declares the xlink
    /// prefix, without which the xlink:href cases would not be well-formed XML.
    /// </summary>
    private const string Head = """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 36 36">""";

    [Theory]
    [InlineData("""<image xlink:href="http://ADDRESS/a.png" width="36" height="36"/>""")]
    [InlineData("""<image href="http://ADDRESS/a.png" width="36" height="36"/>""")]
    [InlineData("""<use xlink:href="http://ADDRESS/b.svg#c"/>""")]
    [InlineData("""<rect width="36" height="36" style="fill: url('http://ADDRESS/p.svg#g')"/>""")]
    [InlineData("""<style>@import url(http://ADDRESS/s.css);</style>""")]
    public void An_art_file_that_refers_outside_itself_is_refused_and_nothing_is_asked_of_the_network(string body)
    {
        // Port 0 lets the system pick a free port; the address actually given then replaces
        // ADDRESS in the body.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var address = $"127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            Directory.CreateDirectory(Path.Combine(_content, ArtBook.Folder));
            File.WriteAllText(Path.Combine(_content, ArtBook.Folder, "x.svg"), Head + body.Replace("ADDRESS", address) + "<circle cx=\"18\" cy=\"18\" r=\"9\"/></svg>");
            var refused = Assert.Throws<InvalidDataException>(() => new ArtBook(_content).Get("x"));
            Assert.Contains($"{ArtBook.Folder}/x.svg refers to", refused.Message);
            Assert.Contains("outside itself", refused.Message);
            // Pending only sees connections that have already arrived, so the pause gives a late
            // request time to show up.
            Thread.Sleep(200);
            Assert.False(listener.Pending(), "the art asked the network");
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Fragments such as #g and data: addresses count as inside and give null. Otherwise the target
    /// is returned as written, without the spaces that may stand inside url( ).
    /// </summary>
    [Theory]
    [InlineData("""<defs><linearGradient id="g"/></defs><rect fill="url(#g)" width="3" height="3"/><use xlink:href="#g"/>""", null)]
    [InlineData("""<image href="data:image/png;base64,iVBORw0KGgo=" width="3" height="3"/>""", null)]
    [InlineData("""<use href="other.svg#a"/>""", "other.svg#a")]
    [InlineData("""<image href="/etc/passwd"/>""", "/etc/passwd")]
    [InlineData("""<rect fill="url( file:///tmp/x.svg#g )"/>""", "file:///tmp/x.svg#g")]
    public void References_inside_the_file_and_inline_data_are_its_own(string body, string? outside) =>
        Assert.Equal(outside, ArtBook.ExternalReference(Head + body + "</svg>"));

    [Fact]
    public void The_shipped_art_refers_to_nothing_outside_itself()
    {
        var folder = Path.Combine(new SpotDiff.Engine.Hosting.GameOptions().ResolveContent(), ArtBook.Folder);
        // The file names are collected rather than counted, so a failure lists the drawings at
        // fault.
        var outside = Directory.EnumerateFiles(folder, "*.svg").Where(f => ArtBook.ExternalReference(File.ReadAllText(f)) != null).Select(Path.GetFileName).ToList();
        Assert.Empty(outside);
    }
}
