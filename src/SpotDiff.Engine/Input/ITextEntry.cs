namespace SpotDiff.Engine.Input;

/// <summary>
/// A panel that takes the keyboard while it is open (the area editor's arrows, + and −): it is offered each key
/// before the buttons are.
/// </summary>
public interface IKeyCapture
{
    /// <summary>A key pressed while the panel is open; true when it took the key.</summary>
    bool Key(string key);
}

/// <summary>A text being written from the keyboard: it takes the typed characters and the keys that edit it.</summary>
public interface ITextEntry : IKeyCapture
{
    /// <summary>Characters typed, in order (one or more Unicode characters).</summary>
    void Typed(string text);
}
