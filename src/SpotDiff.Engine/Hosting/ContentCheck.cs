/*
 * Checks a session's content and yields fault lines lazily, so the work is done as the caller
 * enumerates. Faults first looks up the opening screen, then picks a check for each sound file by
 * its extension. WAV files are read whole and their chunks walked, while Ogg and MP3 files are
 * judged by their first bytes alone. The helpers return null when they find nothing wrong and turn
 * read errors into text, so one unreadable file doesn't stop the rest.
 */
using System.Buffers.Binary;

namespace SpotDiff.Engine.Hosting;

/// <summary>
/// What <c>--check-content</c> looks at beyond the layouts: the first screen is there, and every sound
/// file is one the sound library can read. Each fault is one line naming the file and what is wrong.
/// </summary>
public static class ContentCheck
{
    public static IEnumerable<string> Faults(GameSession session)
    {
        if (!session.Layouts.Exists(session.FirstScreen))
            yield return $"content/screens: no screen named '{session.FirstScreen}', the first screen the game shows";
        var sounds = Path.Combine(session.Assets.ContentRoot, "sounds");
        // A missing sounds folder is no fault.
        if (!Directory.Exists(sounds)) yield break;
        // Ordinal order keeps the report the same whatever order the file system lists names in;
        // subfolders are not entered.
        foreach (var path in Directory.EnumerateFiles(sounds).Order(StringComparer.Ordinal))
        {
            // Lower-casing lets ".WAV" be checked like ".wav"; a file with any other extension
            // passes unreported.
            var problem = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" => WaveProblem(path),
                ".ogg" => MagicProblem(path, "OggS"u8, "an Ogg file"),
                ".mp3" => Mp3Problem(path),
                _ => null,
            };
            if (problem != null) yield return $"content/sounds/{Path.GetFileName(path)}: {problem}";
        }
    }

    /// <summary>Why a WAV file cannot be played, or null: a RIFF/WAVE file with a PCM or float "fmt " chunk and its "data".</summary>
    public static string? WaveProblem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
        return WaveProblem(bytes);
    }

    public static string? WaveProblem(ReadOnlySpan<byte> b)
    {
        // The length test comes first so that the slices stay in range. The size stored in bytes 4
        // to 7 is not compared with the real length.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            return "not a WAV file (no RIFF/WAVE header)";
        bool format = false;
        // Each chunk has an 8 byte header, four for the name and four for the size; fewer than 8
        // bytes left over at the end are ignored.
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            // Kept as a long because the field can hold up to 4294967295; the bounds test below
            // then proves that the size fits the casts to int.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            if (at + 8 + size > b.Length)
                return $"the \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk runs past the end of the file";
            var body = b.Slice(at + 8, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16: format at 0, channels at 2, rate at 4,
                // bits at 14.
                if (size < 16) return "the \"fmt \" chunk is cut short";
                int kind = BinaryPrimitives.ReadUInt16LittleEndian(body);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 1 PCM, 3 float, 0xFFFE an extensible header around either.
                if (kind is not (1 or 3 or 0xFFFE)) return $"sample format {kind} is neither PCM nor float";
                if (channels is < 1 or > 8) return $"{channels} channels";
                if (rate is < 1000 or > 384000) return $"a sample rate of {rate} Hz";
                if (bits is not (8 or 16 or 24 or 32)) return $"{bits} bits a sample";
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The first data chunk settles the answer, even an empty one, and whatever follows
                // it is not examined.
                return format ? null : "the \"data\" chunk comes before any \"fmt \" chunk";
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a 5 byte
            // chunk at 12 puts the next at 12 + 8 + 5 + 1 = 26.
            at += 8 + (int)size + (int)(size & 1);
        }
        return format ? "there is no \"data\" chunk" : "there is no \"fmt \" chunk";
    }

    private static string? MagicProblem(string path, ReadOnlySpan<byte> magic, string what)
    {
        Span<byte> head = stackalloc byte[magic.Length];
        try
        {
            using var f = File.OpenRead(path);
            // ReadAtLeast keeps reading until the buffer is full or the file ends, so a short
            // count means the file is shorter than the magic.
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head.SequenceEqual(magic))
                return $"not {what}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
        return null;
    }

    /// <summary>
    /// Accepts either of two openings. The mask 0xE0 tests the top three bits of the second byte,
    /// completing eleven set bits: FF FB passes, FF 1B does not.
    /// </summary>
    private static string? Mp3Problem(string path)
    {
        Span<byte> head = stackalloc byte[3];
        try
        {
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, 3, throwOnEndOfStream: false) < 3) return "not an MP3 file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
        // An ID3 tag, or straight into a frame's sync bits.
        return head.SequenceEqual("ID3"u8) || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0) ? null : "not an MP3 file";
    }
}
