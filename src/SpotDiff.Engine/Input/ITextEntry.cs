namespace SpotDiff.Engine.Input;

/// <summary>A text being written from the keyboard: it takes the typed characters and the keys that edit it.</summary>
public interface ITextEntry
{
    /// <summary>Characters typed, in order (one or more Unicode characters).</summary>
    void Typed(string text);

    /// <summary>A key pressed while the text is written; true when the text took it (Backspace, and the keys that type a character).</summary>
    bool Key(string key);
}
