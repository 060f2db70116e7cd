/*
 * Decodes each file to three-byte RGB, cuts it through Cut, averages shrink × shrink blocks and
 * writes the tiles as one PNG on a white canvas. The cell size comes from the largest cut picture,
 * and smaller ones sit at the top left of their cell.
 */
using StbImageSharp;

namespace AvatarGen;

/// <summary>
/// Tiles pictures (screenshots, previews) into one PNG, row by row, each cut to the same rectangle if one is given and
/// scaled down by a whole factor.
/// </summary>
static class ContactSheet
{
    public sealed record Crop(int X, int Y, int Width, int Height);

    public static void Run(string outPath, int columns, int shrink, Crop? crop, IReadOnlyList<string> files)
    {
        var images = files.Select(f => Cut(ImageResult.FromMemory(File.ReadAllBytes(f), ColorComponents.RedGreenBlue), crop)).ToList();
        // Whole division drops leftover pixels: 1003 wide at shrink 4 gives a 250 wide cell, and
        // the last 3 columns are not read. Max throws on an empty list, so at least one file is
        // needed.
        int cellW = images.Max(i => i.Width) / shrink, cellH = images.Max(i => i.Height) / shrink;
        // Rounds up: 7 pictures in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = (images.Count + columns - 1) / columns;
        int width = columns * cellW, height = rows * cellH;
        var rgb = new byte[width * height * 3];
        Array.Fill(rgb, (byte)255);
        for (int n = 0; n < images.Count; n++)
        {
            var img = images[n];
            int ox = n % columns * cellW, oy = n / columns * cellH;
            for (int y = 0; y < img.Height / shrink; y++)
            for (int x = 0; x < img.Width / shrink; x++)
            for (int c = 0; c < 3; c++)
            {
                // Box filter: the mean of the shrink × shrink source pixels.
                int sum = 0;
                for (int dy = 0; dy < shrink; dy++)
                for (int dx = 0; dx < shrink; dx++)
                    sum += img.Data[((y * shrink + dy) * img.Width + x * shrink + dx) * 3 + c];
                rgb[((oy + y) * width + ox + x) * 3 + c] = (byte)(sum / (shrink * shrink));
            }
        }
        File.WriteAllBytes(outPath, Png.Encode(width, height, rgb));
    }

    static ImageResult Cut(ImageResult image, Crop? crop)
    {
        if (crop is null) return image;
        // The corner stays on the picture, then the size shrinks to what is left: X 90 and Width
        // 50 on a 100 wide picture keep 10 columns.
        int x0 = Math.Clamp(crop.X, 0, image.Width - 1), y0 = Math.Clamp(crop.Y, 0, image.Height - 1);
        int w = Math.Min(crop.Width, image.Width - x0), h = Math.Min(crop.Height, image.Height - y0);
        var data = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            Array.Copy(image.Data, ((y0 + y) * image.Width + x0) * 3, data, y * w * 3, w * 3);
        return new ImageResult { Width = w, Height = h, Comp = ColorComponents.RedGreenBlue, SourceComp = image.SourceComp, Data = data };
    }
}
