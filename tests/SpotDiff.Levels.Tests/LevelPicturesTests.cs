/*
 * Checks how LevelPictures serves the two pictures of a level: made by a generator, read back from
 * a cache folder of PNG files, taken from picture files, or withheld with a line in the log. A
 * pair just made carries its pixels in Rgba and one served from disk carries a path in File, so
 * the tests tell the two routes apart by which of them is set. Cached files are looked at only
 * after WaitForWrites or EnsureCached has returned.
 */
using SkiaSharp;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Pictures;
using SpotDiff.Levels;
using SpotDiff.Levels.Generator;

namespace SpotDiff.Levels.Tests;

[Collection("pictures")]
public sealed class LevelPicturesTests : IDisposable
{
    private readonly PictureFixture _f;
    /// <summary>
    /// xUnit builds the class anew for each test and each theory row, so no case sees pictures
    /// cached by another.
    /// </summary>
    private readonly TempFolder _cache = new();

    public LevelPicturesTests(PictureFixture f) => _f = f;

    public void Dispose() => _cache.Dispose();

    /// <summary>
    /// Each call returns an instance that holds no pictures yet, over the same cache folder.
    /// Whatever a second instance knows of the first one's work must therefore have come through
    /// the disk.
    /// </summary>
    private LevelPictures Pictures(ILog? log = null) => new(_f.Levels, _cache.Path, new GeneratedPictures(_f.ContentRoot), log);

    [Fact]
    public void A_level_is_made_on_the_spot_then_read_from_the_cache()
    {
        var first = Pictures();
        var made = first.Get(3)!.Value;
        Assert.NotNull(made.Original.Rgba);
        Assert.NotNull(made.Edited.Rgba);
        Assert.Equal((1200, 900), (made.Original.Width, made.Original.Height));
        // Without this wait the next instance could look before the files are there, make the
        // level again and leave File null.
        first.WaitForWrites();

        var cached = Pictures().Get(3)!.Value;

        Assert.NotNull(cached.Original.File);
        Assert.NotNull(cached.Edited.File);
        // The decoded file must match the made pixels byte for byte, so a lossy cache format would
        // fail here.
        Assert.Equal(made.Original.Rgba, Decode(cached.Original.File!));
        Assert.Equal(made.Edited.Rgba, Decode(cached.Edited.File!));
        Assert.Empty(Directory.GetFiles(_cache.Path, "*.tmp"));
    }

    public static TheoryData<string> Spoilt => new() { "truncated", "wrong size", "not a picture", "empty", "damaged in the middle" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_cache_file_is_made_again(string how)
    {
        var level = _f.Levels.Get(4)!;
        var pictures = Pictures();
        pictures.EnsureCached(4);
        var path = pictures.Cache.PathOf(level, LevelPictures.Edited);
        var whole = File.ReadAllBytes(path);
        // Only the edited picture is spoilt. "wrong size" writes a valid PNG, so only its 64×48
        // dimensions give it away. For a file of 1000 bytes, "damaged in the middle" inverts bytes
        // 501 to 563. "empty" has no arm of its own and falls to the last one, which writes zero
        // bytes.
        File.WriteAllBytes(path, how switch
        {
            "truncated" => whole[..(whole.Length / 2)],
            "wrong size" => PictureCache.EncodePng(new byte[64 * 48 * 4], 64, 48),
            "not a picture" => "hello"u8.ToArray(),
            // head and end marker intact, a run of bytes in the middle changed: decoded, it would be blank
            "damaged in the middle" => whole.Select((b, i) => i > whole.Length / 2 && i < whole.Length / 2 + 64 ? (byte)~b : b).ToArray(),
            _ => Array.Empty<byte>(),
        });

        var log = new MemoryLog();
        // A new instance is needed, as the first one might answer from memory and never open the
        // spoilt file.
        var again = Pictures(log);
        var pair = again.Get(4)!.Value;
        again.WaitForWrites();

        // Pixels rather than a path show that the edited picture was made, not read. The two
        // checks after it show that the spoilt file was replaced by one holding the same pixels.
        Assert.NotNull(pair.Edited.Rgba);
        Assert.NotNull(again.Cache.Find(level, LevelPictures.Edited));
        Assert.Equal(Decode(again.Cache.Find(level, LevelPictures.Edited)!), pair.Edited.Rgba);
        Assert.Contains(log.Lines, l => l.StartsWith("level 4: the cached edited picture") && l.EndsWith("it is made again"));
    }

    [Fact]
    public void Pictures_of_another_generator_version_are_not_used_and_are_cleared_away()
    {
        var level = _f.Levels.Get(5)!;
        // The old file is a whole picture of the right level and size, so only the version part of
        // its name can rule it out.
        var old = Path.Combine(_cache.Path, "level005-g0.00000000-original.png");
        File.WriteAllBytes(old, PictureCache.EncodePng(new byte[1200 * 900 * 4], 1200, 900));

        var pictures = Pictures();
        var pair = pictures.Get(5)!.Value;
        pictures.WaitForWrites();

        Assert.NotNull(pair.Original.Rgba);
        Assert.False(File.Exists(old));
        Assert.NotNull(pictures.Cache.Find(level, LevelPictures.Original));
    }

    [Fact]
    public void Only_the_current_level_is_held()
    {
        var pictures = Pictures();
        var one = pictures.Get(6)!.Value;
        // The comparison is by reference: asking twice for the same level must hand back the very
        // same picture object.
        Assert.Same(one.Original, pictures.Get(6)!.Value.Original);

        // Opening level 7 displaces level 6, so the next request for 6 has to build a new object,
        // even if its pixels are equal.
        pictures.Get(7);
        var oneAgain = pictures.Get(6)!.Value;

        Assert.NotSame(one.Original, oneAgain.Original);
        // Writes still under way would otherwise meet Dispose, which clears up the cache folder
        // beneath them.
        pictures.WaitForWrites();
    }

    /// <summary>
    /// A name is a level number, a slash, then "original" or "edited". Leading zeros are accepted,
    /// while a word, a negative number, a number without a level or a missing half gives null.
    /// </summary>
    [Theory]
    [InlineData("8/original", true)]
    [InlineData("8/edited", true)]
    [InlineData("008/edited", true)]
    [InlineData("8/other", false)]
    [InlineData("eight/original", false)]
    [InlineData("999/original", false)]
    [InlineData("8", false)]
    [InlineData("-8/original", false)]
    public void The_picture_source_knows_its_names(string name, bool known)
    {
        var pictures = Pictures();
        var p = pictures.Resolve(name);
        pictures.WaitForWrites();
        Assert.Equal(known, p != null);
        // The number 8 is fixed in the expected text, so "008/edited" must come back under the
        // plain name "level:8/edited".
        if (p != null) Assert.Equal($"level:8/{name.Split('/')[1]}", p.Name);
    }

    [Fact]
    public void A_level_picture_file_damaged_inside_shows_the_unavailable_card_and_says_so()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(content.File("levels"));
        Directory.CreateDirectory(content.File("art"));
        // The cast keeps the low eight bits, so the values wrap: index 36 gives 252 and index 37
        // gives 259 - 256 = 3.
        var pixels = Enumerable.Range(0, 320 * 240 * 4).Select(i => (byte)(i * 7)).ToArray();
        var png = PictureCache.EncodePng(pixels, 320, 240);
        // One inverted byte halfway leaves the length, the header and the end marker as they were,
        // so a check of those alone would pass the file.
        File.WriteAllBytes(content.File("art/a.png"), png.Select((b, i) => i == png.Length / 2 ? (byte)~b : b).ToArray());
        File.WriteAllBytes(content.File("art/b.png"), png);
        // With two dollar signs only double braces are filled in, and single braces stay as JSON.
        // The five circles stand at x = 40, 80, 120, 160 and 200.
        string areas = string.Join(", ", Enumerable.Range(1, 5).Select(k => $$"""{ "kind": "added", "shape": "circle", "x": {{40 * k}}, "y": 30, "r": 10 }"""));
        File.WriteAllText(content.File("levels/level001.json"),
            $$"""{ "number": 1, "width": 320, "height": 240, "source": { "kind": "file", "original": "art/a.png", "edited": "art/b.png" }, "differences": [ {{areas}} ] }""");
        var log = new MemoryLog();
        // No maker is passed, since a level whose source is picture files is served without one.
        var pictures = new LevelPictures(LevelSet.Load(content.Path), _cache.Path, null, log);

        var pair = pictures.Get(1)!.Value;

        // The halves are judged separately: the card replaces the damaged original, while the
        // edited picture still comes from its own file.
        Assert.Same(SpotDiff.Engine.Downloads.UnavailablePicture.Instance, pair.Original);
        Assert.Equal(content.File("art/b.png"), pair.Edited.File);
        Assert.Contains(log.Lines, l => l.StartsWith("level 1: the picture file art/a.png is damaged at byte"));
    }

    [Fact]
    public void Levels_of_picture_files_and_of_the_web_are_served_as_their_files_say()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(content.File("levels"));
        Directory.CreateDirectory(content.File("art"));
        File.WriteAllBytes(content.File("art/a.png"), PictureCache.EncodePng(new byte[320 * 240 * 4], 320, 240));
        File.WriteAllBytes(content.File("art/b.png"), PictureCache.EncodePng(new byte[320 * 240 * 4], 320, 240));
        // This text also closes the JSON object, so each level header it is added to must stay
        // open and end with a comma.
        string areas = """ "differences": [ """
            + string.Join(", ", Enumerable.Range(1, 5).Select(k => $$"""{ "kind": "added", "shape": "circle", "x": {{40 * k}}, "y": 30, "r": 10 }""")) + " ] }";
        File.WriteAllText(content.File("levels/level001.json"),
            """{ "number": 1, "width": 320, "height": 240, "source": { "kind": "file", "original": "art/a.png", "edited": "art/b.png" },""" + areas);
        File.WriteAllText(content.File("levels/level002.json"),
            """{ "number": 2, "width": 320, "height": 240, "source": { "kind": "web", "url1": "https://example.invalid/1.png", "url2": "https://example.invalid/2.png" },""" + areas);
        var log = new MemoryLog();
        var pictures = new LevelPictures(LevelSet.Load(content.Path), _cache.Path, new GeneratedPictures(content.Path), log);

        var files = pictures.Get(1)!.Value;
        var web = pictures.Get(2);

        Assert.Equal(content.File("art/a.png"), files.Original.File);
        Assert.Equal(content.File("art/b.png"), files.Edited.File);
        Assert.Equal((320, 240), (files.Original.Width, files.Original.Height));
        // A web level has no pair to give at this point: Get returns null and logs a line naming
        // the level and its web source, rather than throwing.
        Assert.Null(web);
        Assert.Contains(log.Lines, l => l.Contains("level 2") && l.Contains("web"));
    }

    [Theory]
    [InlineData("unknown theme")]
    [InlineData("no art")]
    public void A_level_that_cannot_be_made_gives_no_pictures_and_says_why(string how)
    {
        using var empty = new TempFolder();
        // The two rows fail for different reasons: "moon" is asked for where the art exists, and
        // "garden" under a root that has none. Both must end in null and a log line, not in an
        // exception from Get.
        var root = how == "no art" ? empty.Path : _f.ContentRoot;
        var level = new Level(1, 1200, 900, new LevelSource.Generated(how == "no art" ? "garden" : "moon", 5), _f.Levels.Get(1)!.Differences);
        var log = new MemoryLog();

        var pair = new LevelPictures(new LevelSet(root, new[] { level }), _cache.Path, new GeneratedPictures(root), log).Get(1);

        Assert.Null(pair);
        Assert.Contains(log.Lines, l => l.StartsWith("level 1: no pictures"));
    }

    [Fact]
    public void A_cached_level_asks_nothing_of_the_maker_and_the_next_one_is_made_ahead()
    {
        // Another instance fills the cache first, so the counting maker sees only what is asked
        // for afterwards.
        Pictures().EnsureCached(9);
        var maker = new CountingMaker(new GeneratedPictures(_f.ContentRoot));
        var pictures = new LevelPictures(_f.Levels, _cache.Path, maker) { MakesAhead = true };

        var pair = pictures.Get(9)!.Value;
        pictures.WaitForWrites();

        Assert.NotNull(pair.Original.File);
        // Level 9 is absent because it came from the cache. Level 10 is there because opening 9
        // starts it, and WaitForWrites covers that work too, so the list can be read now.
        Assert.Equal(new[] { 10 }, maker.Made);
        Assert.NotNull(pictures.Cache.Find(_f.Levels.Get(10)!, LevelPictures.Edited));
        // Opening the level made ahead takes it from the cache; the one after it is made next.
        Assert.NotNull(pictures.Get(10)!.Value.Original.File);
        pictures.WaitForWrites();
        Assert.Equal(new[] { 10, 11 }, maker.Made);
    }

    [Fact]
    public void Without_a_maker_a_level_gives_no_pictures_and_says_why()
    {
        var log = new MemoryLog();
        // MakesAhead is on although there is no maker, so the test also covers that combination.
        // The cache is empty, which leaves level 13 no other route to its pictures.
        var pictures = new LevelPictures(_f.Levels, _cache.Path, maker: null, log) { MakesAhead = true };

        Assert.Null(pictures.Get(13));
        Assert.Contains(log.Lines, l => l.StartsWith("level 13: no pictures") && l.Contains("no picture maker"));
    }

    /// <summary>
    /// Records which levels are made and passes the work on. Version has to be the inner one,
    /// because pictures cached under another generator version are not used and level 9 would then
    /// be made again.
    /// </summary>
    private sealed class CountingMaker(ILevelPictureMaker inner) : ILevelPictureMaker
    {
        public List<int> Made { get; } = new();

        public string Version => inner.Version;

        public (byte[] Original, byte[] Edited) Make(Level level, LevelSource.Generated source)
        {
            // The lock guards the list in case levels are made on several threads. The number is
            // noted before the work, so a Make that throws is counted too.
            lock (Made) Made.Add(level.Number);
            return inner.Make(level, source);
        }
    }

    /// <summary>
    /// Gives a file's pixels as four bytes each in R, G, B, A order, to be compared with an Rgba
    /// array. Skia may decode to another channel order depending on the platform, hence the
    /// conversion.
    /// </summary>
    private static byte[] Decode(string png)
    {
        using var bitmap = SKBitmap.Decode(png);
        using var rgba = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.True(bitmap.CopyTo(rgba, SKColorType.Rgba8888));
        // The span points into memory owned by the bitmap, which is freed on return, so the bytes
        // are copied out.
        return rgba.GetPixelSpan().ToArray();
    }
}
