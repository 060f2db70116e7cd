using StbImageSharp;

namespace AvatarGen;

/// <summary>Tiles pictures (screenshots, previews) into one PNG, row by row, each scaled down by a whole factor.</summary>
static class ContactSheet
{
    public static void Run(string outPath, int columns, int shrink, IReadOnlyList<string> files)
    {
        var images = files.Select(f => ImageResult.FromMemory(File.ReadAllBytes(f), ColorComponents.RedGreenBlue)).ToList();
        int cellW = images.Max(i => i.Width) / shrink, cellH = images.Max(i => i.Height) / shrink;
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
}
