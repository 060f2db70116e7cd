/*
 * Times the lip-sync analysis as a whole and stage by stage, beside two library baselines on the
 * same synthetic block. Setup makes the block, builds the filter, cosine and lifter tables once,
 * and calls Analysis. That call matters: FeaturesOnly reads the spectrum and ClassificationOnly
 * the features that it leaves in the shared buffers. The history and classifier state are reused
 * from call to call and are not reset.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LipSync;
using NWaves.FeatureExtractors;
using NWaves.FeatureExtractors.Options;
using NWaves.Windows;

namespace Benchmarks;

/// <summary>
/// One lip-sync analysis of a block of 2N samples at 48 kHz (medium accuracy): Hamming-windowed spectrum, mel-cepstral
/// features with deltas, and classification with a held state that has heard the newest 256 samples. Baselines on the same block: FftSharp's real FFT alone,
/// and NWaves' MFCC extractor (24 filters, 80-6000 Hz, 13 coefficients) on the same frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LipSyncBenchmarks
{
    private const Accuracy Level = Accuracy.Medium;
    private readonly float[] _block = new float[2 * Analyser.SpectrumLength];
    private readonly float[] _spectrum = new float[Analyser.SpectrumLength];
    private readonly float[] _features = new float[Analyser.FeatureLength(Level)];
    private readonly RegionMatch[] _matches = new RegionMatch[3];
    private readonly ClassifierState _state = new();
    private float[,] _bank = null!, _cosine = null!, _history = null!;
    private float[] _lifter = null!;
    private int _low, _high;
    private double[] _blockDouble = null!;
    private MfccExtractor _mfcc = null!;
    private float[] _mfccFeatures = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A voiced frame: 120 Hz harmonics under a vowel-like envelope, plus a little noise.
        var random = new Random(1);
        // The fixed seed and formula give the same block on every run.
        for (int n = 0; n < _block.Length; n++)
        {
            double t = n / (double)Analyser.SampleRate, s = 0;
            for (int h = 1; h <= 40; h++)
            {
                double f = 120 * h;
                // The weight falls away from the peak near 700 Hz: the harmonic at 720 Hz gets
                // about 0.94, the last one at 4800 Hz about 0.005.
                s += Math.Sin(2 * Math.PI * f * t) / (1 + Math.Pow((f - 700) / 300, 2) + Math.Pow((f - 1200) / 2000, 2));
            }
            _block[n] = (float)(0.1 * s + 0.002 * (random.NextDouble() - 0.5));
        }
        float fres = Analyser.FrequencyResolution();
        _bank = Analyser.FilterBank(fres, Analyser.LowBandLimit(Level), Analyser.HighBandLimit(Level), Level);
        _cosine = Analyser.CosineTable(Level);
        _lifter = Analyser.Lifter(Level);
        _history = new float[Analyser.CoefficientCount(Level) + 1, 2];
        // Dividing a limit in Hz by the width of one bin in Hz gives the nearest spectrum index
        // for each end of the band.
        _low = (int)MathF.Round(Analyser.LowBandLimit(Level) / fres);
        _high = (int)MathF.Round(Analyser.HighBandLimit(Level) / fres);
        // FftSharp takes doubles; converting here keeps the copy out of the measured time.
        _blockDouble = _block.Select(x => (double)x).ToArray();
        // The frame size equals the block length, so one ProcessFrame call covers the same samples
        // as Analysis.
        _mfcc = new MfccExtractor(new MfccOptions
        {
            SamplingRate = Analyser.SampleRate,
            FeatureCount = 13,
            FrameSize = _block.Length,
            HopSize = 800,
            FilterBankSize = 24,
            LowFrequency = Analyser.LowBandLimit(Level),
            HighFrequency = Analyser.HighBandLimit(Level),
            Window = WindowType.Hamming,
        });
        _mfccFeatures = new float[_mfcc.FeatureCount];
        // Fills _spectrum and _features, so the single-stage benchmarks work on real data even
        // when run by themselves.
        Analysis();
    }

    [Benchmark]
    public int Analysis()
    {
        Spectrum.Compute(_block, _spectrum);
        Analyser.ExtractFeatures(_spectrum, _bank, _cosine, _lifter, _history, _low, _high, Level, _features);
        // Must come before Classify, which takes this state; the slice is the last 256 samples of
        // the block.
        _state.Hear(_block.AsSpan(_block.Length - 256));
        return Analyser.Classify(_features, VoiceType.Female, Level, _matches, _state);
    }

    [Benchmark]
    public float SpectrumOnly()
    {
        Spectrum.Compute(_block, _spectrum);
        return _spectrum[10];
    }

    [Benchmark]
    public float FeaturesOnly()
    {
        Analyser.ExtractFeatures(_spectrum, _bank, _cosine, _lifter, _history, _low, _high, Level, _features);
        return _features[0];
    }

    /// <summary>
    /// Hears no new samples, so it leaves out the cost of Hear that Analysis includes.
    /// </summary>
    [Benchmark]
    public int ClassificationOnly() => Analyser.Classify(_features, VoiceType.Female, Level, _matches, _state);

    /// <summary>
    /// Transforms the raw samples with no window applied, and returns a new array on each call,
    /// which shows up as allocation.
    /// </summary>
    [Benchmark(Baseline = true)]
    public Complex[] FftSharpRealFft() => FftSharp.FFT.ForwardReal(_blockDouble);

    [Benchmark]
    public float NWavesMfcc()
    {
        _mfcc.ProcessFrame(_block, _mfccFeatures);
        return _mfccFeatures[0];
    }
}
