/*
 * Builds a tiny two-face font collection in memory and checks that ExtractFace turns either face
 * into a standalone font with correct tables. The other tests cover rejected input and, where it
 * is installed, a real font file.
 */
using System.Buffers.Binary;
using Engine.Raylib.Text;

namespace App.Tests;

public class FontCollectionTests
{
    /// <summary>A collection of two faces sharing one table and each owning another, tables of odd lengths.</summary>
    private static byte[] TwoFaceCollection()
    {
        var data = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); data.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); data.AddRange(b); }
        // The header takes 20 bytes, and each face directory 12 + 2 × 16 = 44, so the faces start
        // at 20 and 64.
        U32(0x74746366); U32(0x00010000); U32(2); U32(20); U32(20 + 12 + 32);
        // Table data begins at 20 + 88 = 108; the faces' own tables follow at 116 and 120.
        const uint shared = 20 + 2 * (12 + 32), own0 = shared + 8, own1 = own0 + 4;
        foreach (var (own, length) in new[] { (own0, 3u), (own1, 5u) })
        {
            U32(0x00010000); U16(2); U16(0); U16(0); U16(0);
            U32(0x676C7966); U32(11); U32(shared); U32(5); // "glyf"
            U32(0x68656164); U32(22); U32(own); U32(length); // "head"
        }
        // Zero bytes pad the tables to four-byte boundaries, but the recorded lengths 5 and 3
        // leave them out.
        data.AddRange("SHARE\0\0\0"u8.ToArray());
        data.AddRange("AAA\0"u8.ToArray());
        data.AddRange("BBBBB"u8.ToArray());
        return data.ToArray();
    }

    [Theory]
    [InlineData(0, "AAA")]
    [InlineData(1, "BBBBB")]
    public void Copies_a_face_into_a_standalone_font(int face, string own)
    {
        var ttf = FontCollection.ExtractFace(TwoFaceCollection(), face);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(ttf));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4)));
        string Table(int i)
        {
            // Table records start after the 12-byte header and take 16 bytes each, with the offset
            // at byte 8 and the length at byte 12.
            var r = ttf.AsSpan(12 + 16 * i);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            Assert.Equal(0, offset % 4);
            return System.Text.Encoding.ASCII.GetString(ttf, offset, length);
        }
        Assert.Equal("SHARE", Table(0));
        Assert.Equal(own, Table(1));
    }

    [Fact]
    public void Refuses_what_is_not_a_collection_or_lies_outside_it()
    {
        var ttc = TwoFaceCollection();
        // Only faces 0 and 1 exist, so 2 is the first index out of range.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc, 2));
        // Forty bytes end inside the first face's directory, which runs from 20 to 64.
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc[..40], 0));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace("OTTO and more bytes"u8.ToArray(), 0));
    }

    [Fact]
    public void The_installed_chinese_face_extracts_when_present()
    {
        // On a machine without this font the test passes without checking anything.
        if (!File.Exists(UiFont.CollectionPath)) return;
        var ttf = FontCollection.ExtractFace(File.ReadAllBytes(UiFont.CollectionPath), 0);
        Assert.InRange(ttf.Length, 1_000_000, 6_000_000);
    }
}
