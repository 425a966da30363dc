using SpotDiff.Engine.Components;
using SpotDiff.Engine.Input;

namespace SpotDiff.Game.OwnLevels;

/// <summary>"My pictures": a level's title, typed on the keyboard.</summary>
public sealed partial class OwnLevelsPage
{
    /// <summary>The title button of slot <paramref name="slot"/>: the panel where the level's title is typed.</summary>
    [Family("Title{0}", 1, Slots)]
    public void Title(int slot)
    {
        int n = _shown[slot - 1];
        if (n == 0 || _own == null) return;
        Click();
        _titling = n;
        _title = OwnLevelAbout.Read(_own.Folder.FolderOf(n)).Title ?? "";
        ShowTitle();
        TitlePanel?.Show();
        World.Input.Keyboard = this;
    }

    public void TitleSave()
    {
        if (_titling == 0 || _own == null) return;
        Click();
        var dir = _own.Folder.FolderOf(_titling);
        try
        {
            (OwnLevelAbout.Read(dir) with { Title = OwnLevelAbout.Clean(_title) }).Write(dir);
            Log.Write($"own level {_titling} titled \"{OwnLevelAbout.Clean(_title)}\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"own level {_titling}'s title could not be saved: {e.Message}");
            Tell(OwnLevelMaking.SaveFailedText);
        }
        EndTitle();
        Refresh();
    }

    public void TitleCancel()
    {
        Click();
        EndTitle();
    }

    private void EndTitle()
    {
        _titling = 0;
        TitlePanel?.Hide();
        if (World.Input.Keyboard == this) World.Input.Keyboard = null;
    }

    /// <summary>The title as typed so far, for tests and scripts.</summary>
    public string TypedTitle => _title;

    void ITextEntry.Typed(string text)
    {
        if (_titling == 0) return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(rune) || _title.EnumerateRunes().Count() >= OwnLevelAbout.MaxLength) continue;
            _title += rune.ToString();
        }
        ShowTitle();
    }

    bool IKeyCapture.Key(string key)
    {
        if (_titling == 0) return false;
        if (key == "Backspace" && _title.Length > 0)
        {
            var runes = _title.EnumerateRunes().ToList();
            _title = string.Concat(runes.Take(runes.Count - 1).Select(r => r.ToString()));
            ShowTitle();
        }
        // The keys that are characters too type them (the character queue brings them); none presses a button.
        return key is "Backspace" or "Space" or "H" or "Plus" or "Minus";
    }

    private void ShowTitle()
    {
        if (TitleField != null) TitleField.Text = _title + "|";
    }
}
