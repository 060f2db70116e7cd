using LipSync;

namespace LipSyncTool;

/// <summary>Reads an audio file as mono and brings it to the mixer's rate, as the engine does before it plays a clip.</summary>
static class AudioLoader
{
    public static float[] LoadAtMixerRate(string path)
    {
        var (samples, rate) = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".wav" => WavFile.ReadMono(path),
            var ext => throw new InvalidDataException($"{path}: {ext} files are not read yet"),
        };
        return Resampler.Resample(samples, rate, Analyser.SampleRate);
    }

    public static bool IsAudio(string path) => Path.GetExtension(path).ToLowerInvariant() is ".wav";
}
