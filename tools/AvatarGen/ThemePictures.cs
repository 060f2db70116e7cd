/*
 * Computes two background pictures pixel by pixel and writes them as PNG files. Write calls Render
 * once for each, and Render layers every pixel from back to front: sky gradient, glow and disc,
 * stars or clouds, far hills, near hills, windows. The order matters, since a later layer covers
 * the earlier ones. Stars and windows come from a hash of the pixel position, so repeated runs
 * give the same scene.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>
/// The demo host's theme backgrounds, Theme/morning.png and Theme/evening.png: a sky over two rows of hills, with the
/// sun and light clouds in the morning, the moon, stars and lit windows in the evening. Calm at the top, where the
/// speech bubble sits.
/// </summary>
static class ThemePictures
{
    /// <summary>
    /// Stars and windows are sized in pixels and the other shapes in fractions of the picture, so a
    /// new size would change their proportions to each other.
    /// </summary>
    const int Width = Backdrop.Width, Height = Backdrop.Height;

    public static void Write(string outDir)
    {
        var dir = Path.Combine(outDir, "Theme");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "morning.png"), Render(evening: false));
        File.WriteAllBytes(Path.Combine(dir, "evening.png"), Render(evening: true));
    }

    static byte[] Render(bool evening)
    {
        Vector3 top = evening ? new(0.09f, 0.11f, 0.28f) : new(0.56f, 0.76f, 0.96f);
        Vector3 middle = evening ? new(0.42f, 0.25f, 0.46f) : new(0.80f, 0.88f, 0.98f);
        Vector3 horizon = evening ? new(0.96f, 0.56f, 0.36f) : new(1.00f, 0.90f, 0.76f);
        Vector3 farHills = evening ? new(0.30f, 0.20f, 0.38f) : new(0.62f, 0.80f, 0.66f);
        Vector3 nearHills = evening ? new(0.16f, 0.12f, 0.24f) : new(0.46f, 0.70f, 0.50f);
        var light = evening ? new Vector2(0.24f, 0.22f) : new Vector2(0.78f, 0.30f);
        var rgb = new byte[Width * Height * 3];
        for (int y = 0; y < Height; y++)
        {
            float fy = y / (float)(Height - 1);
            for (int x = 0; x < Width; x++)
            {
                float fx = x / (float)(Width - 1);
                // The two gradients meet at middle when fy is 0.45, and Smooth is flat at both
                // ends, which hides the seam. Below fy = 0.75 the clamp in Smooth keeps the
                // horizon colour.
                var c = fy < 0.45f ? Vector3.Lerp(top, middle, Smooth(fy / 0.45f)) : Vector3.Lerp(middle, horizon, Smooth((fy - 0.45f) / 0.3f));
                // Scaling x makes d count differently across and down: a radius of 0.045 spans
                // 0.08 of the width but 0.045 of the height.
                float dx = (fx - light.X) * 0.5625f, dy = fy - light.Y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (evening)
                {
                    c = Vector3.Lerp(c, new Vector3(0.55f, 0.55f, 0.75f), 0.35f * MathF.Exp(-d * d / 0.004f));
                    // A crescent: the moon's disc less a disc shifted towards the upper right.
                    float sx = dx - 0.018f, sy = dy + 0.012f;
                    // At the moon's centre d is 0 and the shifted disc's centre is about 0.022
                    // away, within its radius of 0.04, so the product is 0 and the sky shows
                    // through.
                    float moon = Edge(0.045f - d) * (1 - Edge(0.04f - MathF.Sqrt(sx * sx + sy * sy)));
                    c = Vector3.Lerp(c, new Vector3(1f, 0.96f, 0.84f), moon);
                    if (fy < 0.55f) c = Vector3.Lerp(c, new Vector3(1f, 1f, 0.95f), Star(x, y) * (1 - fy / 0.55f));
                }
                else
                {
                    c = Vector3.Lerp(c, new Vector3(1f, 0.97f, 0.85f), 0.45f * MathF.Exp(-d * d / 0.01f));
                    c = Vector3.Lerp(c, new Vector3(1f, 0.98f, 0.9f), Edge(0.055f - d));
                    c = Vector3.Lerp(c, Vector3.One, 0.75f * Cloud(fx, fy));
                }
                // fy grows downwards, so a pixel belongs to a hill when fy exceeds its ridge. This
                // ridge stays within 0.645 to 0.755, the near one within 0.74 to 0.86.
                float far = 0.70f + 0.035f * MathF.Sin(fx * 7.5f + 0.8f) + 0.02f * MathF.Sin(fx * 17f);
                float near = 0.80f + 0.045f * MathF.Sin(fx * 5f + 2.4f) + 0.015f * MathF.Sin(fx * 23f + 1f);
                c = Vector3.Lerp(c, farHills, Edge((fy - far) * Height / 2));
                c = Vector3.Lerp(c, nearHills * (1 - 0.25f * (fy - near)), Edge((fy - near) * Height / 2));
                if (evening && fy > near + 0.03f && Window(x, y)) c = new Vector3(1f, 0.82f, 0.45f);
                int i = (y * Width + x) * 3;
                rgb[i] = Byte(c.X);
                rgb[i + 1] = Byte(c.Y);
                rgb[i + 2] = Byte(c.Z);
            }
        }
        return Png.Encode(Width, Height, rgb);
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>0 outside, 1 inside, a pixel or so of soft edge around 0.</summary>
    static float Edge(float signedDistance) => Math.Clamp(signedDistance * 400 + 0.5f, 0, 1);

    static float Cloud(float fx, float fy)
    {
        float sum = 0;
        foreach (var (cx, cy, w, h) in new[] { (0.2f, 0.22f, 0.16f, 0.025f), (0.3f, 0.2f, 0.1f, 0.03f), (0.62f, 0.44f, 0.2f, 0.02f), (0.7f, 0.42f, 0.09f, 0.026f) })
        {
            float ex = (fx - cx) / w, ey = (fy - cy) / h;
            sum += MathF.Exp(-(ex * ex + ey * ey));
        }
        return Math.Clamp(sum, 0, 1);
    }

    /// <summary>
    /// Relies on unchecked arithmetic: the products wrap, where a checked build would throw.
    /// </summary>
    static uint Hash(int x, int y) => (uint)(x * 73856093 ^ y * 19349663) * 2654435761u;

    /// <summary>
    /// Only the middle pixel of a 3 by 3 cell can light up. Hash(0, 0) is 0, so the top left cell
    /// has its star at pixel (1, 1).
    /// </summary>
    static float Star(int x, int y) => Hash(x / 3, y / 3) % 420 == 0 && x % 3 == 1 && y % 3 == 1 ? 0.9f : 0f;

    /// <summary>Small lit windows scattered over the near hills.</summary>
    static bool Window(int x, int y) => Hash(x / 8, y / 10) % 23 == 0 && x % 8 < 4 && y % 10 < 5;

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
