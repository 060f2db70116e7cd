using System.Numerics;

namespace AvatarGen;

/// <summary>A soft portrait background: a vertical gradient with a glow behind the head and a few faint round shapes.</summary>
static class Backdrop
{
    // Half the window's size: a smooth gradient scales up without loss and the file stays small.
    public const int Width = 270, Height = 480;

    public static byte[] Render(RoleStyle style)
    {
        var rgb = new byte[Width * Height * 3];
        var bubbles = new[] { (0.15f, 0.18f, 0.11f), (0.86f, 0.3f, 0.16f), (0.78f, 0.82f, 0.2f), (0.1f, 0.7f, 0.08f), (0.55f, 0.07f, 0.06f) };
        for (int y = 0; y < Height; y++)
        {
            float fy = y / (float)(Height - 1);
            var row = Vector4.Lerp(style.BackgroundTop, style.BackgroundBottom, fy * fy * (3 - 2 * fy));
            for (int x = 0; x < Width; x++)
            {
                float fx = x / (float)(Width - 1);
                var c = row;
                float dx = (fx - 0.5f) * 0.5625f, dy = fy - 0.33f;
                float glow = MathF.Exp(-(dx * dx + dy * dy) / 0.05f);
                c = Vector4.Lerp(c, style.BackgroundAccent, 0.7f * glow);
                foreach (var (bx, by, r) in bubbles)
                {
                    float ex = (fx - bx) * 0.5625f, ey = fy - by;
                    float d = MathF.Sqrt(ex * ex + ey * ey) / (r * 0.5625f);
                    float edge = Math.Clamp((1 - d) * 12, 0, 1);
                    c = Vector4.Lerp(c, style.BackgroundAccent, 0.22f * edge);
                }
                int i = (y * Width + x) * 3;
                rgb[i] = (byte)Math.Clamp(MathF.Round(c.X * 255), 0, 255);
                rgb[i + 1] = (byte)Math.Clamp(MathF.Round(c.Y * 255), 0, 255);
                rgb[i + 2] = (byte)Math.Clamp(MathF.Round(c.Z * 255), 0, 255);
            }
        }
        return Png.Encode(Width, Height, rgb);
    }
}
