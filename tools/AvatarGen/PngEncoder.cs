/*
 * Encode filters the pixel rows, compresses them and emits the signature and the chunks in the
 * order PNG requires. Chunk frames each piece with its length and checksum, using the table built
 * once at class load.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace AvatarGen;

/// <summary>Minimal PNG writer: 8-bit RGB, one IDAT chunk, every row filtered with "Up".</summary>
public static class PngEncoder
{
    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs the eight bit steps of the reflected CRC-32 in advance, so Crc needs one lookup
            // per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so those two share one array. The
        // type must be four ASCII characters.
        var body = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body.AsSpan(4));
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(body));
        s.Write(len);
    }

    /// <summary>Encodes rows of RGB bytes (width × 3 per row).</summary>
    public static byte[] Encode(int width, int height, byte[] rgb)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Eight bits per channel and colour type 2, which is RGB; the remaining zero bytes select
        // the standard compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        int stride = width * 3;
        // Each row gains one leading byte for its filter type.
        var filtered = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            filtered[y * (stride + 1)] = 2;
            for (int x = 0; x < stride; x++)
            {
                byte up = y > 0 ? rgb[(y - 1) * stride + x] : (byte)0;
                // The difference wraps modulo 256: 10 under 250 stores 16, and a decoder gets 10
                // back from 250 + 16. The first row subtracts zero.
                filtered[y * (stride + 1) + 1 + x] = (byte)(rgb[y * stride + x] - up);
            }
        }
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes its final bytes and checksum, so that must happen
            // before z is read.
            using (var zl = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zl.Write(filtered);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }
}
