/*
 * Reads the collection's header and the chosen face's table directory, then builds a new file
 * image: the 12-byte face header, the directory, and the tables one after another. A first pass
 * checks the tables and adds up the size; a second copies them and writes their new offsets. Input
 * that fails a check raises InvalidDataException, which UiFont catches and answers with raylib's
 * default font.
 */
using System.Buffers.Binary;

namespace Engine.Raylib.Text;

/// <summary>
/// Copies one face out of a TrueType collection (.ttc) into a standalone TrueType image, which raylib can load
/// (it cannot read collections: it silently falls back to its built-in font).
/// </summary>
public static class FontCollection
{
    public static byte[] ExtractFace(byte[] ttc, int face)
    {
        if (ttc.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(ttc) != 0x74746366) // "ttcf"
            throw new InvalidDataException("not a font collection");
        int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
        if (face < 0 || face >= faces) throw new InvalidDataException($"face {face} not in a collection of {faces}");
        int table = Checked(ttc, BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * face)), 12);
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(table + 4));
        Checked(ttc, (uint)table, 12 + 16 * count);

        var records = new (uint tag, uint sum, int offset, int length)[count];
        long size = 12 + 16L * count;
        for (int i = 0; i < count; i++)
        {
            var r = ttc.AsSpan(table + 12 + 16 * i);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            Checked(ttc, (uint)offset, length);
            records[i] = (BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]), offset, length);
            // Tables start on 4-byte boundaries, so a length of 13 takes 16 bytes. The copying
            // pass must round the same way, or the offsets and the total size no longer agree.
            size += (length + 3) & ~3;
        }

        var ttf = new byte[size];
        ttc.AsSpan(table, 12).CopyTo(ttf);
        int at = 12 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var (tag, sum, offset, length) = records[i];
            var r = ttf.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(r, tag);
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], sum);
            // Offsets in a collection count from the start of the whole collection, so each is
            // replaced. Tag, checksum and length still hold, because the table's bytes are copied
            // unchanged.
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)length);
            ttc.AsSpan(offset, length).CopyTo(ttf.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return ttf;
    }

    /// <summary>
    /// The sum is made in 64 bits, so an offset near the top of the uint range cannot wrap round
    /// and pass.
    /// </summary>
    private static int Checked(byte[] data, uint offset, int length) =>
        offset + (long)length <= data.Length ? (int)offset : throw new InvalidDataException("font table outside the file");
}
