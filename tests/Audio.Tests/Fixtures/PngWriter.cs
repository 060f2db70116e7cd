using StbImageWriteSharp;

namespace Audio.Tests.Fixtures;

/// <summary>RGBA pixels as a PNG file's bytes, to feed the image decoder.</summary>
public static class PngWriter
{
    public static byte[] Write(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
