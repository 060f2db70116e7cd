namespace Engine.Audio.Decoding;

/// <summary>PCM produced by a decoder: interleaved floats in [-1, 1].</summary>
public sealed class DecodedAudio
{
    public DecodedAudio(float[] samples, int channels, int frequency)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int SampleFrames => Samples.Length / Channels;
}
