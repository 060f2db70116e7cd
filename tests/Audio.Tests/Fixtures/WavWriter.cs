/*
 * Produces a complete WAV file in memory: a fixed 44-byte header followed by the samples, all
 * little-endian. The bit depth and the float flag together choose both the format tag in the
 * header and the conversion applied to each sample, so a new encoding has to be added in both
 * places.
 */
using System.Buffers.Binary;

namespace Audio.Tests.Fixtures;

/// <summary>Writes interleaved float samples as a WAV file in a chosen encoding.</summary>
public static class WavWriter
{
    public static byte[] Write(float[] samples, int channels, int frequency, int bits = 16, bool isFloat = false)
    {
        int bytesPerSample = bits / 8;
        int dataLength = samples.Length * bytesPerSample;
        var bytes = new byte[44 + dataLength];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        // Format tag 3 is IEEE float and 1 is integer PCM.
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], (short)(isFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], (short)bits);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            Span<byte> s = span.Slice(44 + i * bytesPerSample, bytesPerSample);
            // Without the clamp a sample of 1.5 would become 49150 in the 16-bit case and wrap to
            // a negative value. Float output is limited in the same way.
            float v = Math.Clamp(samples[i], -1f, 1f);
            switch (bits, isFloat)
            {
                case (32, true):
                    BinaryPrimitives.WriteSingleLittleEndian(s, v);
                    break;
                case (8, false):
                    // 8-bit WAV samples are unsigned around 128: -1 becomes 1, 0 becomes 128 and 1
                    // becomes 255.
                    s[0] = (byte)Math.Clamp((int)Math.Round(v * 127) + 128, 0, 255);
                    break;
                case (16, false):
                    BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Round(v * 32767));
                    break;
                case (24, false):
                    // The three low bytes of the two's complement value are stored, lowest first,
                    // which keeps the sign.
                    int v24 = (int)Math.Round(v * 8388607);
                    s[0] = (byte)v24;
                    s[1] = (byte)(v24 >> 8);
                    s[2] = (byte)(v24 >> 16);
                    break;
                case (32, false):
                    // The double constant matters: as a float it would round up to 2147483648,
                    // which does not fit an int at full scale.
                    BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Round(v * 2147483647.0));
                    break;
                default:
                    throw new ArgumentException($"no {bits}-bit encoding");
            }
        }
        return bytes;
    }
}
