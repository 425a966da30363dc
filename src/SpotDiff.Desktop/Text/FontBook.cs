using System.Numerics;
using Raylib_cs;
using SpotDiff.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Text;

/// <summary>
/// Every face the game writes with, rasterised once into GPU atlases, and the text
/// drawing that picks a face per character: Noto Sans (Latin, Greek, Cyrillic, symbols)
/// first, then the CJK faces, Japanese before Chinese in a string that has kana.
/// </summary>
/// <remarks>
/// Sizes are em sizes in the window's pixels, as CSS font-size: a 20 px Latin capital is
/// about 14 px tall. A line is <see cref="LineHeight"/> ems; the baseline sits where CSS would put
/// Noto Sans in that line, and the CJK faces share it. Atlases hold only the characters
/// given to <see cref="Load"/> plus a Latin and Cyrillic base set; anything else draws as
/// '?' and is logged once. Load, Finish, Draw and Dispose belong to the window's thread;
/// Begin may be called from any thread, before InitWindow too.
/// </remarks>
internal sealed unsafe partial class FontBook : IDisposable
{
    /// <summary>Line advance in ems.</summary>
    public const float LineHeight = 1.25f;

    public const string LatinRegularFile = "NotoSansUI-Regular.ttf";
    public const string LatinBoldFile = "NotoSansUI-Bold.ttf";
    public const string JapaneseRegularFile = "NotoSansJP-Regular.otf";
    public const string JapaneseBoldFile = "NotoSansJP-Bold.otf";
    public const string ChineseRegularFile = "NotoSansSC-Regular.otf";
    public const string ChineseBoldFile = "NotoSansSC-Bold.otf";

    // Em sizes of the atlases. Text is drawn from the smallest one at or above its size
    // on screen, so it is only ever shrunk, by 0.55× at worst, which bilinear filtering
    // still renders cleanly; past the largest its characters are rasterised at its own
    // size on demand (FontBook.LargeSizes.cs).
    private static readonly int[] AtlasEms = [20, 36, 64];

    private const int MissesLogged = 16;

    // Noto Sans's vertical metrics, for when its file could not be read.
    private const float FallbackAscentEm = 1.069f, FallbackDescentEm = 0.293f;

    private Chain[] _chains; // [bold * 2 + kana]
    private string? _folder;
    private readonly HashSet<int> _pending = new();
    private readonly List<Extension> _extensions = new();
    private readonly List<Face> _faces;
    private readonly float _baselineEm;
    private ILog _log;
    private readonly HashSet<int> _reported = new();

    private FontBook(List<Face> faces, Chain[] chains, float baselineEm, ILog log)
    {
        _faces = faces;
        _chains = chains;
        _baselineEm = baselineEm;
        _log = log;
    }

    /// <summary>Where later lines go (the game's log, once it exists).</summary>
    public ILog Log { set => _log = value; }

    /// <summary>
    /// Reads the fonts of <paramref name="fontsFolder"/> and rasterises the characters of
    /// <paramref name="texts"/>. Call after InitWindow, on the window's thread. A font that
    /// cannot be read is logged and left out; its characters fall back to the next face or
    /// to raylib's built-in font, never to an exception.
    /// </summary>
    public static FontBook Load(string fontsFolder, IEnumerable<string> texts, ILog log)
    {
        var all = texts.ToArray();
        return Begin(fontsFolder, all, Task.FromResult<IEnumerable<string>>(all)).Finish(log);
    }

    /// <summary>
    /// Starts <see cref="Load"/>'s work on the thread pool: reading the files, choosing
    /// each character's face and rasterising, none of which needs the window. Called
    /// before InitWindow, all of it happens while the window opens, and the window's
    /// thread only uploads the atlases in <see cref="Pending.Finish"/>. The texts are
    /// copied before this returns. The Latin faces take every text; the Chinese and Japanese
    /// ones only <paramref name="cjkTexts"/> (the language in use), which may come later:
    /// the Latin atlases do not wait for them. <see cref="Extend"/> adds another language's.
    /// </summary>
    public static Pending Begin(string fontsFolder, IEnumerable<string> texts, Task<IEnumerable<string>> cjkTexts) =>
        new(fontsFolder, texts.ToArray(), cjkTexts);

    /// <summary>Width of the widest line and height of all lines, in the pixels of <paramref name="pixelSize"/>. Does not allocate.</summary>
    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        var chain = _chains[(bold ? 2 : 0) + (HasKana(text) ? 1 : 0)];
        var ascii = chain.AsciiAdvance;
        float width = 0, x = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 128 && ascii[c] >= 0)
            {
                x += ascii[c];
                continue;
            }
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, x);
                x = 0;
                lines++;
                continue;
            }
            if (IsInvisible(cp) || _pending.Contains(cp))
                continue;
            var (face, slot) = Find(chain, cp);
            x += face.Advance[slot];
        }
        return new Vector2(MathF.Max(width, x) * pixelSize, lines * LineHeight * pixelSize);
    }

    /// <summary>
    /// Draws <paramref name="text"/> with the top of its first line at <paramref name="topLeft"/>. Each
    /// character's corner goes on a whole pixel, which keeps text drawn at its atlas size crisp, unless
    /// <paramref name="wholePixels"/> is false: the copies that make an outline keep their fractional
    /// places round a circle, which rounding would turn into a wobble.
    /// </summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color color, bool bold, bool wholePixels = true)
    {
        if (pixelSize <= 0)
            return;
        var chain = _chains[(bold ? 2 : 0) + (HasKana(text) ? 1 : 0)];
        int atlasIndex = AtlasIndex(pixelSize);
        int largeEm = LargeEm(pixelSize);
        float baseline = topLeft.Y + _baselineEm * pixelSize;
        float x = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                x = topLeft.X;
                baseline += LineHeight * pixelSize;
                continue;
            }
            if (IsInvisible(cp) || _pending.Contains(cp))
                continue;
            var (face, slot) = Find(chain, cp);
            if (largeEm == 0 || !face.TryLarge(largeEm, cp, out var atlas, out int index))
            {
                atlas = face.Atlases[Math.Min(atlasIndex, face.Atlases.Length - 1)];
                index = slot;
                if (largeEm > 0) AskLarge(face, largeEm, cp);
            }
            var box = atlas.Boxes[index];
            if (box.Z > 0)
            {
                float k = pixelSize / atlas.EmPx;
                float left = x + box.X * k, top = baseline + box.Y * k;
                var dest = wholePixels
                    ? new Rectangle(MathF.Round(left), MathF.Round(top), box.Z * k, box.W * k)
                    : new Rectangle(left, top, box.Z * k, box.W * k);
                DrawTexturePro(atlas.Font.Texture, atlas.Sources[index], dest, Vector2.Zero, 0f, color);
            }
            x += face.Advance[slot] * pixelSize;
        }
        StartLarge();
    }

    public void Dispose()
    {
        DiscardLarge();
        foreach (var face in _faces)
            face.Unload();
        _faces.Clear();
    }

    private static int AtlasIndex(float screenPixels)
    {
        for (int i = 0; i < AtlasEms.Length; i++)
        {
            if (AtlasEms[i] >= screenPixels)
                return i;
        }
        return AtlasEms.Length - 1;
    }

    private static int NextCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c;
    }

    // Control characters (\r, \t and the C1 range) take no room and draw nothing.
    private static bool IsInvisible(int cp) => cp < 0x20 || (cp >= 0x7F && cp < 0xA0);
}
