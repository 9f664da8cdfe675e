using System.Buffers.Binary;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// Pulls one face out of a TrueType/OpenType collection (.ttc/.otc) as a standalone font file, because raylib
/// only opens single-face files and many CJK system fonts ship as collections.
/// </summary>
public static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The face's bytes, or null when the data is not a well-formed collection holding that face.</summary>
    public static byte[]? ExtractFace(byte[] data, int face = 0)
    {
        if (!IsCollection(data) || face < 0) return null;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (face >= count || 12 + 4L * (face + 1) > data.Length) return null;
        long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * face));
        if (offset + 12 > data.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)offset + 4));
        long directoryEnd = offset + 12 + 16L * tables;
        if (tables == 0 || directoryEnd > data.Length) return null;

        long size = 12 + 16L * tables;
        for (int t = 0; t < tables; t++)
        {
            var rec = data.AsSpan((int)(offset + 12 + 16 * t), 16);
            long tOffset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long tLength = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (tOffset + tLength > data.Length) return null;
            size += (tLength + 3) & ~3L;
        }
        if (size > int.MaxValue) return null;

        var result = new byte[size];
        data.AsSpan((int)offset, 12 + 16 * tables).CopyTo(result);
        long write = 12 + 16L * tables;
        for (int t = 0; t < tables; t++)
        {
            var rec = result.AsSpan(12 + 16 * t, 16);
            int tOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int tLength = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            data.AsSpan(tOffset, tLength).CopyTo(result.AsSpan((int)write));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)write);
            write += (tLength + 3) & ~3;
        }
        return result;
    }
}
