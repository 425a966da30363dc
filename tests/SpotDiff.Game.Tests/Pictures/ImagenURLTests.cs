/*
 * Drives the ImagenURL component through real downloads from a local ImagenURLPictureServer while
 * the test itself steps the game's frames. A test registers its pictures on the server, builds the
 * screen with Level and runs a frame so that the downloads start; it may then wait in real time
 * with WaitDone or let a held picture go with Release. The tests advance game time through
 * kit.Frames, so the frame in which a picture or caption changes can be counted exactly, however
 * long a download took.
 */
using System.Diagnostics;
using SpotDiff.Engine.Downloads;
using SpotDiff.Engine.Scene;
using SpotDiff.Engine.Text;
using SpotDiff.Game.Pictures;

namespace SpotDiff.Game.Tests.Pictures;

public sealed class ImagenURLTests : IDisposable
{
    private readonly ImagenURLPictureServer _server = new();
    private GameTestKit? _kit;

    /// <summary>
    /// Stopping the server first opens the gates of held pictures, so no answer is left waiting on
    /// one. The kit is null when a test failed before Level made it.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _kit?.Dispose();
    }

    /// <summary>Two picture places, each with a background and a caption over it, and the component.</summary>
    private GameTestKit Level(string url1, string url2, int? idioma = null)
    {
        // With two dollar signs a single brace is plain JSON and only doubled braces insert a
        // value.
        var elements = $$"""
        [
          { "name": "Fondo1", "at": [320, 360], "size": [600, 400], "shape": { "kind": "rect", "fill": "#dddddd" } },
          { "name": "Imagen1", "at": [320, 360], "size": [600, 400], "shape": "rect" },
          { "name": "Text1", "at": [320, 360], "size": [600, 60], "text": "" },
          { "name": "Fondo2", "at": [960, 360], "size": [600, 400], "shape": { "kind": "rect", "fill": "#dddddd" } },
          { "name": "Imagen2", "at": [960, 360], "size": [600, 400], "shape": "rect" },
          { "name": "Text2", "at": [960, 360], "size": [600, 60], "text": "" },
          { "name": "Cargador", "components": [ { "type": "ImagenURL", "fields": {
              "url1": "{{url1}}", "url2": "{{url2}}", "Imagen1": "@Imagen1", "Imagen2": "@Imagen2",
              "Text1": "@Text1", "Text2": "@Text2", "Fondo1": "@Fondo1", "Fondo2": "@Fondo2" } } ] }
        ]
        """;
        // Kept in the field before Load runs, so that Dispose still reaches the kit if loading
        // throws.
        _kit = GameTestKit.Screen("Nivel", elements);
        if (idioma is int n) _kit.Store.SetInt("Idioma", n);
        return _kit.Load("Nivel");
    }

    /// <summary>
    /// Takes a delegate because the component may have no download yet: it is asked again on each
    /// pass, and null counts as not done. No frame runs in here, so the component cannot react to
    /// the finished download before the caller's next kit.Frames.
    /// </summary>
    private static void WaitDone(Func<PictureDownload?> download)
    {
        var clock = Stopwatch.StartNew();
        while (download()?.IsDone != true)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the download did not end in time");
            Thread.Sleep(5);
        }
    }

    private static string Caption(GameTestKit kit, string element) => kit.Element(element).Text!.Text;

    /// <summary>
    /// Both pictures are held, so loading outlasts the 72 frames. Frames 1 to 6 give index 0 (three
    /// dots), frame 7 gives (7 - 1) / 6 = 1 (two dots), frame 24 gives 3 (none) and frame 25 gives
    /// 24 / 6 % 4 = 0 again. Language 42 has no caption, so there the dots pulse alone.
    /// </summary>
    [Theory]
    [InlineData(3, "Chargement de l'image")]
    [InlineData(0, "Cargando Imagen")]
    [InlineData(5, "画像を読み込んでいます")]
    [InlineData(42, "")]
    public void The_caption_pulses_every_three_tenths_while_the_pictures_load(int idioma, string caption)
    {
        _server.Serve("/a.png", ImagenURLPictureServer.Png(4, 3), held: true).Serve("/b.png", ImagenURLPictureServer.Png(4, 3), held: true);
        var kit = Level(_server.Url("/a.png"), _server.Url("/b.png"), idioma);
        string[] cycle = { caption + "...", caption + "..", caption + ".", caption };

        // Frames of 0.05 s: six to a step, 24 to a cycle; the first step runs in the first frame's start-up.
        for (int frame = 1; frame <= 24 * 3; frame++)
        {
            kit.Frames(1, 0.05f);
            var expected = cycle[(frame - 1) / 6 % 4];
            Assert.Equal((frame, expected), (frame, Caption(kit, "Text1")));
            Assert.Equal(expected, Caption(kit, "Text2"));
        }
    }

    /// <summary>
    /// The language takes effect where a cycle starts, at frames 1, 25 and 49, so the change after
    /// frame 10 leaves the first cycle French to its end. 9 has no caption of its own, and the
    /// cycle from frame 49 keeps the English one.
    /// </summary>
    [Fact]
    public void A_language_picked_while_loading_shows_from_the_next_cycle_and_an_unknown_one_keeps_the_last()
    {
        _server.Serve("/a.png", ImagenURLPictureServer.Png(4, 3), held: true).Serve("/b.png", ImagenURLPictureServer.Png(4, 3), held: true);
        var kit = Level(_server.Url("/a.png"), _server.Url("/b.png"), idioma: 3);

        kit.Frames(10, 0.05f);
        kit.Store.SetInt("Idioma", 1);
        kit.Frames(9, 0.05f); // frame 19: the last step of the first cycle
        Assert.Equal("Chargement de l'image", Caption(kit, "Text1"));
        kit.Frames(6, 0.05f); // frame 25: the second cycle
        Assert.Equal("Loading Image...", Caption(kit, "Text1"));

        kit.Store.SetInt("Idioma", 9);
        kit.Frames(24, 0.05f);
        Assert.Equal("Loading Image...", Caption(kit, "Text2"));
    }

    [Fact]
    public void Nothing_shows_until_both_have_ended_then_the_first_at_the_next_fixed_step_and_the_second_after_a_tenth()
    {
        _server.Serve("/a.png", ImagenURLPictureServer.Png(6, 4), held: true).Serve("/b.png", ImagenURLPictureServer.Png(5, 5));
        var kit = Level(_server.Url("/a.png"), _server.Url("/b.png"));
        var c = kit.Component<ImagenURL>();
        var imagen1 = kit.Element("Imagen1").Picture!;
        var imagen2 = kit.Element("Imagen2").Picture!;
        const float step = 0.02f; // one fixed step in every frame

        kit.Frames(1, step);
        WaitDone(() => c.wwwLoader2);
        // Twenty frames are 0.4 s, far more than the tenth between the pictures: the second one is
        // waiting for the first download, not for time.
        kit.Frames(20, step);
        Assert.True(c.Act2);
        Assert.False(c.Act1);
        Assert.Null(imagen2.Picture);
        Assert.True(kit.Element("Fondo2").Shown && kit.Element("Text2").Shown);

        _server.Release("/a.png");
        WaitDone(() => c.wwwLoader1);
        kit.Frames(1, step); // the first download's sequence sees it done after this frame's fixed step
        Assert.True(c.Act1 && c.Act2);
        Assert.Null(imagen1.Picture);

        kit.Frames(1, step);
        Assert.Equal((6, 4), (imagen1.Picture!.Width, imagen1.Picture.Height));
        Assert.Equal(Rgba.White, imagen1.Material.Tint);
        Assert.True(imagen1.Enabled);
        Assert.False(kit.Element("Fondo1").Shown || kit.Element("Text1").Shown);
        Assert.False(c.Act1 || c.Act2);
        Assert.Null(imagen2.Picture);

        // Four more frames make 0.08 s since the first picture showed, too early; the fifth makes
        // 0.1 s.
        kit.Frames(4, step);
        Assert.Null(imagen2.Picture);
        Assert.False(c.ApagarTexto);
        kit.Frames(1, step);
        Assert.Equal((5, 5), (imagen2.Picture!.Width, imagen2.Picture.Height));
        Assert.Equal(Rgba.White, imagen2.Tint);
        Assert.False(kit.Element("Fondo2").Shown || kit.Element("Text2").Shown);
        Assert.True(c.ApagarTexto);
    }

    [Fact]
    public void The_caption_loop_ends_only_at_the_end_of_the_cycle_in_which_the_second_picture_showed()
    {
        _server.Serve("/a.png", ImagenURLPictureServer.Png(4, 3)).Serve("/b.png", ImagenURLPictureServer.Png(4, 3));
        var kit = Level(_server.Url("/a.png"), _server.Url("/b.png"), idioma: 0);
        var c = kit.Component<ImagenURL>();

        kit.Frames(1, 0.05f);
        WaitDone(() => c.wwwLoader1);
        WaitDone(() => c.wwwLoader2);
        // Frame 2 sees both done, frame 3's fixed step shows the first, frame 5 the second.
        kit.Frames(4, 0.05f);
        Assert.True(c.ApagarTexto);
        Assert.False(kit.Element("Text1").Shown);

        // Frame 7 falls in step (7 - 1) / 6 = 1, frame 13 in step 2 and frame 24 in step 3, so the
        // captions have two dots, one and none. The single sequence left by then is the caption
        // loop, and the count falls to 0 when it ends.
        var seen = new List<(int Frame, string Caption, int Sequences)>();
        for (int frame = 6; frame <= 60; frame++)
        {
            kit.Frames(1, 0.05f);
            seen.Add((frame, Caption(kit, "Text1"), kit.World.Sequences.Count));
        }
        // Hidden as they are, the captions go on to the end of the cycle (frame 25) and then stand still.
        Assert.Equal(("Cargando Imagen..", 1), (seen.Single(s => s.Frame == 7).Caption, seen.Single(s => s.Frame == 7).Sequences));
        Assert.Equal("Cargando Imagen.", seen.Single(s => s.Frame == 13).Caption);
        Assert.Equal(("Cargando Imagen", 1), (seen.Single(s => s.Frame == 24).Caption, seen.Single(s => s.Frame == 24).Sequences));
        Assert.All(seen.Where(s => s.Frame >= 25), s => Assert.Equal(("Cargando Imagen", 0), (s.Caption, s.Sequences)));
    }

    [Fact]
    public void A_failed_download_still_counts_as_finished_and_shows_the_unavailable_card()
    {
        // "/missing.png" is not registered, so the server answers it with 404 and an empty body.
        _server.Serve("/a.png", ImagenURLPictureServer.Png(4, 3));
        var kit = Level(_server.Url("/a.png"), _server.Url("/missing.png"));
        var c = kit.Component<ImagenURL>();

        kit.Frames(1, 0.02f);
        WaitDone(() => c.wwwLoader1);
        WaitDone(() => c.wwwLoader2);
        // Two frames until the first picture shows, then five of 0.02 s for the tenth before the
        // second.
        kit.Frames(2 + 5, 0.02f);

        Assert.Equal(4, kit.Element("Imagen1").Picture!.Picture!.Width);
        Assert.Same(UnavailablePicture.Instance, kit.Element("Imagen2").Picture!.Picture);
        Assert.False(kit.Element("Fondo2").Shown);
        Assert.Equal($"download failed: {_server.Url("/missing.png")}: HTTP 404 Not Found", Assert.Single(kit.Log.Lines));
    }

    [Theory]
    [InlineData("Regular")]
    [InlineData("Bold")]
    public void Every_caption_can_be_drawn_with_the_shipped_fonts(string weight)
    {
        var kit = Level("", "");
        kit.Frames(1);
        var c = kit.Component<ImagenURL>();
        string[] captions = { c.TEspanol, c.TIngles, c.TPortugues, c.TFrances, c.TItaliano, c.TJapones, c.TRuso, c.TChino, c.TAleman, "..." };
        var fonts = Directory.EnumerateFiles(Path.Combine(GameTestKit.ShippedContent, "fonts"), $"*-{weight}.*").Select(FontCoverage.Load).ToList();

        Assert.All(captions, t => Assert.NotEqual("", t));
        Assert.NotEmpty(fonts);
        // Code points are turned into characters, so that a failure lists the very characters left
        // uncovered.
        Assert.Empty(FontCoverage.Uncovered(captions, fonts).Select(cp => char.ConvertFromUtf32(cp)));
    }
}
