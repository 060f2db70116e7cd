/*
 * Writes the header with its sizes worked out from the sample count, then the samples.
 */
namespace LipSyncTool;

/// <summary>Writes 16-bit mono RIFF WAVE files.</summary>
static class WavFile
{
    public static void WriteMono16(string path, ReadOnlySpan<float> samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        // 36 is the rest of the header after this field.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // 1.0 becomes 32767; louder samples are clipped, not wrapped round.
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
    }
}
