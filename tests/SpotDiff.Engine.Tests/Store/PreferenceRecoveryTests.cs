/*
 * Puts broken, missing or blocked files into a temporary save folder, opens a PreferenceStore on
 * it and checks the values, log lines and files that result. On opening, the store tries the main
 * file, then the .bak backup, then defaults, and an unreadable main file is moved to a .corrupt
 * name. A single bad value is milder: it costs its key and the file stays. Later tests block the
 * writing side and check that play goes on in memory, with one warning and a retry at the next
 * Flush. The test framework makes a new instance for each case, so the folder and the log start
 * empty.
 */
using System.Text;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Store;

namespace SpotDiff.Engine.Tests.Store;

/// <summary>What the store does with damaged, missing or unwritable save files.</summary>
public sealed class PreferenceRecoveryTests : IDisposable
{
    /// <summary>
    /// An intact save, used whole as the good backup and cut in half as a damaged file. Tests
    /// expect its 7 and its date back after a rescue.
    /// </summary>
    private const string GoodSave =
        """{"format":"spotdiff-prefs","version":1,"ints":{"Monedas":7,"Nivel:001":1},"texts":{"LastRewardTime":"2025-01-02T03:04:05.0000000Z"}}""";

    /// <summary>
    /// Pastes the two sections in as raw text, so a test can write duplicate keys and wrong types
    /// that a serializer would not produce.
    /// </summary>
    private static string Save(string ints, string texts = "{}") =>
        $$"""{"format":"spotdiff-prefs","version":1,"ints":{{ints}},"texts":{{texts}}}""";

    /// <summary>
    /// These make the whole file count as unreadable, unlike a wrong-typed value, which costs one
    /// key. Well-formed JSON can still be damage: a higher version, a missing section, a key given
    /// twice, or a key present under both ints and texts.
    /// </summary>
    private static readonly Dictionary<string, byte[]> DamagedFiles = new()
    {
        ["truncated JSON"] = Encoding.UTF8.GetBytes(GoodSave[..(GoodSave.Length / 2)]),
        ["garbage bytes"] = [0xFF, 0x00, 0x13, 0x9C, 0x7B, 0x22, 0xFE],
        ["empty file"] = [],
        ["another format"] = Encoding.UTF8.GetBytes("""{"format":"other","version":1,"ints":{},"texts":{}}"""),
        ["newer version"] = Encoding.UTF8.GetBytes("""{"format":"spotdiff-prefs","version":2,"ints":{},"texts":{}}"""),
        ["array at the top"] = Encoding.UTF8.GetBytes("[1,2,3]"),
        ["no texts object"] = Encoding.UTF8.GetBytes("""{"format":"spotdiff-prefs","version":1,"ints":{}}"""),
        ["duplicate key"] = Encoding.UTF8.GetBytes(Save("""{"Monedas":1,"Monedas":2}""")),
        ["key of both kinds"] = Encoding.UTF8.GetBytes(Save("""{"Monedas":1}""", """{"Monedas":"1"}""")),
    };

    /// <summary>
    /// Hands out names instead of bytes, so the test cases stay readable, and the test looks the
    /// bytes up again. Nine kinds of damage, with and without a good backup, make 18 cases.
    /// </summary>
    public static TheoryData<string, bool> DamagedCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in DamagedFiles.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    private readonly TempFolder _temp = new();
    private readonly MemoryLog _log = new();

    /// <summary>
    /// The folder is made up front because the tests place files in it before a store is opened.
    /// </summary>
    public PreferenceRecoveryTests() => Directory.CreateDirectory(_temp.Saves);

    public void Dispose() => _temp.Dispose();

    private string MainFile => _temp.File("prefs.json");
    private string BackupFile => _temp.File("prefs.json.bak");

    private PreferenceStore OpenStore(ILog? log = null) => PreferenceStore.Open(_temp.Saves, log ?? _log);

    /// <summary>
    /// The entries are raw JSON. 1e3 is a whole number in value but is refused as written,
    /// 2147483648 is one above the largest int, and -2147483649 is one below the smallest. The
    /// doubled backslash puts the JSON escape of a lone surrogate into the file.
    /// </summary>
    [Theory]
    [InlineData("ints", "\"Monedas\": 5.5", "ints.\"Monedas\" is 5.5, not a 32-bit integer")]
    [InlineData("ints", "\"Monedas\": 1e3", "ints.\"Monedas\" is 1e3, not a 32-bit integer")]
    [InlineData("ints", "\"Monedas\": \"5\"", "ints.\"Monedas\" is \"5\", not a 32-bit integer")]
    [InlineData("ints", "\"Monedas\": null", "ints.\"Monedas\" is null, not a 32-bit integer")]
    [InlineData("ints", "\"Monedas\": 2147483648", "not a 32-bit integer")]
    [InlineData("ints", "\"Monedas\": -2147483649", "not a 32-bit integer")]
    [InlineData("ints", "\"Monedas\": [1]", "ints.\"Monedas\" is an array")]
    [InlineData("ints", "\"\\ud800\": 1", "a key in ints is not valid Unicode")]
    [InlineData("texts", "\"Nombre\": 5", "texts.\"Nombre\" is 5, not a text")]
    [InlineData("texts", "\"Nombre\": \"\\ud800\"", "texts.\"Nombre\" is not valid Unicode")]
    public void A_wrong_typed_value_costs_only_its_key(string section, string entry, string reported)
    {
        // The bad entry shares its section with a good key, so the test can tell the loss of one
        // key from the loss of a section.
        string ints = section == "ints" ? $"{{ {entry}, \"Nivel:001\": 1 }}" : """{ "Nivel:001": 1 }""";
        string texts = section == "texts" ? $"{{ {entry}, \"LastRewardTime\": \"x\" }}" : """{ "LastRewardTime": "x" }""";
        File.WriteAllText(MainFile, Save(ints, texts));

        using var store = OpenStore();

        // The file must stay in place with no corrupt copy, since it could be read apart from one
        // key.
        Assert.True(File.Exists(MainFile));
        Assert.False(File.Exists(_temp.File("prefs.json.corrupt")));
        Assert.Equal(1, store.GetInt("Nivel:001", 0));
        Assert.Equal("x", store.GetString(SaveKeys.LastRewardTime));
        Assert.False(store.HasKey("Monedas") || store.HasKey("Nombre"));
        string line = Assert.Single(_log.Lines);
        Assert.Contains(reported, line);
        Assert.EndsWith("that key counts as missing", line);
    }

    [Theory]
    [InlineData(SaveKeys.Monedas, -1, 0)]
    [InlineData(SaveKeys.DebugTime, 100_000_000, 0)]
    [InlineData(SaveKeys.DebugTime, -70_000_000, 0)]
    [InlineData(SaveKeys.Errores, int.MinValue, 0)]
    public void A_value_outside_its_range_counts_as_missing_with_one_warning(string key, int saved, int fallback)
    {
        File.WriteAllText(MainFile, Save($$"""{ "{{key}}": {{saved}} }"""));
        using var store = OpenStore();
        // The range rule is set after the file has been loaded, so it has to act when a value is
        // read.
        store.RangeOf = SaveKeys.RangeOf;
        Assert.Equal(fallback, store.GetInt(key, fallback));
        // The second read must give the fallback again without adding a second warning.
        Assert.Equal(fallback, store.GetInt(key, fallback));
        Assert.Contains($"the saved {key} {saved} is outside", Assert.Single(_log.Lines));
    }

    /// <summary>
    /// In the first row the plain sum would pass int.MaxValue by 3 and wrap to a negative number;
    /// instead it stops at the limit. The last row does the same at the lower end, and 3 - 5 = -2
    /// shows that going below zero is allowed.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(3, -5, -2)]
    [InlineData(int.MinValue + 1, -5, int.MinValue)]
    public void Counters_are_held_at_the_32_bit_limits(int start, int amount, int expected)
    {
        using var store = PreferenceStore.InMemory();
        store.SetInt("Cuenta", start);
        // AddInt returns the value after limiting, which is also what it stores.
        Assert.Equal(expected, store.AddInt("Cuenta", amount));
        Assert.Equal(expected, store.GetInt("Cuenta", 0));
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void A_damaged_save_is_moved_aside_and_reported(string damage, bool goodBackup)
    {
        byte[] damaged = DamagedFiles[damage];
        File.WriteAllBytes(MainFile, damaged);
        if (goodBackup)
            File.WriteAllText(BackupFile, GoodSave);

        using var store = OpenStore();

        Assert.False(File.Exists(MainFile));
        // The bytes are compared, so the damaged file must be moved as it was and not rewritten.
        Assert.Equal(damaged, File.ReadAllBytes(_temp.File("prefs.json.corrupt")));
        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("warning: saved game " + MainFile + " could not be read (", line);
        Assert.Contains("moved to prefs.json.corrupt", line);
        Assert.EndsWith(goodBackup ? "starting from the backup prefs.json.bak" : "starting from defaults", line);

        Assert.Equal(goodBackup ? 7 : 0, store.GetInt(SaveKeys.Monedas, 0));
        Assert.Equal(goodBackup ? "2025-01-02T03:04:05.0000000Z" : "", store.GetString(SaveKeys.LastRewardTime));

        // Starting from the backup rewrites the main file at once, so the next start needs no rescue.
        store.Flush();
        // With no backup nothing has changed from the defaults, so the flush has nothing to write
        // and the count stays 0.
        Assert.Equal(goodBackup ? 1 : 0, store.FileWrites);
    }

    [Fact]
    public void Each_damaged_save_keeps_its_own_corrupt_copy()
    {
        // The store is disposed at the end of each round, which frees the lock for the next.
        // Nothing was set, so no main file is written, and each round puts a new damaged one
        // there.
        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(MainFile, "not json " + round);
            using var store = OpenStore();
        }

        Assert.Equal("not json 0", File.ReadAllText(_temp.File("prefs.json.corrupt")));
        Assert.Equal("not json 1", File.ReadAllText(_temp.File("prefs.json.corrupt.1")));
        Assert.Equal("not json 2", File.ReadAllText(_temp.File("prefs.json.corrupt.2")));
        // The log is shared by the three stores and gains one line a round, so index 2 belongs to
        // the last.
        Assert.Contains("moved to prefs.json.corrupt.2", _log.Lines[2]);
    }

    [Fact]
    public void A_damaged_save_with_a_damaged_backup_starts_from_defaults()
    {
        File.WriteAllText(MainFile, "{");
        File.WriteAllText(BackupFile, Save("""{"Monedas":1,"Monedas":2}"""));

        using var store = OpenStore();

        Assert.Equal(0, store.GetInt(SaveKeys.Monedas, 0));
        // Both failures are told in one line, so the player is not warned twice about one start.
        string line = Assert.Single(_log.Lines);
        Assert.Contains("the backup prefs.json.bak could not be read either (key \"Monedas\" appears twice)", line);
        Assert.EndsWith("starting from defaults", line);
    }

    [Fact]
    public void A_save_cut_between_its_renames_starts_from_the_backup_and_drops_the_leftovers()
    {
        // This is the folder after a stop in mid-save: the old save has already become the backup,
        // the new one has not yet taken the main name, and two unfinished temporary files remain.
        File.WriteAllText(BackupFile, GoodSave);
        File.WriteAllText(_temp.File("prefs.json.tmp"), "{\"format\":\"spotd");
        File.WriteAllText(_temp.File("prefs.json.bak.tmp"), "");

        using (var store = OpenStore())
        {
            Assert.Equal(7, store.GetInt(SaveKeys.Monedas, 0));
            // The temporary files are deleted on opening and are not used as a source of values.
            Assert.False(File.Exists(_temp.File("prefs.json.tmp")));
            Assert.False(File.Exists(_temp.File("prefs.json.bak.tmp")));
            // A good backup makes this a note; when the backup is damaged too, it is a warning.
            Assert.StartsWith("note: saved game " + MainFile + " is missing; starting from the backup", Assert.Single(_log.Lines));
        }

        // The exit flush restored the main file; the next start reads it quietly.
        var quiet = new MemoryLog();
        // A log of its own shows that the second start has nothing to report.
        using var again = OpenStore(quiet);
        Assert.True(File.Exists(MainFile));
        Assert.Equal(7, again.GetInt(SaveKeys.Monedas, 0));
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void A_missing_save_with_a_damaged_backup_starts_from_defaults()
    {
        File.WriteAllBytes(BackupFile, [0x00]);

        using var store = OpenStore();

        // HasKey tells a missing key from a stored zero, which GetInt with a default of 0 could
        // not.
        Assert.False(store.HasKey(SaveKeys.Monedas));
        Assert.StartsWith("warning: saved game " + MainFile + " is missing and the backup prefs.json.bak could not be read either", Assert.Single(_log.Lines));
    }

    [Fact]
    public void The_backup_is_the_save_before_the_last_one()
    {
        using var store = OpenStore();
        store.SetInt(SaveKeys.Monedas, 1);
        store.Flush();
        // The first save replaces nothing, so there is no earlier file to keep.
        Assert.False(File.Exists(BackupFile));

        store.SetInt(SaveKeys.Monedas, 2);
        store.Flush();
        store.SetInt(SaveKeys.Monedas, 3);
        store.Flush();

        // After saves of 1, 2 and 3 the main file holds 3 and the backup 2; the 1 is gone.
        Assert.Contains("\"Monedas\": 3", File.ReadAllText(MainFile));
        Assert.Contains("\"Monedas\": 2", File.ReadAllText(BackupFile));
        // The full listing proves that no temporary file outlives a save. The lock file is there
        // because the store is still open.
        Assert.Equal(["prefs.json", "prefs.json.bak", "prefs.lock"], Directory.GetFiles(_temp.Saves).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_once_and_retried()
    {
        using var store = OpenStore();
        store.SetInt(SaveKeys.Monedas, 5);
        store.Flush();

        // A plain file where the folder was: every save fails the same way, even as root.
        Directory.Delete(_temp.Saves, recursive: true);
        File.WriteAllText(_temp.Saves, "in the way");
        store.SetInt(SaveKeys.Monedas, 6);
        // The flushes stand for three frames that fail in the same way, and must add one warning
        // between them.
        for (int frame = 0; frame < 3; frame++)
            store.Flush();

        // FileWrites counts saves that succeeded, so it still shows just the one from before the
        // folder was lost. The store stays dirty, which is what makes a later Flush try again.
        Assert.Equal(1, store.FileWrites);
        Assert.True(store.IsDirty);
        Assert.True(store.SaveFailing);
        Assert.Equal(6, store.GetInt(SaveKeys.Monedas, 0));
        string warning = Assert.Single(_log.Lines);
        Assert.StartsWith("warning: the game could not be saved to " + MainFile, warning);

        // No value is set after the obstacle goes: the pending change alone must make Flush create
        // the folder again and write.
        File.Delete(_temp.Saves);
        store.Flush();

        Assert.Equal(2, store.FileWrites);
        Assert.False(store.IsDirty);
        Assert.False(store.SaveFailing);
        Assert.Equal("note: the game was saved to " + MainFile + " again", _log.Lines[^1]);
        using var reader = OpenStore(new MemoryLog());
        Assert.Equal(6, reader.GetInt(SaveKeys.Monedas, 0));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_still_gives_a_working_store()
    {
        // No folder can be made beneath a plain file, so opening cannot prepare the save folder.
        File.WriteAllText(_temp.File("blocker"), "");

        using var store = PreferenceStore.Open(Path.Combine(_temp.File("blocker"), "spotdiff"), _log);
        store.SetInt(SaveKeys.Monedas, 1);
        store.Flush();

        // The value lives in memory although nothing reached the disk. The first warning comes
        // from opening and the second from the failed flush.
        Assert.Equal(1, store.GetInt(SaveKeys.Monedas, 0));
        Assert.Equal(0, store.FileWrites);
        Assert.StartsWith("warning: saved-game folder", _log.Lines[0]);
        Assert.StartsWith("warning: the game could not be saved", _log.Lines[1]);
    }

    [Fact]
    public void A_backup_that_cannot_be_replaced_does_not_stop_the_save()
    {
        // Leaves a main file behind and frees the lock, so that later saves have something to back
        // up.
        using (var first = OpenStore())
        {
            first.SetInt(SaveKeys.Monedas, 1);
            first.Flush();
        }
        // a folder where the backup goes: the rename over it fails for root too
        Directory.CreateDirectory(BackupFile);
        using var store = OpenStore();
        for (int coins = 2; coins <= 4; coins++)
        {
            store.SetInt(SaveKeys.Monedas, coins);
            store.Flush();
        }

        Assert.False(store.SaveFailing);
        // The three saves each count as written, though the backup step failed every time, and one
        // warning covers them.
        Assert.Equal(3, store.FileWrites);
        Assert.Contains("\"Monedas\": 4", File.ReadAllText(MainFile));
        string warning = Assert.Single(_log.Lines);
        Assert.StartsWith($"warning: the backup {BackupFile} could not be replaced (", warning);
        Assert.EndsWith("the game is saved without it", warning);
        // The copy prepared for the backup must be removed when it cannot be renamed into place.
        Assert.False(File.Exists(BackupFile + ".tmp"));
    }

    [Fact]
    public void A_damaged_save_with_no_backup_says_where_it_was_kept()
    {
        File.WriteAllText(MainFile, "{ not a save");
        // The path is given when the player really starts over, so that the game can say where the
        // old save went.
        using (var store = OpenStore())
            Assert.Equal(_temp.File("prefs.json.corrupt"), store.ResetCopyPath);

        File.WriteAllText(MainFile, "{ not a save either");
        File.WriteAllText(BackupFile, GoodSave);
        // This save was damaged too, but the backup restored the progress, so there is no reset to
        // tell of.
        using (var store = OpenStore())
            Assert.Null(store.ResetCopyPath);
    }

    [Fact]
    public void A_folder_made_open_to_others_is_made_private()
    {
        // Windows has no Unix file modes, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_temp.Saves);
        // The bits are read, write and execute for the owner, and read and execute for group and
        // others. Opening the store must take the last two sets away.
        File.SetUnixFileMode(_temp.Saves, (UnixFileMode)0b111_101_101);
        using var store = OpenStore();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_temp.Saves));
    }
}
