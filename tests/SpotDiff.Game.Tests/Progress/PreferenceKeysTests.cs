/*
 * Checks the names of the saved preferences and how a real session treats bad values under them.
 * The first test needs no session, only a changed culture. The second writes a save into a fresh
 * folder, starts the game on it without a window and reads the values through the world's store.
 */
using System.Globalization;
using SpotDiff.Engine.Audio;
using SpotDiff.Engine.Hosting;
using SpotDiff.Engine.Time;

namespace SpotDiff.Game.Tests.Progress;

public class PreferenceKeysTests
{
    [Fact]
    public void Level_keys_have_three_digits_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Number formatting follows the current culture by default, and a key that varied with
            // it would lose saved levels. The finally block restores the old culture for whatever
            // runs next.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");
            Assert.Equal("Nivel:001", PreferenceKeys.Level(1));
            // LevelBlock is 504, the highest number allowed: 0 and 505 just outside the range
            // throw.
            Assert.Equal("Nivel:504", PreferenceKeys.Level(PreferenceKeys.LevelBlock));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => PreferenceKeys.Level(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PreferenceKeys.Level(505));
        Assert.Equal(PreferenceKeys.IntKeys.Count, PreferenceKeys.IntKeys.Distinct().Count());
    }

    [Fact]
    public void In_the_games_session_a_hand_edited_counter_reads_as_missing_and_the_effects_follow_their_switch()
    {
        var data = Path.Combine(Path.GetTempPath(), "spotdiff-keys-" + Guid.NewGuid().ToString("N"));
        // The save must exist before the session is created on this folder.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            $$$"""{"format":"spotdiff-prefs","version":1,"ints":{"Monedas":-3,"DebugTime":{{{PreferenceKeys.MaxDebugHours + 1}}},"Idioma":1},"texts":{}}""");
        var options = new GameOptions { Headless = true, ContentDir = GameTestKit.ShippedContent, DataDir = data };
        using (var session = GameSession.Create(options, new SpotDiffGame(), new RecordingAudio(),
                   new ManualDeviceClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.FromHours(1)))))
        {
            var store = session.World.Store;
            // A count of -3, and hours one above the maximum, are both answered with the default
            // passed in, here 0.
            Assert.Equal(0, store.GetInt(PreferenceKeys.Monedas, 0));
            Assert.Equal(0, store.GetInt(PreferenceKeys.DebugTime, 0));
            // The save has no entry for the effects, and missing means on. Storing 0 takes effect
            // at once, without a restart.
            Assert.True(session.World.EffectsOn());
            store.SetInt(PreferenceKeys.EstadoEfectos, 0);
            Assert.False(session.World.EffectsOn());
        }
        Directory.Delete(data, recursive: true);
    }
}
