/*
 * Exercises puzzle files end to end: levels are written to a sender's save, packed into one file,
 * and read into another save or dropped on the page. The round-trip tests go through Exported and
 * Import and then play the result from a script; the page tests drive a kit built by the fixture
 * and check the folder, clipboard and told sentence. For the refusals, Good unpacks a valid file
 * into Parts, an entry of Spoilers changes it, Pack zips it again, and one theory expects Import
 * to throw. The tests share no levels, because each works under its own temporary _dir.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Menu;
using SpotDiff.Game.Tests.Scripted;
using SpotDiff.Engine.Sharing;
using SpotDiff.Levels.Photos;

namespace SpotDiff.Game.Tests.OwnLevels;

/// <summary>
/// Puzzle files: a level exported from one save folder and imported into another is the same level and
/// plays to the same win; a pack keeps its order; a file that is not a fair, safe puzzle is refused in one
/// sentence before anything is written.
/// </summary>
public sealed class PuzzleFileTests : IDisposable
{
    private static readonly DifferenceArea[] Areas = OwnLevelFixture.Areas;

    private static byte[] Png(bool edited, int w = OwnLevelFixture.W, int h = OwnLevelFixture.H, byte shade = 200) => OwnLevelFixture.Png(edited, w, h, shade);

    private static void OwnLevel(string save, int n, string? title, byte shade = 200) => OwnLevelFixture.OwnLevel(save, n, title, shade);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets a fresh folder and
    /// Dispose removes it with the sender, receiver and puzzle files inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("spotdiff-puzzle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes the levels into the sender's save and packs them in the order of the arguments. The
    /// number goes into both title and shade, so levels can be told apart after import: 7 gives
    /// "Nivel de Ana 7" and shade 157. The path is the same on each call within a test.
    /// </summary>
    private string Exported(params int[] numbers)
    {
        var sender = Path.Combine(_dir, "sender");
        foreach (int n in numbers) OwnLevel(sender, n, $"Nivel de Ana {n}", shade: (byte)(150 + n));
        var file = Path.Combine(_dir, "gift" + PuzzleFile.Extension);
        PuzzleFile.Write(file, PuzzleFile.Gather(new OwnLevelFolder(sender), numbers), "1.2.3");
        return file;
    }

    /// <summary>
    /// Returns the numbers the levels got in the receiving save, in the pack's order. Read is
    /// called before Import, so a refusal thrown while reading means that Import is not reached.
    /// </summary>
    private static List<int> Import(string save, string file) => PuzzleFile.Import(new OwnLevelFolder(save), PuzzleFile.Read(file, PhotoHeader.Problem));

    /// <summary>
    /// Opening lines of the scripts, ending with the own levels page open. A raw string has no line
    /// break at its end, so callers must add one before the next command.
    /// </summary>
    private const string Quiet = """
        pref LastRewardTime "2026-12-23T08:00:00.0000000+01:00"
        pref LastReward 1
        press Menu.Jugar
        press OwnLevelsPage.Open
        """;

    /// <summary>
    /// Plays the first card on the page to a win, so the level meant must stand first there. An
    /// imported level is renumbered but keeps its title, hence two numbers: WinAll(2, 7) expects
    /// screen Mio002, the title "Nivel de Ana 7" and the win stored under Mio:002.
    /// </summary>
    private static string WinAll(int screen, int sent) => $"""
        press OwnLevelsPage.Play1
        frames 3
        expect screen Mio{screen:D3}
        expect text NroDeNivel "Nivel de Ana {sent}"
        press Juego.ccir1
        press Juego.ccir2
        press Juego.ccir3
        press Juego.ccir4
        press Juego.ccir5
        wait 1
        expect shown Ganado
        expect pref Mio:{screen:D3} 1
        """;

    [Fact]
    public void A_level_exported_and_imported_into_another_save_is_the_same_level_and_plays_to_the_same_win()
    {
        var file = Exported(7);
        // Into a save that has levels of its own: it takes the next number, with its title and author.
        var run = ScriptedPlay.RunOnFolder(data =>
        {
            OwnLevel(data, 1, null);
            Assert.Equal([2], Import(data, file));
        }, Quiet + "\nexpect text OwnLevelsPage.Name1 \"Nivel de Ana 7\"\n" + WinAll(2, 7));
        // The script's own expectations fail inside the run, so its errors are passed on as the
        // message.
        Assert.True(run.Exit == 0, run.Errors);

        var sent = new OwnLevelFolder(Path.Combine(_dir, "sender"));
        var got = new OwnLevelFolder(run.DataDir);
        Assert.Equal(sent.Read(7)!.Differences, got.Read(2)!.Differences);
        // The sender's number 7 must not travel along: the level read back carries the number of
        // its new place.
        Assert.Equal(2, got.Read(2)!.Number);
        Assert.Equal(new OwnLevelAbout("Nivel de Ana 7", "Ana"), OwnLevelAbout.Read(got.FolderOf(2)));
        foreach (var picture in new[] { OwnLevelFolder.OriginalFile, OwnLevelFolder.EditedFile })
            Assert.Equal(File.ReadAllBytes(Path.Combine(sent.FolderOf(7), picture)), File.ReadAllBytes(Path.Combine(got.FolderOf(2), picture)));
    }

    [Fact]
    public void A_pack_of_three_is_played_in_its_order()
    {
        // Neither rising nor falling, so sorting by number in either direction would show up as a
        // wrong order.
        var file = Exported(4, 9, 2);
        var script = new StringBuilder(Quiet);
        script.AppendLine().AppendLine("expect text OwnLevelsPage.Name1 \"Nivel de Ana 4\"");
        script.AppendLine("expect text OwnLevelsPage.Name2 \"Nivel de Ana 9\"");
        script.AppendLine("expect text OwnLevelsPage.Name3 \"Nivel de Ana 2\"");
        // The pack's first level, 4 at the sender, is number 3 here and heads the page.
        script.AppendLine(WinAll(3, 4));
        foreach (int next in new[] { 2, 1 })
        {
            // Play goes on by falling number, which is the pack's order: after 3 come 2 and 1,
            // once 9 and 2 at the sender.
            script.AppendLine($"press OwnLevelNext.Go\nframes 3\nexpect screen Mio{next:D3}");
            script.AppendLine($"press Juego.ccir1\npress Juego.ccir2\npress Juego.ccir3\npress Juego.ccir4\npress Juego.ccir5\nwait 1\nexpect shown Ganado\nexpect pref Mio:{next:D3} 1");
        }
        // after the pack's last level the way goes back to the page
        script.AppendLine("expect text OwnLevelNext.Label \"Mis fotos\"");
        // The page lists the highest number first, so the first level of the pack must get the
        // highest of the new numbers.
        var run = ScriptedPlay.RunOnFolder(data => Assert.Equal([3, 2, 1], Import(data, file)), script.ToString());
        Assert.True(run.Exit == 0, run.Errors);
    }

    private (GameTestKit Kit, OwnLevelFolder Folder, string Pictures, RecordingClipboard Clipboard) Page(int count) => OwnLevelFixture.Page(_dir, count);

    private static string? Told(GameTestKit kit) => OwnLevelFixture.Told(kit);

    /// <summary>
    /// A title typed through the input layer's character queue: forty characters at most, Backspace takes the last,
    /// the keys that are characters too press no button, Escape keeps the old title and Enter saves the new one.
    /// </summary>
    [Fact]
    public void A_title_is_typed_on_the_keyboard_up_to_forty_characters_and_shown_on_its_card()
    {
        var (kit, folder, _, _) = Page(1);
        // A deconstructed variable cannot itself be declared with using. This second name disposes
        // the kit when the method ends, before Dispose deletes the folder it works in.
        using var _kit = kit;
        // The level has no title yet, and the card shows this name in its place; the null title
        // read after Escape confirms that nothing is stored.
        Assert.Equal("Mi foto 1", kit.Under("Foto1", "Nombre").Text!.Text);
        kit.Tap(kit.Under("Foto1", "Nombre"));
        Assert.True(kit.Element("PonerTitulo").ShownInHierarchy);
        var page = kit.World.FindComponents<OwnLevelsPage>().Single();
        kit.World.Input.Type("Gatos");
        // The key press adds no character: the space comes from the text typed next, and the title
        // expected below has just one between "Gatos" and "en".
        kit.World.Input.Key("Space");
        kit.World.Input.Type(" en el sofá de la abuela, todos dormidos 🐈");
        kit.Frames(1);
        // Exactly forty characters, ending in "dor"; the rest of "dormidos" and the cat are
        // dropped.
        Assert.Equal("Gatos en el sofá de la abuela, todos dor", page.TypedTitle);
        kit.World.Input.Key("Backspace");
        // A key press without a typed character. The title must lose just the "r" to Backspace,
        // leaving 39 characters, and the panel must stay open.
        kit.World.Input.Key("H");
        kit.Frames(1);
        Assert.Equal("Gatos en el sofá de la abuela, todos do", page.TypedTitle);
        Assert.True(kit.Element("PonerTitulo").ShownInHierarchy);

        kit.World.Input.Key("Escape");
        kit.Frames(1);
        Assert.False(kit.Element("PonerTitulo").ShownInHierarchy);
        Assert.Null(OwnLevelAbout.Read(folder.FolderOf(1)).Title);

        kit.Tap(kit.Under("Foto1", "Nombre"));
        // The title saved below is "Gatos" alone, so the text abandoned with Escape must not
        // return when the panel opens again.
        kit.World.Input.Type("Gatos");
        // Sent in the same frame as the letters, so they have to reach the title before Enter
        // saves it.
        kit.World.Input.Key("Enter");
        kit.Frames(1);
        Assert.False(kit.Element("PonerTitulo").ShownInHierarchy);
        Assert.Equal("Gatos", OwnLevelAbout.Read(folder.FolderOf(1)).Title);
        Assert.Equal("Gatos", kit.Under("Foto1", "Nombre").Text!.Text);
        // typing goes nowhere once the panel is closed
        kit.World.Input.Type("zzz");
        kit.Frames(1);
        Assert.Equal("Gatos", OwnLevelAbout.Read(folder.FolderOf(1)).Title);
    }

    [Fact]
    public void Share_writes_the_level_into_the_pictures_folder_says_where_and_puts_the_path_on_the_clipboard()
    {
        var (kit, folder, pictures, clipboard) = Page(1);
        using var _kit = kit;
        // The file name is derived from the title: lower case, comma dropped, space turned into a
        // hyphen. The title inside the file stays as typed, as the end of the test checks.
        new OwnLevelAbout("Gatos, 2º", null).Write(folder.FolderOf(1));
        kit.Tap(kit.Under("Foto1", "Compartir"));
        // Sharing again must not overwrite the first file; the second gets "-2", and the clipboard
        // and the message name that newer one.
        kit.Tap(kit.Under("Foto1", "Compartir"));
        var first = Path.Combine(pictures, "gatos-2º.spotdiff");
        // GetFiles promises no order, so both sides are sorted the same way before they are
        // compared.
        Assert.Equal(new[] { first, Path.Combine(pictures, "gatos-2º-2.spotdiff") }.Order(StringComparer.Ordinal), Directory.GetFiles(pictures).Order(StringComparer.Ordinal));
        Assert.Equal(Path.Combine(pictures, "gatos-2º-2.spotdiff"), clipboard.Text);
        Assert.Contains(Path.Combine(pictures, "gatos-2º-2.spotdiff"), Told(kit));
        var entry = Assert.Single(PuzzleFile.Read(first, PhotoHeader.Problem));
        Assert.Equal("Gatos, 2º", entry.About.Title);
        Assert.Equal(Areas, entry.Level.Differences);
    }

    /// <summary>Levels chosen on the page are shared as one pack in the page's order; the pack dropped on another page comes back in that order.</summary>
    [Fact]
    public void Chosen_levels_are_shared_as_one_pack_and_a_dropped_pack_is_added_in_its_order()
    {
        var (kit, folder, pictures, clipboard) = Page(4);
        using var _kit = kit;
        Assert.False(kit.Element("Elegidos").ShownInHierarchy);
        // Each tap toggles: slot 1 goes on, off and on again, so 1, 3 and 4 end up chosen. The
        // taps are out of page order, so a pack in tapping order would fail.
        foreach (int slot in new[] { 3, 1, 4, 1, 1 }) kit.Tap(kit.Under($"Foto{slot}", "Elegir"));
        Assert.Equal("✓", kit.Under("Foto1", "Elegir").FindDescendant("Cara")!.Text!.Text);
        Assert.Equal("", kit.Under("Foto2", "Elegir").FindDescendant("Cara")!.Text!.Text);
        Assert.True(kit.Element("Elegidos").ShownInHierarchy);
        kit.Tap(kit.Element("Elegidos"));
        // Sharing also clears the choice, which hides the button again.
        Assert.False(kit.Element("Elegidos").ShownInHierarchy);
        var pack = clipboard.Text!;
        // the page shows 4, 3, 2, 1: slots 1, 3 and 4 are levels 4, 2 and 1
        var sent = new[] { 4, 2, 1 }.Select(n => File.ReadAllBytes(Path.Combine(folder.FolderOf(n), OwnLevelFolder.OriginalFile))).ToList();
        Assert.Equal(sent, PuzzleFile.Read(pack, PhotoHeader.Problem).Select(e => e.Original));

        // The expected pictures are already in memory through ToList, so the levels can go. With
        // the folder empty, the three from the pack become 3, 2 and 1.
        foreach (int n in new[] { 4, 3, 2, 1 }) folder.Delete(n, kit.Store);
        kit.World.DropFiles([pack]);
        kit.Frames(1);
        Assert.Equal([3, 2, 1], folder.Levels());
        Assert.Equal(sent, folder.Levels().Select(n => File.ReadAllBytes(Path.Combine(folder.FolderOf(n), OwnLevelFolder.OriginalFile))));
        Assert.Equal(Areas, folder.Read(3)!.Differences);
        Assert.Equal(OwnLevelsPage.TwoLines(SpotDiff.Game.I18n.Translations.Format(kit.World, OwnLevelsPage.ImportedText)), Told(kit));
    }

    [Fact]
    public void A_hostile_file_dropped_on_the_page_is_told_in_one_sentence_and_adds_nothing()
    {
        var (kit, folder, _, _) = Page(1);
        using var _kit = kit;
        var bad = Path.Combine(_dir, "gift.spotdiff");
        File.WriteAllText(bad, "not a zip");
        kit.World.DropFiles([bad]);
        kit.Frames(1);
        // The sentence names the file without its folder.
        Assert.Equal(OwnLevelsPage.TwoLines(SpotDiff.Game.I18n.Translations.Format(kit.World, PuzzleFile.Texts.NotAPuzzle, "gift.spotdiff")), Told(kit));
        Assert.Equal([1], folder.Levels());
        Assert.Null(kit.World.FindComponents<OwnLevelsPage>().Single().Making);
    }

    // ---- hostile files ----

    /// <summary>A good puzzle's parts, to be spoiled one way each.</summary>
    private sealed class Parts
    {
        public JsonObject Manifest = null!;
        /// <summary>
        /// A list and not a dictionary, because one case needs the same name twice. Mode is a Unix
        /// file mode for the zip entry, and 0 leaves the attributes unset.
        /// </summary>
        public readonly List<(string Name, byte[] Bytes, int Mode)> Entries = [];
        public bool NoManifest;

        /// <summary>
        /// Works on the first entry of that name and throws if there is none, so new entries must
        /// go in through Entries.Add. Setting also puts the mode back to 0.
        /// </summary>
        public byte[] this[string name]
        {
            get => Entries.First(e => e.Name == name).Bytes;
            set => Entries[Entries.FindIndex(e => e.Name == name)] = (name, value, 0);
        }

        /// <summary>Sets a part and the manifest's hash of it: only the checks after the hash can refuse it.</summary>
        public void Rehash(string name, byte[] bytes)
        {
            this[name] = bytes;
            // Looks through the first level's parts alone, which is enough because Good exports a
            // single level. A name the manifest does not list leaves the hashes unchanged.
            foreach (var part in Manifest["levels"]![0]!["parts"]!.AsObject())
                if ((string?)part.Value!["name"] == name) part.Value["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes));
        }
    }

    /// <summary>
    /// Takes a freshly exported level apart in memory. The manifest is kept as JSON, apart from the
    /// other entries, so that a case can edit one field and leave the rest valid.
    /// </summary>
    private Parts Good()
    {
        var file = Exported(5);
        var parts = new Parts();
        using var zip = ZipFile.OpenRead(file);
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            var bytes = new MemoryStream();
            s.CopyTo(bytes);
            if (e.FullName == PuzzleFile.ManifestName) parts.Manifest = JsonNode.Parse(bytes.ToArray())!.AsObject();
            else parts.Entries.Add((e.FullName, bytes.ToArray(), 0));
        }
        return parts;
    }

    /// <summary>
    /// Writes the manifest first, then the entries in list order. Create mode accepts repeated
    /// names and names with "..", which the cases rely on, but throws if the file already exists.
    /// </summary>
    private static void Pack(Parts parts, string file)
    {
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        if (!parts.NoManifest) Put(zip, PuzzleFile.ManifestName, Encoding.UTF8.GetBytes(parts.Manifest.ToJsonString()), 0);
        foreach (var (name, bytes, mode) in parts.Entries) Put(zip, name, bytes, mode);
    }

    private static void Put(ZipArchive zip, string name, byte[] bytes, int mode)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
        // Zip keeps the Unix mode in the upper sixteen bits of the external attributes.
        if (mode != 0) entry.ExternalAttributes = mode << 16;
        // An archive being created allows one open entry at a time; this stream closes when Put
        // returns, before the next entry is made.
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>A picture bomb: a small real PNG whose header (its checksum made right) declares <paramref name="w"/>×<paramref name="h"/>.</summary>
    private static byte[] Declaring(int w, int h)
    {
        var png = Png(false);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        // Must come after both sizes are written. The checksum covers the chunk's type and its 13
        // data bytes, 17 in all from offset 12, and is stored right behind them at 29.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// Good exports level 5, yet its folder in the zip is "1": the level's own number is not used
    /// there.
    /// </summary>
    private const string Level1 = "1/level.json", Original1 = "1/original.png";

    /// <summary>
    /// Case name to the expected sentence and the action that makes the file. The dictionary is
    /// static, so the test instance is passed in to give the action its Good and Exported.
    /// </summary>
    private static readonly Dictionary<string, (string Text, Action<PuzzleFileTests, string> Make)> Spoilers = new()
    {
        ["an empty file"] = (PuzzleFile.Texts.NotAPuzzle, (_, f) => File.WriteAllBytes(f, [])),
        ["a folder named .spotdiff"] = (PuzzleFile.Texts.NotAPuzzle, (_, f) => Directory.CreateDirectory(f)),
        ["a text file"] = (PuzzleFile.Texts.NotAPuzzle, (_, f) => File.WriteAllText(f, "these are not the pictures you are looking for")),
        ["a file cut in half"] = (PuzzleFile.Texts.NotAPuzzle, (t, f) =>
        {
            var whole = File.ReadAllBytes(t.Exported(1));
            // A zip's directory stands at its end, so the first half has lost it.
            File.WriteAllBytes(f, whole[..(whole.Length / 2)]);
        }),
        ["a picture changed after it was hashed"] = (PuzzleFile.Texts.Damaged, (t, f) =>
        {
            var p = t.Good();
            // Set through the indexer and not Rehash, so the manifest still holds the old
            // picture's hash.
            p[Original1] = Png(false, shade: 90);
            Pack(p, f);
        }),
        ["an area moved in the level file alone"] = (PuzzleFile.Texts.Damaged, (t, f) =>
        {
            var p = t.Good();
            // Depends on the exact text of the level file. If the fixture's areas or the number
            // formatting change, Replace finds nothing and the puzzle stays valid, which fails the
            // case.
            p[Level1] = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(p[Level1]).Replace("\"x\": 60,", "\"x\": 70,"));
            Pack(p, f);
        }),
        ["the manifest's areas not the level file's"] = (PuzzleFile.Texts.Damaged, (t, f) =>
        {
            var p = t.Good();
            // The level file and its hash stay right, so the refusal has to come from comparing
            // the two lists of areas.
            p.Manifest["levels"]![0]!["areas"]![0]!["x"] = 61;
            Pack(p, f);
        }),
        ["four areas, hashed"] = (PuzzleFile.Texts.Damaged, (t, f) =>
        {
            var p = t.Good();
            var level = LevelFile.Parse(Encoding.UTF8.GetString(p[Level1]), "level");
            p.Rehash(Level1, Encoding.UTF8.GetBytes(LevelFile.Format(level with { Differences = level.Differences.Take(4).ToList() })));
            // Drops the fifth area to match Take(4) above. Hash and lists now agree, and the count
            // is what remains wrong.
            p.Manifest["levels"]![0]!["areas"]!.AsArray().RemoveAt(4);
            Pack(p, f);
        }),
        ["a part missing"] = (PuzzleFile.Texts.Damaged, (t, f) =>
        {
            var p = t.Good();
            p.Entries.RemoveAll(e => e.Name == Original1);
            Pack(p, f);
        }),
        ["a zip slip"] = (PuzzleFile.Texts.Unsafe, (t, f) =>
        {
            var p = t.Good();
            // Two steps up from a folder inside the receiver's save is _dir, where the theory
            // looks for .bashrc afterwards.
            p.Entries.Add(("../../.bashrc", "echo owned"u8.ToArray(), 0));
            Pack(p, f);
        }),
        ["a part listed outside the zip's folder"] = (PuzzleFile.Texts.Unsafe, (t, f) =>
        {
            var p = t.Good();
            // Fetched before the entry is removed, since the indexer would throw after that. Zip
            // and manifest then agree on the new name and the hash still fits, which leaves the
            // path itself as the reason to refuse.
            var bytes = p[Original1];
            p.Entries.RemoveAll(e => e.Name == Original1);
            p.Entries.Add(("1/../../original.png", bytes, 0));
            p.Manifest["levels"]![0]!["parts"]!["original"]!["name"] = "1/../../original.png";
            Pack(p, f);
        }),
        ["an absolute path"] = (PuzzleFile.Texts.Unsafe, (t, f) =>
        {
            var p = t.Good();
            p.Entries.Add(("/tmp/spotdiff-owned", "x"u8.ToArray(), 0));
            Pack(p, f);
        }),
        ["a Windows path"] = (PuzzleFile.Texts.Unsafe, (t, f) =>
        {
            var p = t.Good();
            // Backslashes separate folders on Windows but are ordinary name characters on Linux,
            // so the refusal must not depend on the system the test runs on.
            p.Entries.Add(("..\\..\\owned.txt", "x"u8.ToArray(), 0));
            Pack(p, f);
        }),
        ["a link"] = (PuzzleFile.Texts.Unsafe, (t, f) =>
        {
            var p = t.Good();
            // Replaced in the list directly because the indexer would reset the mode. 0xA1FF is
            // the Unix mode of a symbolic link with full permissions.
            p.Entries[p.Entries.FindIndex(e => e.Name == Original1)] = (Original1, p[Original1], 0xA1FF);
            Pack(p, f);
        }),
        ["a file the manifest does not list"] = (PuzzleFile.Texts.Unsafe, (t, f) =>
        {
            var p = t.Good();
            p.Entries.Add(("1/notes.txt", "hello"u8.ToArray(), 0));
            Pack(p, f);
        }),
        ["a zip bomb"] = (PuzzleFile.Texts.TooLarge, (t, f) =>
        {
            var p = t.Good();
            // One byte over the limit, though zeros pack down to very little. The entry is
            // unlisted too, so the expected sentence shows that size is judged before the
            // manifest's list.
            p.Entries.Add(("1/zeros.bin", new byte[PuzzleFile.MaxPictureBytes + 1], 0));
            Pack(p, f);
        }),
        ["too many entries"] = (PuzzleFile.Texts.TooLarge, (t, f) =>
        {
            var p = t.Good();
            // Together with the good parts this passes the limit. These are unlisted as well, and
            // the count must win over that.
            for (int i = 0; i < PuzzleFile.MaxEntries; i++) p.Entries.Add(($"1/{i}.txt", [], 0));
            Pack(p, f);
        }),
        ["a picture bomb inside"] = (PhotoRefused.Texts.TooLargeSide, (t, f) =>
        {
            var p = t.Good();
            // The hash is made right, so the picture's header has to give it away; the sentence
            // expected here is one of the photo texts.
            p.Rehash(Original1, Declaring(100_000, 100_000));
            Pack(p, f);
        }),
        ["a picture of another size"] = (PuzzleFile.Texts.Damaged, (t, f) =>
        {
            var p = t.Good();
            p.Rehash(Original1, Png(false, 400, 300));
            Pack(p, f);
        }),
        ["a picture that is no PNG"] = (PuzzleFile.Texts.Damaged, (t, f) =>
        {
            var p = t.Good();
            p.Rehash(Original1, "GIF89a not a level's picture at all"u8.ToArray());
            Pack(p, f);
        }),
        ["a newer format"] = (PuzzleFile.Texts.Newer, (t, f) =>
        {
            var p = t.Good();
            p.Manifest["version"] = PuzzleFile.FormatVersion + 1;
            p.Manifest["game"] = "9.0";
            Pack(p, f);
        }),
        ["another format"] = (PuzzleFile.Texts.NotAPuzzle, (t, f) =>
        {
            var p = t.Good();
            p.Manifest["format"] = "someone-elses-puzzle";
            Pack(p, f);
        }),
        ["no manifest"] = (PuzzleFile.Texts.NotAPuzzle, (t, f) =>
        {
            var p = t.Good();
            p.NoManifest = true;
            Pack(p, f);
        }),
        ["the same entry twice"] = (PuzzleFile.Texts.Unsafe, (t, f) =>
        {
            var p = t.Good();
            // Same name, same bytes and listed in the manifest: the repetition alone must be
            // refused.
            p.Entries.Add((Original1, p[Original1], 0));
            Pack(p, f);
        }),
    };

    /// <summary>Each spoils a good puzzle (or makes a file that is none) at the path it is given, and names the sentence it must get.</summary>
    public static TheoryData<string> Hostile => new(Spoilers.Keys);


    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_in_one_sentence_and_nothing_is_written(string what)
    {
        var (text, make) = Spoilers[what];
        var file = Path.Combine(_dir, "hostile" + PuzzleFile.Extension);
        make(this, file);
        // Not created here, so finding the levels folder inside it later would mean the refused
        // import had written something.
        var save = Path.Combine(_dir, "receiver");
        // ThrowsAny also accepts types derived from LevelRefused, where Throws would demand that
        // exact type.
        var refused = Assert.ThrowsAny<LevelRefused>(() => Import(save, file));
        Assert.Equal(text, refused.Spanish);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.False(Directory.Exists(Path.Combine(save, OwnLevelFolder.Folder)), "mine/ was made");
        // nothing outside the save folder either
        Assert.False(File.Exists(Path.Combine(_dir, ".bashrc")));
        Assert.False(File.Exists("/tmp/spotdiff-owned"));
    }
}
