using System.Text;

namespace LipSyncTool;

/// <summary>RIFF WAVE reading (PCM 8/16/24/32-bit, float 32/64, any channel count, mixed down to mono) and 16-bit mono writing.</summary>
static class WavFile
{
    public static (float[] Samples, int SampleRate) ReadMono(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException($"{path}: not a RIFF file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException($"{path}: not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = Encoding.ASCII.GetString(r.ReadBytes(4));
            long size = (uint)r.ReadInt32();
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (format == 0xFFFE && size >= 40) { r.ReadInt16(); r.ReadInt16(); r.ReadInt32(); format = r.ReadInt16(); }
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{path}: data before format");
                size = Math.Min(size, r.BaseStream.Length - r.BaseStream.Position); // streamed writers leave the size open
                return (Decode(r.ReadBytes((int)size), format, channels, bits, path), rate);
            }
            if (next > r.BaseStream.Length) break;
            r.BaseStream.Position = next;
        }
        throw new InvalidDataException($"{path}: no audio data");
    }

    static float[] Decode(byte[] data, int format, int channels, int bits, string path)
    {
        int bytes = bits / 8;
        if (bytes == 0 || !(format == 1 && bytes is 1 or 2 or 3 or 4 || format == 3 && bytes is 4 or 8))
            throw new InvalidDataException($"{path}: unsupported sample format {format}/{bits} bit");
        int frames = data.Length / (bytes * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            double sum = 0;
            for (int c = 0; c < channels; c++)
            {
                int o = (f * channels + c) * bytes;
                sum += (format, bytes) switch
                {
                    (1, 1) => (data[o] - 128) / 128.0,
                    (1, 2) => BitConverter.ToInt16(data, o) / 32768.0,
                    (1, 3) => ((data[o] | data[o + 1] << 8 | (sbyte)data[o + 2] << 16)) / 8388608.0,
                    (1, 4) => BitConverter.ToInt32(data, o) / 2147483648.0,
                    (3, 4) => BitConverter.ToSingle(data, o),
                    _ => BitConverter.ToDouble(data, o),
                };
            }
            mono[f] = (float)(sum / channels);
        }
        return mono;
    }

    public static void WriteMono16(string path, ReadOnlySpan<float> samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
    }
}
