using GM;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// One analysis: frame time, the centre of the block of the moment classified, the smoothed loudness and the newest
/// samples of that block (the loudness trace), and the features of the block the lead further on.
/// </summary>
readonly record struct FeatureFrame(double Time, double WindowCentre, float Volume, float[] Features, ReadOnlyMemory<float> Trace);

/// <summary>
/// The lip-sync component's analysis inputs per frame with default settings: the loudness of the newest 256 samples of
/// the block of the moment classified, smoothed by half, and the features of the spectrum (2N samples) of the block
/// <paramref name="leadFrames"/> further on. Frame n is shown while the sound at n / fps is heard, and the block of the
/// moment classified ends the component's look-ahead later (silence past the end).
/// </summary>
static class FeatureTrack
{
    public const int TraceLength = 256;
    public const float ChangeSpeed = 0.5f;

    public static IEnumerable<FeatureFrame> Run(float[] audio, double fps, Accuracy accuracy, int leadFrames)
    {
        var signal = new float[audio.Length + MouthSync.LOOK_AHEAD_FRAMES + leadFrames];
        audio.CopyTo(signal, 0);
        float fres = Analyser.FrequencyResolution();
        var bank = Analyser.FilterBank(fres, Analyser.LowBandLimit(accuracy), Analyser.HighBandLimit(accuracy), accuracy);
        var cosine = Analyser.CosineTable(accuracy);
        var lifter = Analyser.Lifter(accuracy);
        var history = new float[Analyser.CoefficientCount(accuracy) + 1, 2];
        int lowBin = (int)MathF.Round(Analyser.LowBandLimit(accuracy) / fres, MidpointRounding.ToEven);
        int highBin = (int)MathF.Round(Analyser.HighBandLimit(accuracy) / fres, MidpointRounding.ToEven);
        var spectrum = new float[Analyser.SpectrumLength];
        int block = 2 * Analyser.SpectrumLength;
        float volume = 0f;

        int frames = (int)Math.Floor(audio.Length / (double)Analyser.SampleRate * fps);
        for (int n = 0; n < frames; n++)
        {
            int end = Math.Max(0, (int)Math.Round(n / fps * Analyser.SampleRate) + MouthSync.LOOK_AHEAD_FRAMES);
            float sum = 0f;
            for (int i = Math.Max(0, end - TraceLength); i < end; i++) sum += MathF.Abs(signal[i]);
            volume = volume * (1f - ChangeSpeed) + ChangeSpeed * sum;
            int ahead = end + leadFrames, start = Math.Max(0, ahead - block);
            Spectrum.Compute(signal.AsSpan(start, ahead - start), spectrum);
            var features = new float[Analyser.FeatureLength(accuracy)];
            Analyser.ExtractFeatures(spectrum, bank, cosine, lifter, history, lowBin, highBin, accuracy, features);
            int traceStart = Math.Max(0, end - TraceLength);
            yield return new FeatureFrame(n / fps, (end - block / 2.0) / Analyser.SampleRate, volume, features, signal.AsMemory(traceStart, end - traceStart));
        }
    }
}
