using System.Numerics;
using SpotDiff.Game.OwnLevels;
using SpotDiff.Game.Pictures;
using SpotDiff.Game.Tests.Menu;
using static SpotDiff.Game.Tests.OwnLevels.OwnLevelFixture;

namespace SpotDiff.Game.Tests.OwnLevels;

/// <summary>
/// The area editor through real taps and keys, measured by the real rule: the fixture's five areas each hold a
/// 64×64 dark square on a grey ground, shown at its own size.
/// </summary>
public sealed class OwnLevelEditorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("spotdiff-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (GameTestKit Kit, OwnLevelFolder Folder, OwnLevelEditor Editor) Open()
    {
        var (kit, folder, _, _) = Page(_dir, 1);
        kit.Tap(kit.Under("Foto1", "Editar"));
        Assert.True(kit.Element("Editor").ShownInHierarchy);
        return (kit, folder, kit.World.FindComponents<OwnLevelEditor>().Single());
    }

    /// <summary>A tap on the left picture at picture pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private static void TapAt(GameTestKit kit, float x, float y)
    {
        var view = kit.Element("EditorA");
        float k = view.Size.X * view.WorldScale.X / W;
        var (min, size) = view.WorldRect;
        kit.World.Input.Tap(new Vector2(min.X + x * k, min.Y + size.Y - y * k));
        kit.Frames(1);
    }

    private static string Said(GameTestKit kit, string spanish, params object[] args) =>
        OwnLevelsPage.TwoLines(SpotDiff.Game.I18n.Translations.Format(kit.World, spanish, args));

    [Fact]
    public void The_meter_passes_the_five_plain_areas_and_names_their_patch_contrast_and_grey()
    {
        var (kit, _, editor) = Open();
        using var _kit = kit;
        Assert.All(editor.Verdicts, v => Assert.True(v.Passes && v.PlainInGrey && v.Side >= 63 && v.Contrast > 48, v.ToString()));
        Assert.Equal(12, editor.Verdicts[0].NeededSide);
        Assert.StartsWith("✓ 1: mancha de 64×64 px (hacen falta 12×12), contraste", kit.TextOf("Medida1"));
        Assert.EndsWith("se ve en gris  ◀", kit.TextOf("Medida1"));
    }

    [Fact]
    public void A_plain_area_moved_onto_no_difference_is_refused_with_the_reason_and_stays()
    {
        var (kit, folder, editor) = Open();
        using var _kit = kit;
        TapAt(kit, 240, 200); // grey ground between the areas
        Assert.Equal(Areas[0], editor.Areas[0]);
        Assert.Equal(Said(kit, OwnLevelEditor.NotPlainText, 0, 12), Told(kit));
        // drawn there, a new area is refused the same way
        kit.Tap(kit.Element("Quitar"));
        kit.Tap(kit.Element("Nueva"));
        TapAt(kit, 240, 200);
        Assert.Equal(4, editor.Areas.Count);
        Assert.Equal(Said(kit, OwnLevelEditor.NotPlainText, 0, 12), Told(kit));
        kit.Tap(kit.Element("EditorGuardar"));
        Assert.Equal(Said(kit, OwnLevelEditor.NotFiveText), Told(kit));
        Assert.Equal(Areas, folder.Read(1)!.Differences);
    }

    /// <summary>The finder's miss put right by hand: an area removed, then drawn by a tap on its square, and the level saved with it.</summary>
    [Fact]
    public void An_area_drawn_on_a_difference_passes_and_five_such_are_saved()
    {
        var (kit, folder, editor) = Open();
        using var _kit = kit;
        kit.Tap(kit.Element("Quitar"));
        kit.Tap(kit.Element("Nueva"));
        TapAt(kit, 60, 60);
        Assert.Equal(5, editor.Areas.Count);
        Assert.True(editor.Verdicts[4].Passes);
        kit.Tap(kit.Element("EditorGuardar"));
        Assert.False(kit.Element("Editor").ShownInHierarchy, Told(kit));
        Assert.Equal(Said(kit, OwnLevelEditor.SavedText), Told(kit));
        var saved = folder.Read(1)!.Differences;
        Assert.Equal(Areas.Skip(1), saved.Take(4));
        Assert.True(saved[4].Contains(60, 60) && saved[4].Shape == AreaShape.Circle);
    }

    /// <summary>From the keyboard: Space picks the next area, the arrows move it, + grows it; a move that uncovers a change cannot be saved.</summary>
    [Fact]
    public void Keys_pick_move_and_resize_and_a_change_left_uncovered_is_not_saved()
    {
        var (kit, folder, editor) = Open();
        using var _kit = kit;
        kit.World.Input.Key("Space");
        kit.Frames(1);
        Assert.Equal(1, editor.Selected);
        kit.World.Input.Key("Plus");
        kit.Frames(1);
        Assert.Equal(110, editor.Areas[1].W);
        kit.World.Input.Key("Right");
        kit.Frames(1);
        Assert.Equal(Areas[1].X + 9, editor.Areas[1].X);
        Assert.True(kit.Element("Editor").ShownInHierarchy);
        // still plain: its square is half in it; but the other half is now a change no area covers
        kit.World.Input.Key("Right");
        kit.World.Input.Key("Right");
        kit.Frames(1);
        kit.World.Input.Key("Enter");
        kit.Frames(1);
        Assert.Equal(Said(kit, OwnLevelEditor.OutsideText), Told(kit));
        Assert.Equal(Areas, folder.Read(1)!.Differences);
        kit.World.Input.Key("Escape");
        kit.Frames(1);
        Assert.False(kit.Element("Editor").ShownInHierarchy);
    }

    /// <summary>Whether the saved edited picture is dark (a square) at picture pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private static bool DarkAt(OwnLevelFolder folder, int x, int y)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(Path.Combine(folder.FolderOf(1), OwnLevelFolder.EditedFile));
        return bitmap.GetPixel(x, y).Red < 100;
    }

    /// <summary>
    /// A pair whose finder saw six differences: the sixth is framed in grey, a tap takes it in place of a removed
    /// one, and the saved level's edited picture is made again from the pair: the taken change in, the dropped one out.
    /// A difference the finder missed altogether is drawn by hand the same way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_a_pair_any_five_of_its_differences_are_taken_and_the_picture_made_again(bool foundSix)
    {
        var save = Path.Combine(_dir, "player");
        PairLevel(save, 1, foundSix ? Areas.Append(Sixth).ToList() : Areas);
        var (kit, folder, _, _) = Page(_dir, 0);
        using var _kit = kit;
        kit.Tap(kit.Under("Foto1", "Editar"));
        var editor = kit.World.FindComponents<OwnLevelEditor>().Single();
        Assert.Equal(foundSix, kit.Element("EditorOtras").ShownInHierarchy);
        Assert.Equal(foundSix, kit.Under("EditorA", "OtraA1").ShownInHierarchy);
        kit.Tap(kit.Element("Quitar"));
        if (!foundSix) kit.Tap(kit.Element("Nueva"));
        TapAt(kit, 240, 270);
        Assert.Equal(5, editor.Areas.Count);
        Assert.True(editor.Verdicts[4].Passes);
        // the one dropped is a found difference too: it is offered in grey now
        Assert.True(kit.Under("EditorA", "OtraA1").ShownInHierarchy);
        kit.Tap(kit.Element("EditorGuardar"));
        Assert.False(kit.Element("Editor").ShownInHierarchy, Told(kit));
        Assert.Contains(folder.Read(1)!.Differences, d => d.Contains(240, 270));
        Assert.True(DarkAt(folder, 240, 270));
        Assert.False(DarkAt(folder, 60, 60));
        Assert.True(DarkAt(folder, 240, 60));
    }

    /// <summary>
    /// A maker that finds four of a pair's five differences: it keeps what it found as a draft, as the real one does
    /// for the game, and refuses the pair.
    /// </summary>
    private sealed class FourOfFive : IOwnLevelMaker
    {
        public LevelRefused? Problem(string path) => null;

        public LevelRefused? Problem(byte[] picture, string name) => null;

        public Level Make(IReadOnlyList<string> pictures, string folder, int number, bool preview, IProgress<float>? progress, CancellationToken cancel)
        {
            File.WriteAllBytes(Path.Combine(folder, OwnLevelFolder.OriginalFile), Png(false));
            File.WriteAllBytes(Path.Combine(folder, OwnLevelFolder.AlignedFile), Png(true));
            var four = Areas.Take(4).ToList();
            File.WriteAllBytes(Path.Combine(folder, OwnLevelFolder.FoundFile), OwnLevelFolder.FormatFound(four));
            var draft = new Level(number, W, H, new LevelSource.Files(OwnLevelFolder.OriginalFile, OwnLevelFolder.EditedFile), four);
            File.WriteAllText(Path.Combine(folder, OwnLevelFolder.DraftFile), LevelFile.Format(draft));
            throw new LevelRefused("The two pictures differ in only 4 places that can be seen: a level needs five.",
                SpotDiff.LevelFormat.PhotoRefused.Texts.FewDifferences, 4);
        }
    }

    /// <summary>Two pictures dropped on the page, and the frames until their making ends.</summary>
    private void DropPair(GameTestKit kit)
    {
        kit.World.DropFiles([Path.Combine(_dir, "a.png"), Path.Combine(_dir, "b.png")]);
        var page = kit.World.FindComponents<OwnLevelsPage>().Single();
        for (int i = 0; i < 200 && page.Making != null; i++)
        {
            Thread.Sleep(20);
            kit.Frames(1);
        }
    }

    /// <summary>A pair the finder alone refused (four differences) opens in the editor; the fifth drawn by hand makes it a level that the page lists.</summary>
    [Fact]
    public void A_pair_refused_for_too_few_opens_in_the_editor_and_a_difference_drawn_by_hand_makes_it_a_level()
    {
        var (kit, folder, _, _) = Page(_dir, 0, new FourOfFive());
        using var _kit = kit;
        // dropped on the main menu: the page comes up with the editor over it
        kit.Tap(kit.Under("aMisFotos", "Volver"));
        kit.Tap(kit.Element("aCerrar"));
        Assert.False(kit.Element("aMisFotos").ShownInHierarchy);
        DropPair(kit);
        Assert.True(kit.Element("Editor").ShownInHierarchy);
        var editor = kit.World.FindComponents<OwnLevelEditor>().Single();
        Assert.Equal(4, editor.Areas.Count);
        Assert.Empty(folder.Levels());
        // a second making meanwhile does not take the draft's folder
        using (var other = folder.Reserve()!) Assert.Equal(2, other.Number);

        kit.Tap(kit.Element("EditorGuardar"));
        Assert.Equal(Said(kit, OwnLevelEditor.NotFiveText), Told(kit));
        kit.Tap(kit.Element("Nueva"));
        TapAt(kit, 360, 270);
        kit.Tap(kit.Element("EditorGuardar"));
        Assert.False(kit.Element("Editor").ShownInHierarchy, Told(kit));
        Assert.Equal([1], folder.Levels());
        Assert.False(File.Exists(Path.Combine(folder.FolderOf(1), OwnLevelFolder.DraftFile)));
        Assert.Equal(5, folder.Read(1)!.Differences.Count);
        foreach (var a in Areas) Assert.True(DarkAt(folder, a.X, a.Y), a.ToString());
    }

    [Fact]
    public void A_draft_left_unsaved_leaves_nothing()
    {
        var (kit, folder, _, _) = Page(_dir, 0, new FourOfFive());
        using var _kit = kit;
        DropPair(kit);
        kit.Tap(kit.Element("EditorCancelar"));
        Assert.False(Directory.Exists(folder.FolderOf(1)));
    }
}
