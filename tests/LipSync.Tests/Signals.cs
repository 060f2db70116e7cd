/*
 * Makes test sounds and runs them through the lip-sync analysis without the engine. A signal is
 * cut into overlapping blocks; each block goes through spectrum, features and classification, and
 * the matched regions are blended into one strongest viseme. The chain keeps its feature history
 * and classifier state between blocks, so blocks must arrive in time order and an unrelated signal
 * needs a new chain. The arrays are allocated once and overwritten by the next analysis.
 */
namespace LipSync.Tests;

/// <summary>Small synthetic voices: a glottal pulse train through formant resonators, and hiss.</summary>
static class Signals
{
    public static readonly (float F1, float F2, float F3) OpenVowel = (750, 1200, 2600), ClosedFrontVowel = (280, 2300, 3000);

    /// <summary>A steady vowel at the given rate: 120 Hz pulses shaped by three two-pole resonators, peak about <paramref name="peak"/>.</summary>
    public static float[] Vowel((float F1, float F2, float F3) formants, int rate, double seconds, float peak = 0.5f)
    {
        int n = (int)(rate * seconds);
        var x = new float[n];
        // The period need not be a whole number of samples: at 44100 Hz it is 367.5. Subtracting
        // it, instead of resetting the phase to 0, keeps the remainder, so pulses fall 367 and 368
        // samples apart in turn and the pitch stays at 120 Hz.
        double period = rate / 120.0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            phase += 1;
            if (phase >= period) { phase -= period; x[i] = 1f; }
        }
        // The resonators run in series, each filtering the output of the one before. Their
        // combined gain is unknown beforehand, so the level is set afterwards from the measured
        // maximum, which needs at least one pulse: 400 samples at 48 kHz.
        foreach (var (f, bw) in new[] { (formants.F1, 80f), (formants.F2, 100f), (formants.F3, 150f) }) x = Resonate(x, f, bw, rate);
        float max = x.Max(MathF.Abs);
        return x.Select(v => v / max * peak).ToArray();
    }

    public static float[] Hiss(int rate, double seconds, float peak, int seed)
    {
        // The fixed seed makes the noise the same on every run, so a test on it can't pass or fail
        // by chance.
        var random = new Random(seed);
        var x = new float[(int)(rate * seconds)];
        float previous = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            // Two values within -1 to 1 differ by at most 2, so the factor 0.5 keeps the result
            // within plus or minus peak.
            x[i] = (white - previous) * peak * 0.5f; // first difference: energy mostly high
            previous = white;
        }
        return x;
    }

    static float[] Resonate(float[] x, float freq, float bandwidth, int rate)
    {
        // The poles sit at radius r and angle theta. A positive bandwidth gives r below 1, so the
        // ringing dies away, and a wider band dies faster: 80 Hz at 48 kHz gives r of about
        // 0.9948.
        double r = Math.Exp(-Math.PI * bandwidth / rate), theta = 2 * Math.PI * freq / rate;
        double a1 = 2 * r * Math.Cos(theta), a2 = -r * r;
        var y = new float[x.Length];
        double y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // The feedback runs on the double values, not on the rounded floats stored in y, so
            // rounding errors don't build up in the long ringing.
            double v = x[i] + a1 * y1 + a2 * y2;
            y[i] = (float)v; y2 = y1; y1 = v;
        }
        return y;
    }
}

/// <summary>The lip-sync component's analysis chain at one analysis a frame, 60 frames a second.</summary>
sealed class AnalysisChain
{
    public const double Fps = 60;
    readonly Accuracy _a;
    readonly VoiceType _voice;
    readonly float[,] _bank, _cosine, _history;
    readonly float[] _lifter, _spectrum = new float[Analyser.SpectrumLength], _features;
    readonly int _low, _high;
    public readonly ClassifierState State = new();
    public readonly RegionMatch[] Matches = new RegionMatch[3];

    public AnalysisChain(VoiceType voice, Accuracy a)
    {
        _voice = voice; _a = a;
        float fres = Analyser.FrequencyResolution();
        _bank = Analyser.FilterBank(fres, Analyser.LowBandLimit(a), Analyser.HighBandLimit(a), a);
        _cosine = Analyser.CosineTable(a);
        _lifter = Analyser.Lifter(a);
        // Handed to each feature extraction as the same array, even when an analysis leaves out
        // the classifier state.
        _history = new float[Analyser.CoefficientCount(a) + 1, 2];
        _features = new float[Analyser.FeatureLength(a)];
        // Band limits in Hz become the nearest spectrum bins, using the same bin width as the
        // filter bank.
        _low = (int)MathF.Round(Analyser.LowBandLimit(a) / fres);
        _high = (int)MathF.Round(Analyser.HighBandLimit(a) / fres);
    }

    public ReadOnlySpan<float> Features => _features;

    /// <summary>One analysis of the block; returns the number of matches written to <see cref="Matches"/>.</summary>
    public int Analyse(ReadOnlySpan<float> block, bool keepState = true)
    {
        Spectrum.Compute(block, _spectrum);
        Analyser.ExtractFeatures(_spectrum, _bank, _cosine, _lifter, _history, _low, _high, _a, _features);
        // Without the state the match depends on these features alone, and State is left untouched
        // for later calls.
        return keepState ? Analyser.Classify(_features, _voice, _a, Matches, State) : Analyser.Classify(_features, _voice, _a, Matches);
    }

    /// <summary>Strongest viseme of the blend of the current matches.</summary>
    public int Viseme(int count)
    {
        // Weights add up over the matched regions, so a viseme that is second in several regions
        // can beat the first of one. Equal sums keep the lower index, and a count of 0 gives index
        // 0.
        Span<float> v = stackalloc float[Analyser.VisemeCount];
        for (int m = 0; m < count; m++)
            for (int i = 0; i < Analyser.VisemeCount; i++) v[i] += Analyser.Influence(_voice, Matches[m].Region, i, _a) * Matches[m].Weight;
        int best = 0;
        for (int i = 1; i < v.Length; i++) if (v[i] > v[best]) best = i;
        return best;
    }

    /// <summary>The strongest viseme of every frame of a 48 kHz signal.</summary>
    public List<int> Visemes(float[] signal)
    {
        var result = new List<int>();
        int block = 2 * Analyser.SpectrumLength;
        for (int n = 1; ; n++)
        {
            // The end is worked out from the frame number, not by adding a rounded step, so
            // rounding can't drift. At 48 kHz frame 1 ends at sample 800 and frame 2 at 1600;
            // samples after the last whole frame are not analysed.
            int end = (int)Math.Round(n / Fps * Analyser.SampleRate);
            if (end > signal.Length) break;
            // Early frames have less than a full block behind them and pass a shorter one, which
            // the spectrum treats as preceded by zeros.
            int start = Math.Max(0, end - block);
            result.Add(Viseme(Analyse(signal.AsSpan(start, end - start))));
        }
        return result;
    }
}
