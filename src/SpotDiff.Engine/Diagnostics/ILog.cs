namespace SpotDiff.Engine.Diagnostics;

/// <summary>The engine's log: plain text lines, one per call. The player never sees it.</summary>
public interface ILog
{
    void Write(string line);
}

/// <summary>Keeps every line in memory; scripts and tests read it back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly ILog? _next;

    public MemoryLog(ILog? next = null) => _next = next;

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        _lines.Add(line);
        _next?.Write(line);
    }
}

/// <summary>
/// Writes lines to a text writer (a file or standard output). A log that can no longer be written (the
/// disk filled up while playing) stops writing; the game never stops for its log.
/// </summary>
public sealed class WriterLog : ILog
{
    private readonly TextWriter _writer;
    private bool _broken;
    public WriterLog(TextWriter writer) => _writer = writer;
    public void Write(string line)
    {
        if (_broken) return;
        try
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
        catch (IOException)
        {
            _broken = true;
        }
    }
}

/// <summary>Discards every line.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(string line) { }
}
