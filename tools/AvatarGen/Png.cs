using StbImageWriteSharp;

namespace AvatarGen;

/// <summary>PNG files of 8-bit RGB rows (width × 3 bytes per row).</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgb)
    {
        // A longer match search than the default 8: smooth gradients then pack about twice as small.
        StbImageWrite.stbi_write_png_compression_level = 64;
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
