using Engine.Audio;
using Engine.Audio.Decoding;
using LipSync;

namespace LipSyncTool;

/// <summary>Decodes an audio file with the engine's decoders and brings channel 0 to the mixer's rate, as the engine hears a clip.</summary>
static class AudioLoader
{
    public static float[] LoadAtMixerRate(string path)
    {
        var (channel0, rate) = LoadChannel0(path);
        return Resampler.Resample(channel0, rate, Analyser.SampleRate);
    }

    /// <summary>As <see cref="LoadAtMixerRate(string)"/>, after a trip through <paramref name="rate"/>, as a file at that rate would sound.</summary>
    public static float[] LoadAtMixerRate(string path, int rate)
    {
        var (channel0, own) = LoadChannel0(path);
        return Resampler.Resample(Resampler.Resample(channel0, own, rate), rate, Analyser.SampleRate);
    }

    /// <summary>Channel 0 at the file's own rate.</summary>
    public static (float[] Samples, int Rate) LoadChannel0(string path)
    {
        var result = AudioDecoder.Decode(File.ReadAllBytes(path), AudioDecoder.TypeFromExtension(path));
        if (!result.Succeeded) throw new InvalidDataException($"{path}: {result.Error}");
        var audio = result.Audio!;
        var channel0 = new float[audio.SampleFrames];
        for (int i = 0; i < channel0.Length; i++) channel0[i] = audio.Samples[i * audio.Channels];
        return (channel0, audio.Frequency);
    }

    public static bool IsAudio(string path) => AudioDecoder.TypeFromExtension(path) != AudioType.Unknown;
}
