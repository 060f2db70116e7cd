using GM;
using LipSync;

namespace LipSyncTool;

/// <summary>One analysis: frame time, the centre of the analysed block, the smoothed loudness, the features, and the block's newest samples (the loudness trace).</summary>
readonly record struct FeatureFrame(double Time, double WindowCentre, float Volume, float[] Features, ReadOnlyMemory<float> Trace);

/// <summary>
/// The lip-sync component's analysis inputs per frame with default settings: the loudness of the newest 256 samples of
/// the analysed block, smoothed by half, and the features of the block's spectrum (2N samples). Frame n is shown while
/// the sound at n / fps is heard, and its block ends the component's look-ahead later (silence past the end).
/// </summary>
static class FeatureTrack
{
    public const int TraceLength = 256;
    public const float ChangeSpeed = 0.5f;

    public static IEnumerable<FeatureFrame> Run(float[] audio, double fps, Accuracy accuracy)
    {
        var signal = new float[audio.Length + MouthSync.LOOK_AHEAD_FRAMES];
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
            int start = Math.Max(0, end - block);
            Spectrum.Compute(signal.AsSpan(start, end - start), spectrum);
            var features = new float[Analyser.FeatureLength(accuracy)];
            Analyser.ExtractFeatures(spectrum, bank, cosine, lifter, history, lowBin, highBin, accuracy, features);
            int traceStart = Math.Max(0, end - TraceLength);
            yield return new FeatureFrame(n / fps, (end - block / 2.0) / Analyser.SampleRate, volume, features, signal.AsMemory(traceStart, end - traceStart));
        }
    }
}
