/*
 * Builds a complete sound file in memory: one array sized up front, a fixed header written at
 * absolute offsets, then the samples in little-endian order whatever the host's byte order.
 */
using System.Buffers.Binary;

namespace Ragsprint.Tools.SoundGen;

/// <summary>Canonical 44-byte-header RIFF/WAVE, 16-bit PCM, mono.</summary>
internal static class Wav
{
    public static byte[] Encode(short[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts the bytes after this field, so the first 8 of the 44 are left out: 3 samples give
        // 36 + 6 = 42.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        // Bytes per second, which must stay equal to rate times the 2-byte frame size written
        // next.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // Sample i starts at byte 44 + 2i, so sample 3 fills bytes 50 and 51; an empty input
        // leaves just the header.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
