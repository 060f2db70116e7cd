using LipSync;

namespace LipSyncTool;

/// <summary>One analysis: frame time, the centre of the analysed block, the smoothed loudness, the features, and the index of the sample after the newest one heard.</summary>
readonly record struct FeatureFrame(double Time, double WindowCentre, float Volume, float[] Features, int EndSample);

/// <summary>
/// The lip-sync component's analysis inputs per frame with default settings: the loudness of the last 256 samples,
/// smoothed by half, and the features of the spectrum of the last 2N samples. Frame n reads audio mixed up to n / fps.
/// </summary>
static class FeatureTrack
{
    public const int TraceLength = 256;
    public const float ChangeSpeed = 0.5f;

    public static IEnumerable<FeatureFrame> Run(float[] signal, double fps, Accuracy accuracy)
    {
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

        int frames = (int)Math.Floor(signal.Length / (double)Analyser.SampleRate * fps);
        for (int n = 0; n < frames; n++)
        {
            int end = (int)Math.Round(n / fps * Analyser.SampleRate);
            float sum = 0f;
            for (int i = Math.Max(0, end - TraceLength); i < end; i++) sum += MathF.Abs(signal[i]);
            volume = volume * (1f - ChangeSpeed) + ChangeSpeed * sum;
            int start = Math.Max(0, end - block);
            Spectrum.Compute(signal.AsSpan(start, end - start), spectrum);
            var features = new float[Analyser.FeatureLength(accuracy)];
            Analyser.ExtractFeatures(spectrum, bank, cosine, lifter, history, lowBin, highBin, accuracy, features);
            yield return new FeatureFrame(n / fps, (end - block / 2.0) / Analyser.SampleRate, volume, features, end);
        }
    }
}
