namespace SpotDiff.Engine.Sharing;

/// <summary>The system's clipboard, to hand the player a text to paste elsewhere (where a shared file went).</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Keeps the last text, for headless runs and tests; touches no system clipboard.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}
