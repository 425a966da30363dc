namespace SpotDiff.Game.Tests.Scripted;

/// <summary>The real program tells the player, on screen, when its save is lost or cannot be written.</summary>
public class SaveNoticeTests
{
    [Fact]
    public void ADamagedSaveWithNoBackupIsToldAtTheStartWithWhereTheOldFileWasKept()
    {
        var (exit, errors, data) = ScriptedPlay.RunFromSave("{ \"format\": \"spotdiff-prefs\", \"ver", """
            frames 2
            expect shown Aviso
            wait 7
            expect shown Aviso
            wait 1.5
            expect hidden Aviso
            """, "--lang", "en");
        Assert.True(exit == 0, errors);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json.corrupt")));
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsToldOnceAndTriedAgain()
    {
        // a folder where the save file goes: every save fails, for root as well; the first is the coin
        // count written at once (--lang is for the run only and writes nothing)
        var (exit, errors, data) = ScriptedPlay.RunOnFolder(d => Directory.CreateDirectory(Path.Combine(d, "prefs.json")), """
            pref Monedas 3
            frames 2
            expect text AvisoTexto The game cannot be saved; it keeps trying
            wait 6
            expect hidden Aviso
            pref Monedas 4
            frames 2
            expect hidden Aviso
            """, "--lang", "en", "--screen", "Test");
        Assert.True(exit == 0, errors);
        Directory.Delete(Path.Combine(data, "prefs.json"));
    }
}
