using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Tests.Menu;

namespace SpotDiff.Game.Tests.OwnLevels;

public sealed class OwnLevelTests : IDisposable
{
    private readonly string _save = Directory.CreateTempSubdirectory("spotdiff-own-").FullName;

    public void Dispose() => Directory.Delete(_save, recursive: true);

    /// <summary>
    /// A level counts as whole by the files it has and not by what is in them, so an empty JSON
    /// object and one-byte pictures are enough. Passing whole as false leaves out the edited
    /// picture, as in a level whose making was cut short.
    /// </summary>
    private void MakeLevel(OwnLevelFolder folder, int n, bool whole = true)
    {
        var f = folder.FolderOf(n);
        Directory.CreateDirectory(f);
        File.WriteAllText(Path.Combine(f, OwnLevelFolder.LevelFileName), "{}");
        File.WriteAllBytes(Path.Combine(f, OwnLevelFolder.OriginalFile), new byte[] { 1 });
        if (whole) File.WriteAllBytes(Path.Combine(f, OwnLevelFolder.EditedFile), new byte[] { 1 });
    }

    [Fact]
    public void The_page_lists_whole_levels_newest_first_and_a_half_made_one_keeps_its_number()
    {
        var folder = new OwnLevelFolder(_save);
        // With nothing made yet the folder answers with an empty list and the number 1, and no
        // set-up call is needed first.
        Assert.Empty(folder.Levels());
        Assert.Equal(1, folder.NextNumber());
        MakeLevel(folder, 1);
        MakeLevel(folder, 2);
        MakeLevel(folder, 3, whole: false);
        Directory.CreateDirectory(Path.Combine(folder.Root, "notes"));
        Assert.Equal(new[] { 2, 1 }, folder.Levels());
        // Level 3 is not listed but its folder still holds the number, so the next is 4 and a new
        // level cannot land among its files. The "notes" folder counts for neither answer.
        Assert.Equal(4, folder.NextNumber());
    }

    /// <summary>
    /// Numbers are taken one at a time: a number being made is held, one whose making stopped (its
    /// folder half made, or empty) is cleared and given again, and the last number does not stop the count.
    /// </summary>
    [Fact]
    public void A_reserved_number_is_held_while_made_and_a_stopped_making_gives_its_number_back()
    {
        var folder = new OwnLevelFolder(_save);
        using (var first = folder.Reserve()!)
        using (var second = folder.Reserve()!)
        {
            Assert.Equal((1, 2), (first.Number, second.Number));
            Assert.False(folder.IsWhole(1));
            // made by a process that stopped: not whole, its making no longer held
        }
        MakeLevel(folder, 3);
        using (var third = folder.Reserve()!)
            Assert.Equal(4, third.Number);
        Assert.False(Directory.Exists(folder.FolderOf(1)));
        Assert.Equal(new[] { 3 }, folder.Levels());

        // an empty folder with the last number, left by anything, does not fill the count
        Directory.CreateDirectory(folder.FolderOf(OwnLevelFolder.MaxLevels));
        using (var after = folder.Reserve()!)
            Assert.Equal(4, after.Number);
        Assert.False(Directory.Exists(folder.FolderOf(OwnLevelFolder.MaxLevels)));
    }

    [Fact]
    public void A_level_made_through_its_reservation_is_whole_and_private_to_the_player()
    {
        var folder = new OwnLevelFolder(_save);
        using var made = folder.Reserve()!;
        MakeLevel(folder, made.Number);
        Assert.False(folder.IsWhole(made.Number));
        made.Done();
        Assert.True(folder.IsWhole(made.Number));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.Root));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made.Folder));
        }
    }

    /// <summary>The pictures of mine/ are read with the caps of a picture from the web: a regular file, a declared size no larger than a level's.</summary>
    [Theory]
    [InlineData("preview", "declares 12000×12000")]
    [InlineData("original", "declares 5000×5000")]
    [InlineData("preview", "a pipe")]
    [InlineData("original", "a link to a device")]
    [InlineData("edited", "a folder")]
    public async Task A_picture_of_an_own_level_beyond_the_caps_is_not_read(string side, string what)
    {
        var folder = new OwnLevelFolder(_save);
        var own = new SpotDiff.Game.OwnLevels.OwnLevels(folder, maker: null);
        Directory.CreateDirectory(folder.FolderOf(1));
        var file = Path.Combine(folder.FolderOf(1), side + ".png");
        switch (what)
        {
            case "declares 12000×12000": File.WriteAllBytes(file, PngHeader(12000, 12000)); break;
            case "declares 5000×5000": File.WriteAllBytes(file, PngHeader(5000, 5000)); break;
            case "a pipe":
                if (OperatingSystem.IsWindows()) return;
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)) mkfifo.WaitForExit();
                break;
            case "a link to a device": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(file); break;
        }
        var read = Task.Run(() => own.Resolve($"1/{side}"));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Null(await read);
        // the same file at a fair size is read
        if (what.StartsWith("declares", StringComparison.Ordinal))
        {
            File.WriteAllBytes(file, PngHeader(side == "preview" ? 320 : 1200, side == "preview" ? 240 : 900));
            Assert.NotNull(own.Resolve($"1/{side}"));
        }
    }

    /// <summary>A PNG's signature and header chunk alone: what is read before any pixel.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        foreach (int v in new[] { width, height }) png.AddRange(new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v });
        png.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return png.ToArray();
    }

    [Fact]
    public void Deleting_a_level_takes_its_folder_and_its_key_and_no_other()
    {
        using var kit = MenuKit.Shipped();
        var folder = new OwnLevelFolder(_save);
        MakeLevel(folder, 1);
        MakeLevel(folder, 2);
        kit.Store.SetInt(OwnLevelFolder.KeyOf(1), 1);
        kit.Store.SetInt(OwnLevelFolder.KeyOf(2), 1);
        // A built-in level with the same number as the deleted one; its key has another form and
        // must survive.
        kit.Store.SetInt("Nivel:001", 1);
        folder.Delete(1, kit.Store);
        Assert.Equal(new[] { 2 }, folder.Levels());
        Assert.False(kit.Store.HasKey(OwnLevelFolder.KeyOf(1)));
        Assert.Equal(1, kit.Store.GetInt(OwnLevelFolder.KeyOf(2), 0));
        Assert.Equal(1, kit.Store.GetInt("Nivel:001", 0));
    }

    [Fact]
    public void The_progress_reset_clears_the_own_levels_wins_with_the_rest()
    {
        using var kit = MenuKit.Shipped();
        kit.Frames(1);
        // Both keys are set without making any level folder, so the reset has to find them in the
        // store and not through the levels on disk.
        kit.Store.SetInt(OwnLevelFolder.KeyOf(1), 1);
        kit.Store.SetInt(OwnLevelFolder.KeyOf(999), 1);
        kit.Tap(kit.Element("BotonAjustes"));
        kit.Frames(1);
        kit.Tap(kit.Element("BotonBorrar"));
        kit.Tap(kit.Element("BotonSi"));
        // Own levels lose their key altogether, whereas the built-in levels get a key with the
        // value 0.
        Assert.False(kit.Store.HasKey(OwnLevelFolder.KeyOf(1)));
        Assert.False(kit.Store.HasKey(OwnLevelFolder.KeyOf(999)));
        // The reset writes no key for the 999 levels the player never made.
        Assert.False(kit.Store.HasKey(OwnLevelFolder.KeyOf(2)));
    }

    /// <summary>
    /// The page through the real taps: newest first, eight to a page with a way to the next, the
    /// completion mark, and a delete that asks first and does nothing on No.
    /// </summary>
    [Fact]
    public void The_page_shows_eight_a_page_newest_first_and_deletes_only_after_yes()
    {
        using var kit = MenuKit.Shipped();
        var folder = new OwnLevelFolder(_save);
        // Nine is one more than a page holds. Newest first, the first page runs from level 9 in
        // Foto1 to level 2 in Foto8, and level 1 is alone on the second.
        for (int n = 1; n <= 9; n++) MakeLevel(folder, n);
        // Added before the first frame and with no maker, since listing and deleting need only the
        // folder.
        kit.World.AddService(new SpotDiff.Game.OwnLevels.OwnLevels(folder, maker: null));
        kit.Store.SetInt(OwnLevelFolder.KeyOf(9), 1);
        kit.Frames(1);
        kit.Tap(kit.Element("BotonJugar"));
        kit.Tap(kit.Element("BotonMisFotos"));
        Assert.True(kit.Element("aMisFotos").ShownInHierarchy);
        for (int i = 1; i <= 8; i++) Assert.True(kit.Element($"Foto{i}").ShownInHierarchy, $"Foto{i}");
        Assert.Equal("Mi foto 9", kit.Under("Foto1", "Nombre").Text!.Text);
        Assert.Equal("Mi foto 2", kit.Under("Foto8", "Nombre").Text!.Text);
        Assert.True(kit.Under("Foto1", "Hecho").ShownInHierarchy);
        Assert.False(kit.Under("Foto2", "Hecho").ShownInHierarchy);
        Assert.Equal("1 / 2", kit.TextOf("FotosPagina"));

        kit.Tap(kit.Element("FotosSiguiente"));
        Assert.Equal("Mi foto 1", kit.Under("Foto1", "Nombre").Text!.Text);
        Assert.False(kit.Element("Foto2").ShownInHierarchy);

        // The slots are used again on each page, so Foto1 now stands for level 1, the one that the
        // checks on the folder below are about.
        kit.Tap(kit.Under("Foto1", "Borrar"));
        Assert.True(kit.Element("ConfirmarBorrar").ShownInHierarchy);
        kit.Tap(kit.Under("ConfirmarBorrar", "BotonNo"));
        Assert.False(kit.Element("ConfirmarBorrar").ShownInHierarchy);
        Assert.True(folder.IsWhole(1));
        // From the keyboard the first Tab lands on keeping it, not on deleting it.
        kit.Tap(kit.Under("Foto1", "Borrar"));
        Assert.Same(kit.Under("ConfirmarBorrar", "BotonNo"), kit.World.Input.FocusOrder()[0]);
        kit.Tap(kit.Under("ConfirmarBorrar", "BotonNo"));

        kit.Tap(kit.Under("Foto1", "Borrar"));
        kit.Tap(kit.Under("ConfirmarBorrar", "BotonSi"));
        Assert.False(Directory.Exists(folder.FolderOf(1)));
        // The levels left keep their numbers; deleting level 1 does not move the others down, so
        // their folders and win keys still match.
        Assert.Equal(new[] { 9, 8, 7, 6, 5, 4, 3, 2 }, folder.Levels());
        // Eight are left: one page, and it is the one on show.
        Assert.Equal("Mi foto 9", kit.Under("Foto1", "Nombre").Text!.Text);
        Assert.False(kit.Element("FotosSiguiente").ShownInHierarchy);
        Assert.Equal(1, kit.Store.GetInt(OwnLevelFolder.KeyOf(9), 0));
    }

    /// <summary>
    /// A plain wall dropped on the page, made by the real maker: the overlay shows (with the empty page's
    /// line hidden, not showing through its track) and then goes, the refusal is the game's notice at the
    /// foot of the window, and the page is empty again with its line back.
    /// </summary>
    [Fact]
    public void A_refused_picture_ends_the_overlay_tells_why_in_the_notice_and_leaves_the_page_as_it_was()
    {
        var (kit, wall) = PageWithTheRealMaker();
        using var _ = kit;
        kit.World.DropFiles([wall]);
        Assert.True(kit.Element("Haciendo").ShownInHierarchy);
        Assert.False(kit.Element("FotosVacio").ShownInHierarchy);
        var page = WaitForTheMaking(kit);

        Assert.Null(page.Making);
        Assert.False(kit.Element("Haciendo").ShownInHierarchy);
        Assert.True(kit.Element("FotosVacio").ShownInHierarchy);
        var told = OwnLevelsPage.TwoLines(SpotDiff.Game.I18n.Translations.Format(kit.World, SpotDiff.LevelFormat.PhotoRefused.Texts.TooPlain));
        Assert.Equal(told, SpotDiff.Engine.Notices.Notice.Current(kit.World)?.Shown);
        Assert.Empty(new OwnLevelFolder(_save).Levels());
    }

    /// <summary>One level is made at a time: a second drop is told to wait and takes no number, the first goes on to its end.</summary>
    [Fact]
    public void A_picture_dropped_while_a_level_is_being_made_is_told_to_wait_and_takes_no_number()
    {
        var (kit, wall) = PageWithTheRealMaker();
        using var _ = kit;
        kit.World.DropFiles([wall]);
        var page = kit.World.FindComponents<OwnLevelsPage>().Single();
        var first = page.Making;
        Assert.NotNull(first);
        kit.World.DropFiles([wall]);
        Assert.Same(first, page.Making);
        var busy = OwnLevelsPage.TwoLines(SpotDiff.Game.I18n.Translations.Format(kit.World, OwnLevelsPage.BusyText));
        Assert.Equal(busy, SpotDiff.Engine.Notices.Notice.Current(kit.World)?.Shown);
        Assert.Single(Directory.GetDirectories(new OwnLevelFolder(_save).Root));
        WaitForTheMaking(kit);
        Assert.Equal(1, new OwnLevelFolder(_save).NextNumber());
    }

    /// <summary>The shipped menu on its "Mis fotos" page with the real photo maker, and a plain wall to drop (too plain to edit).</summary>
    private (GameTestKit Kit, string Wall) PageWithTheRealMaker()
    {
        var kit = MenuKit.Shipped();
        var content = new SpotDiff.Engine.Hosting.GameOptions().ResolveContent();
        kit.World.AddService(new SpotDiff.Game.OwnLevels.OwnLevels(new OwnLevelFolder(_save), new SpotDiff.Levels.Photos.PhotoLevelMaker()));
        kit.Frames(1);
        kit.Tap(kit.Element("BotonJugar"));
        kit.Tap(kit.Element("BotonMisFotos"));
        var wall = Path.Combine(_save, "wall.png");
        using (var grey = new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(128)))
            OpenCvSharp.Cv2.ImWrite(wall, grey);
        return (kit, wall);
    }

    private static OwnLevelsPage WaitForTheMaking(GameTestKit kit)
    {
        var page = kit.World.FindComponents<OwnLevelsPage>().Single();
        for (int i = 0; i < 600 && page.Making != null; i++)
        {
            Thread.Sleep(50);
            kit.Frames(1);
        }
        return page;
    }

    /// <summary>
    /// A build whose image processing is not there to make levels says so where one is offered: the page's
    /// line on how to make one, and a dropped file; the menu's line offering a drop is not shown at all. A
    /// build with a maker offers both and checks the file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_build_with_a_maker_offers_a_level_of_ones_own_and_the_other_says_so(bool makes)
    {
        using var kit = MenuKit.Shipped();
        var content = new SpotDiff.Engine.Hosting.GameOptions().ResolveContent();
        kit.World.AddService(new SpotDiff.Game.OwnLevels.OwnLevels(new OwnLevelFolder(_save), makes ? new SpotDiff.Levels.Photos.PhotoLevelMaker() : null));
        kit.Frames(1);
        var notInThisBuild = SpotDiff.Game.I18n.Translations.Format(kit.World, SpotDiff.Game.OwnLevels.OwnLevels.NotInThisBuildText);
        Assert.Equal(makes, kit.Element("SueltaFoto").ShownInHierarchy);

        kit.World.DropFiles([Path.Combine(_save, "missing.png")]);
        var told = SpotDiff.Engine.Notices.Notice.Current(kit.World)?.Shown;
        Assert.NotNull(told);
        Assert.Equal(!makes, told == notInThisBuild);
        Assert.Empty(new OwnLevelFolder(_save).Levels());

        kit.Tap(kit.Element("BotonJugar"));
        kit.Tap(kit.Element("BotonMisFotos"));
        Assert.Equal(makes ? "Suelta una o dos fotos en la ventana para hacer un nivel." : notInThisBuild, kit.TextOf("FotosAyuda"));
    }
}
