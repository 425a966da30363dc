using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SpotDiff.LevelFormat;

/// <summary>
/// What the game and its level maker (<see cref="ProgramName"/>, a program of its own) say to each other,
/// both ends written here. The game starts the maker with one command (<see cref="PicturesCommand"/>,
/// <see cref="OwnLevelCommand"/>, <see cref="ContentFaultsCommand"/>); the maker makes that one thing,
/// answers in lines of tab-separated fields (<see cref="Answer"/>) on its standard output and exits. A
/// line <see cref="CancelLine"/> on its standard input, or the input's end (the game went away), stops it.
/// </summary>
public static class MakerWire
{
    /// <summary>The maker's program, beside the game's.</summary>
    public const string ProgramName = "spotdiff-maker";

    public const string Pictures = "pictures", OwnLevel = "own-level", ContentFaults = "content-faults";

    /// <summary>The generated level's two pictures, as raw RGBA, in the folder the game gives.</summary>
    public const string OriginalPixels = "original.rgba", EditedPixels = "edited.rgba";

    public const string CancelLine = "cancel";

    /// <summary>The status of a maker that stopped because nobody waits for its work any more.</summary>
    public const int AbandonedStatus = 3;

    /// <summary>The generated level in <paramref name="levelFile"/>: its two pictures into <paramref name="outDir"/>.</summary>
    public static string[] PicturesCommand(string content, string levelFile, string outDir) => [Pictures, content, levelFile, outDir];

    /// <summary>One of the player's levels from one picture or two, into <paramref name="folder"/>, with its preview when asked.</summary>
    public static string[] OwnLevelCommand(string content, string folder, int number, bool preview, IEnumerable<string> pictures) =>
        [OwnLevel, content, folder, number.ToString(CultureInfo.InvariantCulture), preview ? "1" : "0", .. pictures];

    /// <summary>What the content's generated levels lack, a <see cref="Answer.Fault"/> each.</summary>
    public static string[] ContentFaultsCommand(string content) => [ContentFaults, content];

    /// <summary>One line of the maker's.</summary>
    public abstract record Answer
    {
        private Answer() { }

        /// <summary>How far the making is, from 0 to 1.</summary>
        public sealed record Progress(float Share) : Answer;

        /// <summary>A fault of the content, and the levels it costs.</summary>
        public sealed record Fault(int[] Levels, string Line) : Answer;

        /// <summary>The pictures make no fair level; nothing was written.</summary>
        public sealed record Refused(LevelRefused Why) : Answer;

        /// <summary>The maker could not do its work, for a reason of the kind given.</summary>
        public sealed record Failed(MakerFailure Kind, string Message) : Answer;

        public sealed record Cancelled : Answer;

        public sealed record Done : Answer;
    }

    private const string ProgressWord = "progress", FaultWord = "fault", RefusedWord = "refused", FailedWord = "failed",
        CancelledWord = "cancelled", DoneWord = "done";

    /// <summary>The answer's line: its fields separated by tabs; tabs and line ends inside a field become spaces.</summary>
    public static string Line(Answer answer)
    {
        string[] fields = answer switch
        {
            Answer.Progress p => [ProgressWord, p.Share.ToString("0.###", CultureInfo.InvariantCulture)],
            Answer.Fault f => [FaultWord, string.Join(',', f.Levels.Select(n => n.ToString(CultureInfo.InvariantCulture))), f.Line],
            Answer.Refused r => [RefusedWord, RefusalJson(r.Why)],
            Answer.Failed f => [FailedWord, f.Kind.ToString(), f.Message],
            Answer.Cancelled => [CancelledWord],
            Answer.Done => [DoneWord],
            _ => throw new ArgumentException("an answer the wire does not know", nameof(answer)),
        };
        return string.Join('\t', fields.Select(f => f.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ')));
    }

    /// <summary>The answer a line holds; null for a line that is none (what else a program may print).</summary>
    public static Answer? Read(string line)
    {
        var f = line.Split('\t');
        try
        {
            return (f[0], f.Length) switch
            {
                (ProgressWord, 2) when float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float done) => new Answer.Progress(done),
                (FaultWord, 3) => new Answer.Fault(f[1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray(), f[2]),
                (RefusedWord, 2) => new Answer.Refused(ReadRefusal(f[1])),
                (FailedWord, 3) when Enum.TryParse(f[1], out MakerFailure kind) && Enum.IsDefined(kind) => new Answer.Failed(kind, f[2]),
                (CancelledWord, 1) => new Answer.Cancelled(),
                (DoneWord, 1) => new Answer.Done(),
                _ => null,
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string RefusalJson(LevelRefused why)
    {
        var text = new MemoryStream();
        using (var json = new Utf8JsonWriter(text))
        {
            json.WriteStartObject();
            json.WriteString("english", why.Message);
            json.WriteString("spanish", why.Spanish);
            json.WriteStartArray("args");
            foreach (var a in why.Args)
            {
                if (a is int or long) json.WriteNumberValue(Convert.ToInt64(a, CultureInfo.InvariantCulture));
                else json.WriteStringValue(Convert.ToString(a, CultureInfo.InvariantCulture));
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(text.ToArray());
    }

    private static LevelRefused ReadRefusal(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var args = root.GetProperty("args").EnumerateArray()
            .Select(a => a.ValueKind == JsonValueKind.Number ? (object)a.GetInt64() : a.GetString() ?? "").ToArray();
        return new LevelRefused(root.GetProperty("english").GetString() ?? "", root.GetProperty("spanish").GetString() ?? "", args);
    }

    /// <summary>The kind of failure the maker met, for the exception the game's side throws; null for one it does not expect.</summary>
    public static MakerFailure? KindOf(Exception e) => e switch
    {
        InvalidDataException or FormatException => MakerFailure.BadLevel,
        KeyNotFoundException => MakerFailure.MissingContent,
        ArgumentException => MakerFailure.BadRequest,
        UnauthorizedAccessException => MakerFailure.Denied,
        IOException => MakerFailure.Unreadable,
        _ => null,
    };

    /// <summary>The exception a failure of this kind is on the game's side, as <see cref="ILevelPictureMaker.Make"/> promises.</summary>
    public static Exception ToException(MakerFailure kind, string message) => kind switch
    {
        MakerFailure.BadLevel => new InvalidDataException(message),
        MakerFailure.MissingContent => new KeyNotFoundException(message),
        MakerFailure.BadRequest => new ArgumentException(message),
        MakerFailure.Denied => new UnauthorizedAccessException(message),
        _ => new IOException(message),
    };
}

/// <summary>Why the maker could not do its work.</summary>
public enum MakerFailure
{
    /// <summary>The level or a content file it reads is malformed.</summary>
    BadLevel,

    /// <summary>What the level asks for (a theme, an art file) is not in the content.</summary>
    MissingContent,

    /// <summary>The command was not one it can do.</summary>
    BadRequest,

    /// <summary>A file or folder it needs is not its to read or write.</summary>
    Denied,

    /// <summary>Reading or writing failed (a full disk, a file gone).</summary>
    Unreadable,
}
