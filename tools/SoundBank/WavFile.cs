/*
 * Builds the whole file in one array sized up front: Encode writes each header field at its fixed
 * offset, then passes the samples through ToPcm in order. The bytes depend only on the track, so a
 * verify run can compare them with the file on disk.
 */
using System.Buffers.Binary;

namespace SpotDiff.SoundBank;

/// <summary>Encodes a track as a 16-bit PCM mono RIFF/WAVE file, the one format every audio backend reads.</summary>
internal static class WavFile
{
    private const int HeaderSize = 44;

    public static byte[] Encode(Track track)
    {
        int dataSize = track.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        Span<byte> span = bytes;

        "RIFF"u8.CopyTo(span);
        // Leaves out the 8 bytes of the RIFF tag and this size field: 100 samples make 200 data
        // bytes, so 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);

        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], track.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], track.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);

        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        for (int i = 0; i < track.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + 2 * i)..], ToPcm(track[i]));
        }

        return bytes;
    }

    /// <summary>Rounds to the nearest 16-bit step, holding anything past full scale at the rail.</summary>
    private static short ToPcm(double sample)
    {
        // Full scale is 32767 both ways, so -1.0 gives -32767; clamping must precede the cast,
        // which does not itself saturate dependably.
        double scaled = Math.Round(sample * short.MaxValue, MidpointRounding.AwayFromZero);
        return (short)Math.Clamp(scaled, short.MinValue, short.MaxValue);
    }
}
