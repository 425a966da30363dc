using SpotDiff.Engine.Text;

namespace SpotDiff.Game.Tests.I18n;

/// <summary>
/// How wide the window draws a text, from the shipped fonts' advances: Noto Sans UI first, then the CJK
/// faces, Japanese before Chinese in a text with kana, the way the desktop's font book picks a face.
/// </summary>
internal static class TextWidths
{
    private static readonly Lazy<(FontCoverage Latin, FontCoverage Ja, FontCoverage Zh)[]> Faces = new(() =>
    {
        var folder = Path.Combine(GameTestKit.ShippedContent, "fonts");
        FontCoverage F(string file) => FontCoverage.Load(Path.Combine(folder, file));
        return new[]
        {
            (F("NotoSansUI-Regular.ttf"), F("NotoSansJP-Regular.otf"), F("NotoSansSC-Regular.otf")),
            (F("NotoSansUI-Bold.ttf"), F("NotoSansJP-Bold.otf"), F("NotoSansSC-Bold.otf")),
        };
    });

    /// <summary>Width of the widest line in canvas units.</summary>
    public static float Measure(string text, float size, bool bold)
    {
        var (latin, ja, zh) = Faces.Value[bold ? 1 : 0];
        bool kana = text.EnumerateRunes().Any(r => r.Value is >= 0x3040 and <= 0x30FF);
        var chain = kana ? new[] { latin, ja, zh } : new[] { latin, zh, ja };
        float widest = 0;
        foreach (var line in text.Split('\n'))
        {
            float em = 0;
            foreach (var r in line.EnumerateRunes())
                em += chain.FirstOrDefault(f => f.Covers(r.Value))?.AdvanceEm(r.Value) ?? 0;
            widest = Math.Max(widest, em * size);
        }
        return widest;
    }
}
