/*
 * Pins down the everyday behaviour of PreferenceStore: reads with a default, one kind of value per
 * key, change tracking, and values that come back from disk unchanged. Setting a key changes
 * memory and marks the store dirty; Flush or Dispose then writes the file, and a clean store
 * writes nothing. Tests of persistence dispose of the writer before opening a second store on the
 * same folder, since an open store holds that folder's lock. Tests that need no disk use InMemory.
 */
using System.Globalization;
using System.Text.Json;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Store;

namespace SpotDiff.Engine.Tests.Store;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A caller that wants to check messages passes its own log; otherwise they go to a log nobody
    /// reads.
    /// </summary>
    private PreferenceStore OpenStore(MemoryLog? log = null) => PreferenceStore.Open(_temp.Saves, log ?? new MemoryLog());

    [Fact]
    public void A_new_player_reads_every_default()
    {
        var log = new MemoryLog();
        using var store = OpenStore(log);

        foreach (string key in SaveKeys.IntKeys)
        {
            // The default belongs to the caller, here 1 for EstadoMusica and 0 for the rest.
            // Reading hands it back without storing it, so the key stays absent and the store
            // clean.
            int expected = key == SaveKeys.EstadoMusica ? 1 : 0;
            Assert.Equal(expected, store.GetInt(key, expected));
            Assert.False(store.HasKey(key));
        }
        Assert.Equal("", store.GetString(SaveKeys.LastRewardTime));
        Assert.Equal(-7, store.GetInt("Nowhere", -7));
        Assert.False(store.IsDirty);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_key_holds_one_kind_and_reading_the_other_kind_gives_the_default()
    {
        using var store = PreferenceStore.InMemory();
        store.SetString("Both", "text");
        Assert.Equal(5, store.GetInt("Both", 5));
        Assert.Equal("text", store.GetString("Both"));

        // Writing the other kind replaces the text, so a key does not hold a number and a text
        // side by side.
        store.SetInt("Both", 12);
        Assert.Equal(12, store.GetInt("Both", 5));
        Assert.Equal("", store.GetString("Both"));

        store.DeleteKey("Both");
        Assert.False(store.HasKey("Both"));
        Assert.Equal(5, store.GetInt("Both", 5));
    }

    [Fact]
    public void Values_survive_a_fresh_instance_on_the_same_folder()
    {
        // A leap day with milliseconds and a -03:00 offset: the store must return the text as
        // given, not a date converted to another zone.
        string date = new DateTimeOffset(2024, 2, 29, 23, 59, 58, 123, TimeSpan.FromHours(-3)).ToString("O", CultureInfo.InvariantCulture);
        // Mixes characters that JSON has to escape, such as quotes, backslashes and control
        // characters, with accents, Japanese and an emoji made of a surrogate pair.
        string awkward = "say \"hi\" \\ back\nslash\ttab \u0001 ñandú 日本語 😀 </script>";
        string oddKey = "key with \"quotes\", : colon, ü and 🎉";

        using (var writer = OpenStore())
        {
            writer.SetInt(SaveKeys.Monedas, 3);
            writer.SetInt(SaveKeys.Idioma, int.MinValue);
            writer.SetInt(SaveKeys.Diferencias, int.MaxValue);
            // n % 4 gives neighbouring levels different values, so keys that were mixed up would
            // show. The reading loop uses -1 as its default, which no level holds, so a lost key
            // cannot pass for a saved 0.
            for (int n = 1; n <= SaveKeys.LevelBlock; n++)
                writer.SetInt(SaveKeys.Level(n), n % 4);
            writer.SetString(SaveKeys.LastRewardTime, date);
            writer.SetString("Awkward", awkward);
            writer.SetString("Empty", "");
            writer.SetInt(oddKey, -1);
            writer.SetInt("Gone", 1);
            writer.DeleteKey("Gone");
            writer.Flush();
            Assert.Equal(1, writer.FileWrites);
        }

        var log = new MemoryLog();
        using var reader = OpenStore(log);
        Assert.Equal(3, reader.GetInt(SaveKeys.Monedas, 0));
        Assert.Equal(int.MinValue, reader.GetInt(SaveKeys.Idioma, 0));
        Assert.Equal(int.MaxValue, reader.GetInt(SaveKeys.Diferencias, 0));
        for (int n = 1; n <= SaveKeys.LevelBlock; n++)
            Assert.Equal(n % 4, reader.GetInt(SaveKeys.Level(n), -1));
        Assert.Equal(date, reader.GetString(SaveKeys.LastRewardTime));
        Assert.Equal(awkward, reader.GetString("Awkward"));
        // An empty text is still a stored value; GetString returns "" for a missing key too, so
        // HasKey has to tell them apart.
        Assert.True(reader.HasKey("Empty"));
        Assert.Equal(-1, reader.GetInt(oddKey, 0));
        Assert.False(reader.HasKey("Gone"));
        // Loading values from the file must not count as a change.
        Assert.False(reader.IsDirty);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_value_for_the_run_is_read_but_never_saved_until_the_key_is_written()
    {
        using (var store = OpenStore())
        {
            store.SetInt("Idioma", 2);
            // The value for the run covers the saved 2 while this store is open, but disposing
            // writes the 2.
            store.SetIntForRun("Idioma", 8);
            Assert.Equal(8, store.GetInt("Idioma", 0));
            Assert.True(store.IsForRun("Idioma"));
        }
        using (var store = OpenStore())
        {
            Assert.Equal(2, store.GetInt("Idioma", 0));
            store.SetIntForRun("Idioma", 8);
            // An ordinary write ends the value for the run, so the 4 is both read and saved.
            store.SetInt("Idioma", 4);
            Assert.False(store.IsForRun("Idioma"));
        }
        using var reread = OpenStore();
        Assert.Equal(4, reread.GetInt("Idioma", 0));
    }

    [Fact]
    public void The_file_lists_keys_in_ordinal_order()
    {
        using (var store = OpenStore())
        {
            // The keys go in out of order on purpose. Ordinal order goes by character code:
            // capitals, then the underscore, small letters and the accented letter last, where a
            // cultural order would put a before B.
            foreach (string key in new[] { "b", "Nivel:010", "B", "a", "Nivel:002", "é", "_" })
                store.SetInt(key, 1);
            store.SetString("z", "last");
            store.SetString("A", "first");
            store.Flush();
        }

        using var json = JsonDocument.Parse(File.ReadAllBytes(_temp.File("prefs.json")));
        var root = json.RootElement;
        Assert.Equal("spotdiff-prefs", root.GetProperty("format").GetString());
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        string[] ints = root.GetProperty("ints").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "B", "Nivel:002", "Nivel:010", "_", "a", "b", "é" }, ints);
        string[] texts = root.GetProperty("texts").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "A", "z" }, texts);
    }

    [Fact]
    public void Many_writes_in_one_frame_make_one_file_write()
    {
        using var store = OpenStore();
        // 504 levels and 7 counters: what finishing a game can touch in one frame.
        for (int n = 1; n <= SaveKeys.LevelBlock; n++)
            store.SetInt(SaveKeys.Level(n), 2);
        foreach (string key in SaveKeys.IntKeys.Take(7))
            store.SetInt(key, 9);
        // Setting values does not touch the disk, however many there are.
        Assert.Equal(0, store.FileWrites);

        store.Flush();
        // The second flush finds nothing changed and must leave the count at 1.
        store.Flush();
        Assert.Equal(1, store.FileWrites);
        Assert.False(store.IsDirty);

        store.SetInt(SaveKeys.Monedas, 10);
        store.Flush();
        Assert.Equal(2, store.FileWrites);
    }

    [Fact]
    public void Writing_the_value_a_key_already_holds_does_not_dirty_the_store()
    {
        // The values have to come from an earlier store, so that the next one starts clean with
        // them already loaded.
        using (var first = OpenStore())
        {
            first.SetInt(SaveKeys.Idioma, 2);
            first.SetString(SaveKeys.LastRewardTime, "then");
            first.Flush();
        }

        using var store = OpenStore();
        store.SetInt(SaveKeys.Idioma, 2);
        store.SetString(SaveKeys.LastRewardTime, "then");
        // Deleting a key that was not there changes nothing, so it must not cause a save either.
        store.DeleteKey("NeverWritten");
        Assert.False(store.IsDirty);
        store.Flush();
        Assert.Equal(0, store.FileWrites);

        // Same number, other kind: the key changes.
        store.SetString(SaveKeys.Idioma, "2");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        // Zero is what a reader would often get by default, but storing it adds a key and
        // therefore counts as a change.
        store.SetInt("New", 0);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Disposing_saves_what_is_left()
    {
        var store = OpenStore();
        store.SetInt(SaveKeys.JuegosGanados, 4);
        // Dispose is called by hand so that the write count can be read afterwards; it also frees
        // the lock for the reader.
        store.Dispose();
        Assert.Equal(1, store.FileWrites);

        using var reader = OpenStore();
        Assert.Equal(4, reader.GetInt(SaveKeys.JuegosGanados, 0));
    }

    [Fact]
    public void An_in_memory_store_never_touches_the_disk()
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt(SaveKeys.Monedas, 1);
        Assert.True(store.IsDirty);
        store.Flush();
        // Flush settles the change even though there is no file to write, so an in-memory store
        // does not stay dirty.
        Assert.False(store.IsDirty);
        Assert.Equal(0, store.FileWrites);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt(SaveKeys.Monedas, 0));
    }

    [Fact]
    public void A_German_culture_round_trips_the_same_values()
    {
        // The culture outlives the test on its thread, so it is put back in the finally block even
        // when a check fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            string when = new DateTime(2025, 12, 31, 8, 5, 0, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);
            using (var writer = OpenStore())
            {
                writer.SetInt(SaveKeys.Monedas, 1234567);
                writer.SetInt(SaveKeys.Idioma, -42);
                writer.SetInt(SaveKeys.Level(7), 1);
                writer.SetString(SaveKeys.LastRewardTime, when);
                writer.Flush();
            }

            // German number formatting would group the digits as 1.234.567, which is not a JSON
            // integer, so the raw text is checked as well as the values read back.
            string text = File.ReadAllText(_temp.File("prefs.json"));
            Assert.Contains("\"Monedas\": 1234567", text);
            Assert.Contains("\"Nivel:007\": 1", text);

            using var reader = OpenStore();
            Assert.Equal(1234567, reader.GetInt(SaveKeys.Monedas, 0));
            Assert.Equal(-42, reader.GetInt(SaveKeys.Idioma, 0));
            Assert.Equal(1, reader.GetInt("Nivel:007", 0));
            Assert.Equal(when, reader.GetString(SaveKeys.LastRewardTime));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_folder_and_files_are_private_to_the_user()
    {
        if (OperatingSystem.IsWindows())
            return;

        using (var store = OpenStore())
        {
            // Checked before anything is saved: the folder must already be private once the store
            // is open.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(_temp.Saves));
            store.SetInt(SaveKeys.Monedas, 1);
            store.Flush();
            // A second save is needed because the first one leaves no backup whose mode could be
            // checked.
            store.SetInt(SaveKeys.Monedas, 2);
            store.Flush();
        }

        var privateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(privateFile, File.GetUnixFileMode(_temp.File("prefs.json")));
        Assert.Equal(privateFile, File.GetUnixFileMode(_temp.File("prefs.json.bak")));
    }

    [Fact]
    public void Lone_surrogates_are_refused_because_they_would_not_read_back()
    {
        using var store = PreferenceStore.InMemory();
        // A surrogate without its partner has no UTF-8 form, so it is refused at once, as a key or
        // within a text.
        Assert.Throws<ArgumentException>(() => store.SetInt("bad\ud800", 1));
        Assert.Throws<ArgumentException>(() => store.SetString("ok", "bad\udc00x"));
        // A complete pair is an ordinary character and must be accepted.
        store.SetString("ok", "pair \ud83d\ude00");
        // Asking about such a key answers false instead of throwing, and shows that the refused
        // write left nothing behind.
        Assert.False(store.HasKey("bad\ud800"));
    }
}
