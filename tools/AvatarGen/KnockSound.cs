/*
 * Synthesises the samples in a float buffer, then writes a WAV header and the 16-bit data by hand.
 */
namespace AvatarGen;

/// <summary>Two knuckle knocks on glass: short damped resonances over a click, as a 16-bit mono WAV.</summary>
static class KnockSound
{
    public static byte[] Render()
    {
        const int rate = 22050;
        int n = (int)(rate * 0.75f);
        var samples = new float[n];
        // The fixed seed makes the noise the same on each run.
        var rng = new Random(7);
        // The knuckles meet the screen 0.36 s apart in the EventClickScreen clip.
        foreach (var (start, gain) in new[] { (0.02f, 1.0f), (0.38f, 0.85f) })
        {
            int s0 = (int)(start * rate);
            for (int i = s0; i < n; i++)
            {
                float t = (i - s0) / (float)rate;
                float body = MathF.Sin(MathF.Tau * 180 * t) * MathF.Exp(-t * 38) + 0.6f * MathF.Sin(MathF.Tau * 410 * t) * MathF.Exp(-t * 55)
                    + 0.25f * MathF.Sin(MathF.Tau * 1250 * t) * MathF.Exp(-t * 90);
                float click = t < 0.004f ? (float)(rng.NextDouble() * 2 - 1) * (1 - t / 0.004f) : 0;
                // Adds, because the second knock overlaps the first one's fading tail.
                samples[i] += gain * (0.7f * body + 0.5f * click);
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of remaining header plus two
        // per sample. Literal types matter, since int writes four bytes and short two.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // Clamping before the cast stops loud peaks from wrapping.
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 0.8f * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
