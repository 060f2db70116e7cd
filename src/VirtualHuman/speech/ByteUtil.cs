namespace GM;

/// <summary>16-bit PCM bytes to float samples.</summary>
public static class ByteUtil
{
    /// <summary>One signed 16-bit sample in the machine's byte order, scaled to -1 .. 32767/32768.</summary>
    public static float BytesToFloat(byte firstByte, byte secondByte)
    {
        short sample = BitConverter.IsLittleEndian
            ? (short)(firstByte | secondByte << 8)
            : (short)(firstByte << 8 | secondByte);
        return sample * (1f / 32768f);
    }

    /// <summary>Every byte pair as one sample; an odd last byte is ignored.</summary>
    public static float[] BytesToFloat(byte[] data)
    {
        var samples = new float[data.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BytesToFloat(data[2 * i], data[2 * i + 1]);
        return samples;
    }
}
