using Engine.Audio.Decoding;

namespace Engine.Audio;

/// <summary>Sound in memory: interleaved float PCM with its channel count and sample rate.</summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }
    public int frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int samples => _data.Length / channels;

    /// <summary>Seconds: samples / frequency.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples the mixer reads.</summary>
    internal float[] Data => _data;

    /// <summary>Changes whenever the samples do, so sound resampled from them earlier is known to be stale.</summary>
    internal int Version { get; private set; }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels < 1 || frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"{lengthSamples} samples, {channels} channels, {frequency} Hz");
        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, frequency);
    }

    public static AudioClip Create(string name, DecodedAudio audio) =>
        new(name, audio.Samples, audio.Channels, audio.Frequency);

    /// <summary>Copies data.Length interleaved values from frame <paramref name="offsetSamples"/> on, wrapping past the end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (!CheckAccess(data, offsetSamples))
            return false;
        int start = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++)
            data[i] = _data[(start + i) % _data.Length];
        return true;
    }

    /// <summary>Writes data.Length interleaved values from frame <paramref name="offsetSamples"/> on, wrapping past the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (!CheckAccess(data, offsetSamples))
            return false;
        int start = offsetSamples * channels;
        for (int i = 0; i < data.Length; i++)
            _data[(start + i) % _data.Length] = data[i];
        Version++;
        return true;
    }

    private bool CheckAccess(float[]? data, int offsetSamples) =>
        data != null && !IsDestroyed && _data.Length > 0 && offsetSamples >= 0 && offsetSamples < samples;

    protected override void OnAssetDestroyed()
    {
        _data = [];
        Version++;
    }
}
