/*
 * Checks what the player sees and hears on the real screen of level 7 when missing, winning,
 * losing and asking to see the differences left. Level loads the screen and lets it settle; TapAt
 * sends a tap through the input at a canvas point, so the screen itself decides what was hit. Some
 * tests call Juego's methods directly to reach a state quickly. Timed effects are checked by
 * running seconds and reading opacity, scale and position on the way.
 */
using System.Numerics;
using SpotDiff.Engine.Store;
using SpotDiff.Game.LevelPlay;

namespace SpotDiff.Game.Tests.LevelPlay;

/// <summary>The shipped level screen's feedback: the ✗ of a miss, the shake, the win's line and sounds.</summary>
public class LevelFeedbackTests
{
    // Canvas points (y up) on each picture, far from every difference of the fixture level.
    private static readonly Vector2 OnOriginal = new(325, 145), OnEdited = new(955, 145);

    private static GameTestKit Level()
    {
        var kit = LevelScreenTests.Kit().Load("Level007");
        kit.Frames(2);
        return kit;
    }

    /// <summary>
    /// The tap is only queued, so the frame is needed to deliver it. That frame also counts towards
    /// any effect the tap starts.
    /// </summary>
    private static void TapAt(GameTestKit kit, Vector2 point)
    {
        kit.World.Input.Tap(point);
        kit.Frames(1);
    }

    /// <summary>
    /// A snapshot of the integer keys that exist, as "key=value" pairs. Missing keys are skipped,
    /// so a key written for the first time changes the text even if its value is 0.
    /// </summary>
    private static string Saved(GameTestKit kit) =>
        string.Join(",", PreferenceKeys.IntKeys.Where(kit.Store.HasKey).Select(k => $"{k}={kit.Store.GetInt(k, 0)}"));

    /// <summary>
    /// Drops the depth, so positions compare directly with canvas points.
    /// </summary>
    private static Vector2 At(GameTestKit kit, string name) => new(kit.Element(name).Position.X, kit.Element(name).Position.Y);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_miss_leaves_a_cross_at_the_click_point_on_both_pictures_that_fades_in_half_a_second(bool onEdited)
    {
        using var kit = Level();
        var point = onEdited ? OnEdited : OnOriginal;
        TapAt(kit, point);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Errores, 0));

        // The names depend on the picture clicked: "Marca" lies on the original and "DMarca" on
        // the edited one. The first must sit at the click, the second is its twin.
        var (here, there) = onEdited ? ("DMarca", "Marca") : ("Marca", "DMarca");
        Assert.True(kit.Element(here).Shown);
        Assert.True(kit.Element(there).Shown);
        Assert.True(Vector2.Distance(point, At(kit, here)) < 0.5f, $"{At(kit, here)}");
        // the same spot of the other picture
        var offset = At(kit, "VistaEditada") - At(kit, "VistaOriginal");
        Assert.True(Vector2.Distance(At(kit, "DMarca") - At(kit, "Marca"), offset) < 0.5f);

        // Halfway through the half second the opacity should be near 0.5; the range allows for a
        // frame more or less. After 0.55 seconds both crosses must be hidden, not merely faint.
        kit.Seconds(0.25);
        Assert.InRange(kit.Element("Marca").Opacity, 0.3f, 0.7f);
        kit.Seconds(0.3);
        Assert.False(kit.Element("Marca").Shown);
        Assert.False(kit.Element("DMarca").Shown);
    }

    [Fact]
    public void A_miss_shakes_the_frames_and_puts_them_back_exactly()
    {
        using var kit = Level();
        var names = new[] { "VistaOriginal", "VistaEditada", "MarcoOriginal", "MarcoEditada" };
        // Taken before the miss, since during the shake the positions are already displaced.
        var rest = names.Select(n => kit.Element(n).LocalPosition).ToArray();
        TapAt(kit, OnOriginal);
        float widest = 0;
        for (int f = 0; f < 10; f++)
        {
            kit.Frames(1);
            // Measures the distance from rest to either side. The largest value must be a visible
            // swing of at least 3 units but not beyond ShakeWidth.
            widest = Math.Max(widest, Math.Abs(kit.Element(names[0]).LocalPosition.X - rest[0].X));
            // the frame and its picture swing together
            Assert.Equal(kit.Element(names[0]).LocalPosition.X - rest[0].X, kit.Element(names[2]).LocalPosition.X - rest[2].X, 0.01f);
        }
        Assert.InRange(widest, 3f, LevelFeedback.ShakeWidth);
        // a second miss during the shake starts it again from the same rest
        TapAt(kit, OnEdited);
        kit.Seconds(LevelFeedback.ShakeSeconds + 0.1);
        // Compared without tolerance: if the second shake took the displaced position as its rest,
        // or the offsets were undone by adding and subtracting, the frames would end slightly off.
        Assert.Equal(rest, names.Select(n => kit.Element(n).LocalPosition).ToArray());
    }

    [Fact]
    public void The_win_plays_its_jingle_and_shows_this_levels_mistakes_hints_and_the_coins_held()
    {
        using var kit = Level();
        // Twelve coins less the 5 the hint costs give the 7 expected on the panel. The two misses
        // and the one hint supply its other figures.
        kit.Store.SetInt(PreferenceKeys.Monedas, 12);
        TapAt(kit, OnOriginal);
        TapAt(kit, OnEdited);
        kit.Tap("PistaON");
        kit.Frames(1);
        var juego = kit.Component<Juego>();
        // Finds the five differences by number, 1 to 5, without needing to know where they lie in
        // this level.
        for (int n = 1; n <= 5; n++) juego.ccir(n);
        kit.Audio.Clear();
        kit.Frames(2);

        Assert.True(kit.Element("Ganado").Shown);
        Assert.Contains("Victoria", kit.Audio.Played);
        Assert.Equal("Errores: 2", kit.Element("GanadoErrores").Text!.Text);
        Assert.Equal("Pistas: 1", kit.Element("GanadoPistas").Text!.Text);
        Assert.Equal("Monedas: 7", kit.Element("GanadoMonedas").Text!.Text);
        // the panel comes in after a moment: at first its card is not drawn at all
        Assert.Equal(Vector3.Zero, kit.Element("GanadoTarjeta").Scale);
        kit.Seconds(0.8);
        Assert.Equal(Vector3.One, kit.Element("GanadoTarjeta").Scale);
        Assert.Equal(1f, kit.Element("Ganado").Opacity);
    }

    [Fact]
    public void The_loss_plays_its_own_sound_once_after_the_misses_sounds()
    {
        using var kit = Level();
        for (int i = 0; i < 3; i++) TapAt(kit, OnOriginal);
        // The third miss still plays its own sound before the loss does. Other sounds are filtered
        // out, so only the order and number of these two are fixed.
        Assert.Equal(["Error", "Error", "Error", "Derrota"], kit.Audio.Played.Where(n => n is "Error" or "Derrota").ToArray());
        Assert.True(kit.Element("Perdido").Shown);
    }

    [Fact]
    public void After_a_loss_show_the_differences_marks_those_left_on_both_pictures_and_changes_nothing()
    {
        using var kit = Level();
        kit.Store.SetInt(PreferenceKeys.Monedas, 20);
        var juego = kit.Component<Juego>();
        // Difference 2 is found first, so the hint bought next marks difference 1, and 2 must be
        // the one left out when the rest are shown.
        juego.ccir(2);
        // a hint still counting down when the level is lost
        juego.BPista();
        for (int i = 0; i < 3; i++) TapAt(kit, OnOriginal);
        kit.Seconds(0.5);
        // Taken after the loss, so the loss's own counts are already in it and any later
        // difference comes from the reveal.
        var before = Saved(kit);

        kit.Tap("VerDiferencias");
        kit.Seconds(0.5);
        Assert.False(kit.Element("Perdido").Shown);
        Assert.True(kit.Element("Revelado").Shown);
        // the hint has nothing left to sell: no button of it stays on the bar to do nothing
        Assert.False(kit.Element("PistaON").Shown || kit.Element("PistaOFF").Shown);
        for (int k = 1; k <= 5; k++)
        {
            Assert.Equal(k != 2, kit.Element("Pista" + k).Shown);
            Assert.Equal(k != 2, kit.Element("DPista" + k).Shown);
        }

        // the pictures take no finds or misses now, and the hint button sells nothing
        TapAt(kit, OnEdited);
        juego.ccir(1);
        juego.BPista();
        // Longer than the hint's three-second countdown. Were it still running, its end would
        // bring the hint button back and hide the marker of difference 1, which the checks below
        // rule out.
        kit.Seconds(4);
        Assert.Equal(before, Saved(kit));
        Assert.False(kit.Element("PistaON").Shown);
        Assert.True(kit.Element("Pista1").Shown);
        // Index 0 is difference 1: the direct call above must not have counted as a find.
        Assert.False(juego.ecir[0]);
        Assert.Equal("GameOver.Nivel007", kit.Element("ReveladoReintentar").Tap!.Name);
        Assert.Equal("GameOver.iMenu", kit.Element("ReveladoMenu").Tap!.Name);
    }

    [Fact]
    public void Show_the_differences_does_nothing_before_the_loss()
    {
        using var kit = Level();
        var juego = kit.Component<Juego>();
        TapAt(kit, OnOriginal);
        // Called directly, with one miss made and two lives left, to show that the method itself
        // checks for the loss and does not rely on its button being hidden.
        juego.VerDiferencias();
        kit.Frames(1);
        Assert.False(juego.Revelando);
        Assert.False(kit.Element("Pista1").Shown);
        // A further miss is still counted, so the refused call has not locked the pictures.
        TapAt(kit, OnOriginal);
        Assert.Equal(2, kit.Store.GetInt(PreferenceKeys.Errores, 0));
    }
}
