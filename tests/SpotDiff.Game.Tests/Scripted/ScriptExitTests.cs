/*
 * Runs the real program headless on short scripts and checks its exit status together with what it
 * wrote to the error stream. In these cases 0 means the run met its script, 1 that an expectation
 * or a press failed, and 2 that the script, an option, the save folder or the first screen was
 * refused. The runs go through ScriptedPlay, which gives each a fresh folder and hands back the
 * status, the captured errors and the path of the save folder. Where a refusal must take one line,
 * Assert.Single over the non-empty lines fails on both silence and extra output.
 */
namespace SpotDiff.Game.Tests.Scripted;

public class ScriptExitTests
{
    /// <summary>
    /// Both presses move the same counter, so Contador reads 2 and the log is expected to hold a
    /// line for each count. The time is quoted in both places because its text must come back
    /// exactly as it was written.
    /// </summary>
    private const string PressThrough = """
        # the test screen's button counts
        expect screen Test
        press TestPanel.Pulsar
        press Boton
        expect text Contador 2
        expect log Pulsar 1
        expect log Pulsar 2
        pref Monedas 7
        pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"
        frames 2
        expect pref Monedas 7
        expect pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"
        expect pref Errores missing
        """;

    [Fact]
    public void AScriptThatMeetsEveryExpectationExitsWithZeroAndItsWritesReachTheDisk()
    {
        var (exit, errors, data) = ScriptedPlay.Run(PressThrough, "--screen", "Test");
        // The captured errors serve as the assertion's message, so a failing run shows the script
        // line that stopped it.
        Assert.True(exit == 0, errors);
        // The file can still be read here because ScriptedPlay deletes the run folders only when
        // the test process ends.
        var saved = File.ReadAllText(Path.Combine(data, "prefs.json"));
        Assert.Contains("\"Monedas\"", saved);
    }

    [Theory]
    [InlineData("press Boton\nexpect text Contador 5\n", 1, "play.script:2: expect text Contador 5: expected \"5\", found \"1\"")]
    [InlineData("expect screen Menu\n", 1, "expected screen 'Menu', found 'Test'")]
    [InlineData("press Fantasma\n", 1, "press Fantasma: expected a shown element 'Fantasma' that takes taps, found no element of that name")]
    [InlineData("expect log Nunca\n", 1, "expected a log line \"Nunca\"")]
    [InlineData("volar alto\n", 2, "unknown command 'volar'")]
    [InlineData("wait mucho\n", 2, "'mucho' is not a number")]
    [InlineData("key TAB\n", 2, "play.script:1: key takes one of ")]
    public void AFailureNamesItsLineWhatWasExpectedAndWhatWasFound(string script, int code, string message)
    {
        var (exit, errors, _) = ScriptedPlay.Run(script, "--screen", "Test");
        Assert.Equal(code, exit);
        Assert.Contains(message, errors);
    }

    /// <summary>
    /// Each entry pairs a script with part of its message. Non-finite values are reported as not
    /// being numbers, finite ones by the range they miss. In the last entry 870000 hours is about
    /// 99 years, so the year 9999 is passed only after some eighty lines; its expected text
    /// therefore starts after the line number.
    /// </summary>
    public static IEnumerable<object[]> NumbersTheGameCannotPlay() =>
    [
        ["wait 1e30", "play.script:1: wait takes seconds from 0 to 3600, not 1e30"],
        ["wait NaN", "play.script:1: 'NaN' is not a number"],
        ["frames 2147483647", "play.script:1: frames takes a whole number from 0 to 216000"],
        ["clock 1e12", "play.script:1: clock takes hours"],
        ["clock -Infinity", "play.script:1: '-Infinity' is not a number"],
        ["drag 100 100 1e12 100 0.5", "play.script:1: drag takes coordinates"],
        ["drag 100 100 200 100 1e12", "play.script:1: drag takes seconds"],
        ["tap 5 NaN", "play.script:1: 'NaN' is not a number"],
        // Each line is within bounds, but together they would carry the clock past the year 9999.
        [string.Join('\n', Enumerable.Repeat("clock 870000", 100)), ": the device clock"],
    ];

    [Theory]
    [MemberData(nameof(NumbersTheGameCannotPlay))]
    public void ANonFiniteOrAbsurdNumberInAScriptIsAUsageErrorNamingItsLine(string script, string message)
    {
        var (exit, errors, _) = ScriptedPlay.Run(script + "\n", "--screen", "Test");
        Assert.Equal(2, exit);
        // Assert.Single returns the only line, so the same statement checks the count and gives
        // the text to search.
        Assert.Contains(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The first two values are well-formed times outside the accepted years, while the third is no
    /// time at all, hence the two messages.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31T23:00:00+00:00", "--clock takes a time from the year 1900 to 9000")]
    [InlineData("0001-01-02T00:00:00+00:00", "--clock takes a time from the year 1900 to 9000")]
    [InlineData("yesterday", "--clock takes an ISO-8601 time")]
    public void AClockAtTheEndsOfTheCalendarIsRefusedInOneLine(string value, string message)
    {
        var (exit, errors, _) = ScriptedPlay.Run("frames 1\n", "--screen", "Test", "--clock", value);
        Assert.Equal(2, exit);
        Assert.Contains(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// The values cover non-finite numbers, one below 0.001, a negative one and one above 1. The
    /// message must repeat the value as it was typed.
    /// </summary>
    [Theory]
    [InlineData("nan")]
    [InlineData("Infinity")]
    [InlineData("1e-30")]
    [InlineData("-0.1")]
    [InlineData("2")]
    public void AFrameTimeThatIsNotAPlayableFrameIsRefusedInOneLine(string value)
    {
        var (exit, errors, _) = ScriptedPlay.Run("frames 1\n", "--screen", "Test", "--frame-time", value);
        Assert.Equal(2, exit);
        Assert.StartsWith($"SpotDiff: --frame-time takes seconds from 0.001 to 1, not '{value}'", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--cache-dir")]
    [InlineData("--content")]
    [InlineData("--script")]
    [InlineData("--log")]
    public void AnEmptyFileOrFolderNameIsRefusedInOneLineNamingTheOption(string option)
    {
        // ScriptedPlay already passes --script and --data-dir with good values and adds these
        // arguments after them, so for those two the option appears twice and the empty one must
        // still be refused.
        var (exit, errors, _) = ScriptedPlay.Run("frames 1\n", "--screen", "Test", option, "");
        Assert.Equal(2, exit);
        Assert.Equal($"SpotDiff: {option} takes a file or folder name, not an empty value", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>The one-copy lock is a regular file of the save folder's own: never a folder that turns it off, never a link written through.</summary>
    [Fact]
    public void ALockFileThatIsAFolderStopsTheStartInOneLineAndALinkIsNeverFollowed()
    {
        // The folder is put in the lock's place before the program starts, so the start itself has
        // to notice it.
        var (exit, errors, _) = ScriptedPlay.RunOnFolder(data => Directory.CreateDirectory(Path.Combine(data, "prefs.lock")), "frames 1\n", "--screen", "Test");
        Assert.Equal(2, exit);
        Assert.Contains("prefs.lock is a folder, not a file", Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        // Nothing exists at this random path, so a file found there after the run could only have
        // come from writing through the link.
        var pointed = Path.Combine(Path.GetTempPath(), "spotdiff-lock-target-" + Guid.NewGuid().ToString("N"));
        (exit, errors, var folder) = ScriptedPlay.RunOnFolder(data => File.CreateSymbolicLink(Path.Combine(data, "prefs.lock"), pointed), "frames 1\n", "--screen", "Test");
        Assert.True(exit == 0, errors);
        Assert.False(File.Exists(pointed));
        // LinkTarget is null for a path that is not a link, so the link placed before the run must
        // be gone. Unlike the folder, it does not stop the start.
        Assert.Null(new FileInfo(Path.Combine(folder, "prefs.lock")).LinkTarget);
    }

    [Theory]
    [InlineData("folder", "the log cannot be written there")]
    [InlineData("missing folder", "the log cannot be written there")]
    [InlineData("/dev/full", "No space left on device")]
    public void ALogThatCannotBeWrittenIsRefusedInOneLineNamingTheOption(string target, string message)
    {
        // The device exists only on some systems; elsewhere this case returns early and counts as
        // passed.
        if (target == "/dev/full" && !File.Exists(target)) return;
        // The first two names stand for paths built at run time: an existing folder, and a file
        // whose parent folder does not exist. Anything else is used as the path itself.
        string path = target switch
        {
            "folder" => Path.GetTempPath(),
            "missing folder" => Path.Combine(Path.GetTempPath(), "spotdiff-no-such-" + Guid.NewGuid().ToString("N"), "game.log"),
            _ => target,
        };
        var (exit, errors, _) = ScriptedPlay.Run("frames 1\n", "--screen", "Test", "--log", path);
        Assert.Equal(2, exit);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"SpotDiff: --log {path}: ", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void AnUnknownFirstScreenIsAContentErrorWithStatusTwo()
    {
        var (exit, errors, _) = ScriptedPlay.Run("frames 1\n", "--screen", "Nowhere");
        Assert.Equal(2, exit);
        // The whole output is searched here, so this case does not require the error to fit on one
        // line.
        Assert.Contains("no screen named 'Nowhere'", errors);
        Assert.DoesNotContain("   at ", errors); // no stack trace
    }

    [Fact]
    public void EveryShippedScreenReadsAndChecks()
    {
        // Run prepares no save folder, it only names one, so finding it afterwards would mean that
        // the program had created it.
        var (exit, errors, data) = ScriptedPlay.Run("", "--check-content");
        Assert.True(exit == 0, errors);
        // Nor does it touch the save folder (a first start's language, say, is not written).
        Assert.False(Directory.Exists(data));
    }
}
