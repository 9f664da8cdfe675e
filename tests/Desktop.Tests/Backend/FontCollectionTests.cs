/*
 * Checks that one face can be lifted out of a TrueType collection as a font that stands alone. The
 * helpers build a small collection in memory, with real directories but dummy table contents, and
 * read an extracted font's directory back into a dictionary. The tests then compare table names
 * and bytes, and confirm that a bad index, truncated data or foreign data yields null.
 */
using System.Buffers.Binary;
using System.Text;
using Ragsprint.Engine.RaylibBackend;

namespace Ragsprint.Desktop.Tests.Backend;

public class FontCollectionTests
{
    // A face: an sfnt directory and its tables, with table offsets relative to the start of the whole file.
    static void WriteFace(List<byte> file, int faceStart, (string Tag, byte[] Data)[] tables)
    {
        // The directory is 12 bytes of header plus a 16-byte record per table: tag at 0, checksum
        // at 4 (left zero here), offset at 8, length at 12.
        var header = new byte[12 + 16 * tables.Length];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        // Offsets count from the start of the collection, not of the face. With two faces the
        // first starts at 12 + 2 * 4 = 20; two tables make its header 44 bytes, so its data begins
        // at 64.
        long dataStart = faceStart + header.Length;
        var body = new List<byte>();
        for (int i = 0; i < tables.Length; i++)
        {
            var rec = header.AsSpan(12 + 16 * i);
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(rec);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)(dataStart + body.Count));
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Data.Length);
            // Tables are padded to a multiple of four, but the recorded length stays unpadded:
            // five bytes are listed as 5 and occupy 8, so the next table starts 8 bytes on.
            body.AddRange(tables[i].Data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(header);
        file.AddRange(body);
    }

    static byte[] Collection(params (string, byte[])[][] faces)
    {
        var file = new List<byte>();
        file.AddRange("ttcf"u8.ToArray());
        file.AddRange(new byte[] { 0, 1, 0, 0 });
        var count = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(count, (uint)faces.Length);
        file.AddRange(count);
        int offsetsAt = file.Count;
        // Reserves the offset slots first, because a face's position is known only after the faces
        // before it are written; the loop fills each slot in.
        file.AddRange(new byte[4 * faces.Length]);
        for (int f = 0; f < faces.Length; f++)
        {
            var at = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(at, (uint)file.Count);
            for (int k = 0; k < 4; k++) file[offsetsAt + 4 * f + k] = at[k];
            WriteFace(file, file.Count, faces[f]);
        }
        return [.. file];
    }

    /// <summary>
    /// Reads offsets as counted from the start of this array, so an extracted face passes only if
    /// its offsets were rewritten for its new position. A range beyond the data throws.
    /// </summary>
    static Dictionary<string, byte[]> Tables(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var result = new Dictionary<string, byte[]>();
        for (int i = 0; i < n; i++)
        {
            var rec = font.AsSpan(12 + 16 * i, 16);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            result[Encoding.ASCII.GetString(rec[..4])] = font.AsSpan(off, len).ToArray();
        }
        return result;
    }

    [Fact]
    public void A_face_comes_out_as_a_standalone_font_with_its_own_tables()
    {
        var face0 = new[] { ("head", "AAAAA"u8.ToArray()), ("name", "first"u8.ToArray()) };
        // Both faces have a "head" table with different bytes, so mixing up the faces would show.
        // Lengths 3, 11 and 7 also exercise the padding.
        var face1 = new[] { ("cmap", "xyz"u8.ToArray()), ("glyf", "second face"u8.ToArray()), ("head", "BBBBBBB"u8.ToArray()) };
        var ttc = Collection(face0, face1);
        Assert.True(FontCollection.IsCollection(ttc));

        var font = FontCollection.ExtractFace(ttc, 1);
        Assert.NotNull(font);
        Assert.False(FontCollection.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        var tables = Tables(font);
        Assert.Equal(["cmap", "glyf", "head"], tables.Keys);
        Assert.Equal("second face"u8.ToArray(), tables["glyf"]);
        Assert.Equal("BBBBBBB"u8.ToArray(), tables["head"]);
        Assert.Equal("first"u8.ToArray(), Tables(FontCollection.ExtractFace(ttc, 0)!)["name"]);
    }

    [Fact]
    public void Damaged_or_foreign_data_gives_no_face()
    {
        var ttc = Collection([("head", "AAAA"u8.ToArray())]);
        Assert.Null(FontCollection.ExtractFace(ttc, 1));
        // Losing the last three bytes leaves the directory whole but cuts into the table data it
        // points to.
        Assert.Null(FontCollection.ExtractFace(ttc[..(ttc.Length - 3)], 0));
        // The single face offset occupies bytes 12 to 15, so a cut at 14 splits it.
        Assert.Null(FontCollection.ExtractFace(ttc[..14], 0));
        Assert.Null(FontCollection.ExtractFace("not a font at all"u8.ToArray(), 0));
    }
}
