namespace LipSync;

/// <summary>Band-limited resampling (Blackman-windowed sinc, 24 zero crossings a side), as the mixer does for clips not at its rate.</summary>
public static class Resampler
{
    const int ZeroCrossings = 24;
    const int StepsPerCrossing = 512;

    // The kernel sinc(x) x window(x) for x = 0 .. ZeroCrossings in steps of 1 / StepsPerCrossing, read with linear interpolation.
    static readonly float[] Kernel = BuildKernel();

    public static float[] Resample(ReadOnlySpan<float> input, int fromRate, int toRate)
    {
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(fromRate), "sample rates must be positive");
        if (fromRate == toRate) return input.ToArray();
        long outLength = (long)input.Length * toRate / fromRate;
        var output = new float[outLength];
        double ratio = (double)fromRate / toRate;
        // Below the lower Nyquist frequency, a little under it so the window's transition band stays out of the audio.
        double cutoff = Math.Min(1.0, (double)toRate / fromRate) * 0.97;
        double halfWidth = ZeroCrossings / cutoff;
        double toTable = cutoff * StepsPerCrossing;
        for (long j = 0; j < outLength; j++)
        {
            double centre = j * ratio;
            int first = Math.Max((int)Math.Ceiling(centre - halfWidth), 0);
            int last = Math.Min((int)Math.Floor(centre + halfWidth), input.Length - 1);
            double sum = 0;
            for (int i = first; i <= last; i++)
            {
                double pos = Math.Abs(i - centre) * toTable;
                int k = (int)pos;
                if (k >= Kernel.Length - 1) continue;
                double frac = pos - k;
                sum += input[i] * (Kernel[k] + (Kernel[k + 1] - Kernel[k]) * frac);
            }
            output[j] = (float)(sum * cutoff);
        }
        return output;
    }

    static float[] BuildKernel()
    {
        var k = new float[ZeroCrossings * StepsPerCrossing + 2];
        for (int i = 0; i < k.Length; i++)
        {
            double x = (double)i / StepsPerCrossing; // in zero crossings
            double window = x >= ZeroCrossings ? 0 : 0.42 + 0.5 * Math.Cos(Math.PI * x / ZeroCrossings) + 0.08 * Math.Cos(2 * Math.PI * x / ZeroCrossings);
            double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            k[i] = (float)(sinc * window);
        }
        return k;
    }
}
