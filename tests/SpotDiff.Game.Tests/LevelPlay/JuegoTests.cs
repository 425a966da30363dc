/*
 * Plays a fixture level through Juego and checks finds, lives, hints, coins and the win and loss
 * panels. Started prepares the launcher flags and the saved coins, then loads the level. The tests
 * tap elements by name, advance frames or seconds, and read what is shown, stored, logged and
 * played. The frame calls are part of what is tested: a star counts on the frame after it lights
 * and the win waits for a fixed step, so moving an assertion across one changes its meaning.
 */
using SpotDiff.Engine.Store;
using SpotDiff.Game.LevelPlay;
using SpotDiff.Game.Progress;

namespace SpotDiff.Game.Tests.LevelPlay;

public class JuegoTests
{
    /// <summary>
    /// With pays false neither the coin flag nor the level's flag is set, as for a level completed
    /// before. A negative coins value leaves the key unwritten, which differs from storing 0. A
    /// positive own marks the level as the player's own, under that number.
    /// </summary>
    private static GameTestKit Started(bool pays = true, int level = 37, int coins = -1, int own = 0)
    {
        var kit = LevelFixture.Kit();
        var flags = kit.World.Shared<LauncherFlags>();
        // The flags must be set before Load, because Juego takes its own copies as it starts.
        flags.ActivarMonedas = pays;
        flags.ENivel[level] = pays;
        flags.MiNivel = own;
        if (coins >= 0) kit.Store.SetInt(PreferenceKeys.Monedas, coins);
        kit.Load("Nivel").Frames(1);
        return kit;
    }

    /// <summary>
    /// A frame follows each tap so that one star is counted before the next find.
    /// FiveFindsInOneFrameMakeOneWin covers the case without that gap.
    /// </summary>
    private static void FindAll(GameTestKit kit, params int[] order)
    {
        foreach (var n in order)
        {
            kit.Tap("Dif" + n);
            kit.Frames(1);
        }
    }

    [Fact]
    public void StartUpCopiesTheLauncherFlagsShowsTheCoinsAndTheHomeButton()
    {
        using var kit = Started();
        var j = kit.Component<Juego>();
        Assert.True(j.ActivarMonedas);
        Assert.True(j.ENivel[37]);
        // Only level 37 was flagged, so exactly one entry may be set in the copy.
        Assert.Equal(1, j.ENivel.Count(f => f));
        Assert.Equal("0", kit.Element("Moneda").Text!.Text); // "Monedas" missing
        Assert.True(kit.Element("Home").Shown);
        Assert.All(j.vid, Assert.True);
        // the level's own copies change; the launcher's flags never do
        FindAll(kit, 1, 2, 3, 4, 5);
        kit.Frames(2);
        Assert.True(kit.World.Shared<LauncherFlags>().ENivel[37]);
    }

    [Fact]
    public void TheWinComesOnTheFixedStepAfterTheFifthFindPaysOnceAndMarksTheLevel()
    {
        using var kit = Started(coins: 3);
        FindAll(kit, 1, 2, 3, 4);
        var ganado = kit.Element("Ganado");
        // Difference n lies at x = n * 200, so 1000 hits the fifth.
        kit.World.Input.Tap(new(1000, 300)); // the fifth, delivered in the next frame's input phase
        kit.Loop.Step(0.001f);               // a frame too short for a fixed step: no win yet
        Assert.False(ganado.Shown);
        // Together with the short frame this is enough time for a fixed step, and the win is
        // noticed there.
        kit.Loop.Step(0.02f);
        Assert.True(ganado.Shown);
        Assert.True(kit.Element("PanelMonedas").Shown);
        // the top bar stays under the panel as it was
        Assert.True(kit.Element("Home").Shown);
        Assert.True(kit.Element("NroDeNivel").Shown);
        // Many more frames with all five found: a payment repeated on each step would push the
        // coins past 4.
        kit.Frames(120);
        var s = kit.Store;
        Assert.Equal(4, s.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(1, s.GetInt(PreferenceKeys.ActInterGanar, 0));
        Assert.Equal(1, s.GetInt(PreferenceKeys.NivelesCompletados, 0));
        // The level number is padded to three digits in the key, so 37 is stored under
        // "Nivel:037".
        Assert.Equal(1, s.GetInt("Nivel:037", 0));
        Assert.Equal("4", kit.Element("Moneda").Text!.Text); // the coins the win panel shows
    }

    [Fact]
    public void ALevelCompletedBeforeShowsTheWinAndWritesNoKey()
    {
        using var kit = Started(pays: false);
        FindAll(kit, 5, 4, 3, 2, 1);
        kit.Frames(3);
        Assert.True(kit.Element("Ganado").Shown);
        Assert.False(kit.Element("PanelMonedas").Shown);
        // HasKey is stricter than reading a value: even writing a 0 would fail.
        foreach (var key in new[] { PreferenceKeys.Monedas, PreferenceKeys.ActInterGanar, PreferenceKeys.NivelesCompletados, "Nivel:037" })
            Assert.False(kit.Store.HasKey(key));
    }

    [Fact]
    public void FiveFindsInOneFrameMakeOneWin()
    {
        using var kit = Started(coins: 0);
        // All five taps are queued before any frame runs, so they arrive in the same input phase.
        for (int n = 1; n <= 5; n++) kit.World.Input.Tap(new(n * 200, 300));
        kit.Frames(10);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.NivelesCompletados, 0));
    }

    [Fact]
    public void StarsLightInOrderWhateverTheFindOrderAndASecondTapOnlyShowsTheMarkers()
    {
        using var kit = Started();
        var j = kit.Component<Juego>();
        var lit = new List<int>();
        // Difference 4 is found first and lights star 1, difference 2 lights star 2, and so on.
        // After four finds star 4 is lit and star 5 is not, although difference 5 has been found.
        foreach (var n in new[] { 4, 2, 5, 1 })
        {
            kit.Tap("Dif" + n);
            kit.Frames(1); // a star counts on the frame after it lights
            lit.Add(Enumerable.Range(1, 5).Count(i => kit.Element("Estrella" + i).Shown));
            Assert.True(kit.Element("cir" + n).Shown && kit.Element("Dcir" + n).Shown);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, lit);
        Assert.True(kit.Element("Estrella4").Shown);
        Assert.False(kit.Element("Estrella5").Shown);
        kit.Frames(1);
        Assert.Equal(4, j.CantidadEstrellas);
        kit.Audio.Clear();
        // Hiding the marker by hand makes the second tap's effect visible: it comes back, with no
        // sound and no extra star.
        kit.Element("cir2").Hide();
        kit.Tap("Dif2");
        kit.Frames(1);
        Assert.True(kit.Element("cir2").Shown);
        Assert.Empty(kit.Audio.Played);
        Assert.Equal(4, j.CantidadEstrellas);
    }

    [Fact]
    public void AfterTheWinDifferenceOneCountsAgainAndTheWinRepeatsWithoutPay()
    {
        using var kit = Started(coins: 0);
        FindAll(kit, 1, 2, 3, 4, 5);
        kit.Frames(2);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        // The panel is hidden first, so finding it shown again proves a second win and not a
        // leftover of the first.
        kit.Element("Ganado").Hide();
        kit.Audio.Clear();
        kit.Tap("Dif1");
        // The find sound shows that the tap was taken as a new find; a repeated tap before the win
        // is silent.
        Assert.Equal(new[] { "Encontrar" }, kit.Audio.Played);
        kit.Frames(2);
        Assert.True(kit.Element("Ganado").Shown);
        Assert.Equal(5, kit.Component<Juego>().CantidadEstrellas);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
    }

    [Fact]
    public void MissesTakeLivesThreeTwoOneAndTheThirdLosesTheLevelOnce()
    {
        using var kit = Started();
        // The fourth miss goes past the last life: it still adds to the stored errors, but plays
        // no sound and does not record a second loss.
        for (int miss = 1; miss <= 4; miss++)
        {
            kit.Audio.Clear();
            kit.Tap("Foto");
            Assert.Equal(miss, kit.Store.GetInt(PreferenceKeys.Errores, 0));
            Assert.Equal(miss <= 3 ? new[] { "Error" } : Array.Empty<string>(), kit.Audio.Played);
            var j = kit.Component<Juego>();
            // the lives always form a prefix
            Assert.Equal(Math.Max(0, 3 - miss), j.vid.Count(v => v));
            // After the first lost life no later entry may be true: true, true, false is valid and
            // true, false, true is not.
            Assert.True(j.vid.SkipWhile(v => v).All(v => !v));
        }
        Assert.False(kit.Element("Vida1ON").Shown);
        Assert.True(kit.Element("Perdido").Shown);
        Assert.False(kit.Element("Home").Shown);
        Assert.False(kit.Element("NroDeNivel").Shown);
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.JuegosPerdidos, 0));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.ActInterPerdida, 0));
    }

    [Fact]
    public void AnOwnLevelsHintsMissesLossAndWinLeaveTheMenusStatisticsAlone()
    {
        using var kit = Started(pays: false, coins: 12, own: 4);
        // The hint costs 5 of the 12 coins, which gives the 7 checked at the end.
        kit.Tap("PistaON");
        kit.Seconds(3);
        for (int miss = 0; miss < 3; miss++) kit.Tap("Foto");
        Assert.True(kit.Element("Perdido").Shown);
        // The launcher flags outlive the reload, so the level is still own level 4 the second
        // time.
        kit.Load("Nivel").Frames(1); // played again, and won
        FindAll(kit, 1, 2, 3, 4, 5);
        kit.Frames(2);
        Assert.True(kit.Element("Ganado").Shown);
        var s = kit.Store;
        foreach (var statistic in new[] { PreferenceKeys.NivelesCompletados, PreferenceKeys.Errores, PreferenceKeys.Diferencias,
                     PreferenceKeys.JuegosGanados, PreferenceKeys.JuegosPerdidos, PreferenceKeys.PistasUsadas })
            Assert.False(s.HasKey(statistic), statistic);
        Assert.Equal(7, s.GetInt(PreferenceKeys.Monedas, 0)); // the hint was paid for all the same
        // The completion is recorded under the own level's key, not in the statistics checked
        // above.
        Assert.Equal(1, s.GetInt(Game.OwnLevels.OwnLevelFolder.KeyOf(4), 0));
    }

    [Fact]
    public void ThreeFloatingLivesRiseTogetherAndEachEndsThreeSecondsAfterItsStart()
    {
        using var kit = Started();
        kit.Tap("Foto");        // life 3
        kit.Frames(30);
        kit.Tap("Foto");        // life 2, half a second later
        kit.Tap("Foto");        // life 1
        kit.Frames(1);
        Assert.True(kit.Element("Text3").Shown && kit.Element("Text2").Shown && kit.Element("Text1").Shown);
        Assert.Contains("Vid1", kit.Log.Lines);
        int firstFrame = kit.Log.Lines.ToList().IndexOf("Vid1");
        // on a step where all three run, they go in the order life 1, 2, 3
        Assert.Equal(new[] { "Vid1", "Vid2", "Vid3" }, kit.Log.Lines.Skip(firstFrame).Take(3));
        // Life 3 started about half a second before the others, so it is now just past three
        // seconds while life 2 is near 2.5. The further 0.6 seconds takes lives 2 and 1 past three
        // as well.
        kit.Seconds(2.5);
        Assert.False(kit.Element("Vida3").Shown); // 3 s after its own start
        Assert.True(kit.Element("Vida2").Shown);
        kit.Seconds(0.6);
        Assert.False(kit.Element("Vida2").Shown);
        Assert.False(kit.Element("Vida1").Shown);
        Assert.False(kit.Element("Text1").Shown);
        // A running animation writes its name to the log as it steps, so a log that stops growing
        // shows that none is left.
        int before = kit.Log.Lines.Count;
        kit.Frames(10);
        Assert.Equal(before, kit.Log.Lines.Count); // the animations have ended
    }

    [Fact]
    public void AFloatingLifeRisesAboutNinetyUnitsBeforeItIsHidden()
    {
        using var kit = Started();
        var life = kit.Element("Vida3");
        float y0 = life.Position.Y;
        kit.Tap("Foto");
        float top = y0;
        // The height is read before each frame, so top keeps the last position at which the life
        // was still visible. The limit of 200 frames is longer than its three seconds and stops
        // the loop if it is never hidden.
        for (int f = 0; f < 200 && life.Shown; f++)
        {
            top = life.Position.Y;
            kit.Frames(1);
        }
        Assert.InRange(top - y0, 88f, 91f);
        Assert.True(life.Opacity < 0.2f);
    }

    [Fact]
    public void AHintCountsDownThreeTwoOneAndMarksTheFirstDifferenceNotFound()
    {
        using var kit = Started(coins: 12);
        // With 1 and 3 found, the first one missing is 2. Its state is ecir[1], because the array
        // counts from zero.
        kit.Tap("Dif1");
        kit.Tap("Dif3");
        kit.Audio.Clear();
        kit.Tap("PistaON");
        Assert.Equal(7, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(1, kit.Store.GetInt(PreferenceKeys.PistasUsadas, 0));
        Assert.Equal("7", kit.Element("Moneda").Text!.Text);
        Assert.Equal(new[] { "PistaSonido" }, kit.Audio.Played);
        Assert.True(kit.Element("Pista2").Shown && kit.Element("DPista2").Shown);
        Assert.False(kit.Element("Pista4").Shown);
        Assert.False(kit.Component<Juego>().ecir[1]); // a hint does not find it
        var countdown = new List<string>();
        for (int s = 0; s < 3; s++)
        {
            // Read before each second passes: 3 at once, 2 after one second and 1 after two. The
            // button returns after the third.
            countdown.Add(kit.Element("ContadorPista").Text!.Text);
            Assert.True(kit.Element("PistaOFF").Shown);
            Assert.False(kit.Element("PistaON").Shown);
            kit.Seconds(1);
        }
        Assert.Equal(new[] { "3", "2", "1" }, countdown);
        Assert.True(kit.Element("PistaON").Shown);
        Assert.False(kit.Element("PistaOFF").Shown);
        Assert.False(kit.Element("Pista2").Shown);
        // The 7 coins left still cover a second hint.
        kit.Tap("PistaON"); // still not found: the next hint marks it again
        Assert.True(kit.Element("Pista2").Shown);
    }

    /// <summary>
    /// Five is the lowest amount that works: 5 coins go down to 0 and the hint appears, while 4
    /// coins stay 4.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void TheHintNeedsFiveCoins(int coins, bool given)
    {
        using var kit = Started(coins: coins);
        kit.Audio.Clear();
        kit.Tap("PistaON");
        Assert.Equal(given, kit.Element("Pista1").Shown);
        Assert.Equal(given ? 0 : 4, kit.Store.GetInt(PreferenceKeys.Monedas, 0));
        Assert.Equal(given ? 1 : 0, kit.Store.GetInt(PreferenceKeys.PistasUsadas, 0));
        Assert.Equal(given ? "0" : "4", kit.Element("Moneda").Text!.Text);
        // What follows concerns only the refusal.
        if (given) return;
        Assert.Equal(new[] { "Error" }, kit.Audio.Played);
        Assert.True(kit.Element("SinMonedas").Shown);
        Assert.False(kit.Element("ZoomIn").Shown || kit.Element("ZoomOut").Shown);
        // 4.9 seconds and then 0.2 more bracket a five-second notice. The zoom buttons stay hidden
        // while it shows and return with its end.
        kit.Seconds(4.9);
        Assert.True(kit.Element("SinMonedas").Shown);
        kit.Seconds(0.2);
        Assert.False(kit.Element("SinMonedas").Shown);
        Assert.True(kit.Element("ZoomIn").Shown && kit.Element("ZoomOut").Shown);
    }
}
