using StbImageSharp;

namespace Engine;

/// <summary>PNG and JPEG (and the other formats stb_image reads) into RGBA textures, rows from the top.</summary>
public static class ImageDecoder
{
    /// <summary>Largest picture decoded, 64 megapixels (256 MB of RGBA): a small file may claim a huge size.</summary>
    public const long MaxPixels = 64L << 20;

    /// <summary>The decoded pixels as (width, height, RGBA bytes), or the reason they could not be decoded.</summary>
    public static (int Width, int Height, byte[]? Rgba, string? Error) Decode(byte[] data)
    {
        if (data.Length == 0)
            return (0, 0, null, "Image data is empty");
        try
        {
            if (ImageInfo.FromStream(new MemoryStream(data, writable: false)) is { } info && (long)info.Width * info.Height > MaxPixels)
                return (0, 0, null, $"Image too large: {info.Width} x {info.Height} pixels, at most {MaxPixels} are decoded");
            ImageResult image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height, image.Data, null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            return (0, 0, null, "Image could not be decoded: " + e.Message);
        }
    }

    public static Texture2D? ToTexture(string name, (int Width, int Height, byte[]? Rgba, string? Error) image) =>
        image.Rgba == null ? null : new Texture2D(image.Width, image.Height, image.Rgba) { name = name };
}
