using Engine.Audio;
using Engine.Audio.Decoding;
using LipSync;

namespace LipSyncTool;

/// <summary>Decodes an audio file with the engine's decoders and brings channel 0 to the mixer's rate, as the engine hears a clip.</summary>
static class AudioLoader
{
    public static float[] LoadAtMixerRate(string path)
    {
        var result = AudioDecoder.Decode(File.ReadAllBytes(path), AudioDecoder.TypeFromExtension(path));
        if (!result.Succeeded) throw new InvalidDataException($"{path}: {result.Error}");
        var audio = result.Audio!;
        var channel0 = new float[audio.SampleFrames];
        for (int i = 0; i < channel0.Length; i++) channel0[i] = audio.Samples[i * audio.Channels];
        return Resampler.Resample(channel0, audio.Frequency, Analyser.SampleRate);
    }

    public static bool IsAudio(string path) => AudioDecoder.TypeFromExtension(path) != AudioType.Unknown;
}
