namespace SpotDiff.Engine.Layout;

/// <summary>A fault in a layout file: the file, the element and what is wrong, in one line.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string file, string? element, string problem)
        : base(Compose(file, element, problem))
    {
        File = file;
        Element = element;
        Problem = problem;
    }

    public string File { get; }
    public string? Element { get; }
    public string Problem { get; }

    private static string Compose(string file, string? element, string problem) =>
        element == null ? $"{file}: {problem}" : $"{file}: element '{element}': {problem}";
}
