/*
 * Checks the fonts under a content root by walking a fixed list of names and yielding one message
 * per file that is absent or fails to parse, so an empty sequence means no faults.
 */
using SpotDiff.Engine.Text;

namespace SpotDiff.Desktop.Text;

/// <summary>The window's font files, as <c>--check-content</c> sees them: each one there and one font raylib can read.</summary>
internal static class FontFiles
{
    public static readonly string[] Names =
    {
        FontBook.LatinRegularFile, FontBook.LatinBoldFile, FontBook.JapaneseRegularFile,
        FontBook.JapaneseBoldFile, FontBook.ChineseRegularFile, FontBook.ChineseBoldFile,
    };

    /// <summary>
    /// Runs lazily: no file is touched until the caller enumerates, and enumerating again rereads
    /// the disk.
    /// </summary>
    public static IEnumerable<string> Faults(string contentRoot)
    {
        foreach (var name in Names)
        {
            var path = Path.Combine(contentRoot, "fonts", name);
            if (!File.Exists(path))
            {
                yield return $"content/fonts/{name}: missing (its characters would fall back to another face)";
                continue;
            }
            // Carries the message out of the try, because C# forbids yield return inside a try
            // block that has a catch.
            string? problem = null;
            try
            {
                // The result is dropped, since only a throw matters; exception types outside the
                // filter below reach the enumerating caller and end the check.
                FontCoverage.Read(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                problem = e.Message;
            }
            if (problem != null) yield return $"content/fonts/{name}: not a font the window can read ({problem})";
        }
    }
}
