/*
 * Generates and measures test signals without keeping any state. Sine makes the input, Channel
 * picks one channel out of interleaved data, and Rms, ZeroCrossingFrequency and BestLag reduce
 * samples to a level, a pitch or a delay that a test can compare with a tolerance.
 */
namespace Audio.Tests.Fixtures;

public static class Signals
{
    /// <summary>Interleaved sine, the same in every channel.</summary>
    public static float[] Sine(double frequency, double amplitude, int rate, int frames, int channels = 1)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(amplitude * Math.Sin(2 * Math.PI * frequency * i / rate));
            for (int c = 0; c < channels; c++)
                samples[i * channels + c] = v;
        }
        return samples;
    }

    /// <summary>
    /// An empty span gives NaN, from zero divided by zero.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
            sum += s * (double)s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Frequency of a steady tone from its zero crossings (rising), interpolated to sub-sample precision.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<float> mono, int rate)
    {
        double first = -1, last = -1;
        int count = 0;
        for (int i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] < 0 && mono[i] >= 0)
            {
                // The straight line between the two samples is solved for zero: values -1 and 3
                // put the crossing a quarter of the way from sample i - 1 to sample i.
                double t = i - 1 + mono[i - 1] / (double)(mono[i - 1] - mono[i]);
                if (first < 0)
                    first = t;
                last = t;
                count++;
            }
        }
        // N crossings enclose N - 1 periods, so at least two are needed; a single one gives NaN.
        return (count - 1) * rate / (last - first);
    }

    /// <summary>One channel of interleaved samples.</summary>
    public static float[] Channel(float[] interleaved, int channels, int channel)
    {
        // Integer division drops an incomplete last frame.
        var result = new float[interleaved.Length / channels];
        for (int i = 0; i < result.Length; i++)
            result[i] = interleaved[i * channels + channel];
        return result;
    }

    /// <summary>The lag (in samples of b against a) with the largest cross-correlation within ±maxLag.</summary>
    public static int BestLag(float[] a, float[] b, int maxLag)
    {
        int best = 0;
        double bestValue = double.NegativeInfinity;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (int i = 0; i < a.Length; i++)
            {
                // A positive lag means b is late: if b is a delayed by 3 samples, the sum peaks at
                // lag 3.
                int j = i + lag;
                if (j >= 0 && j < b.Length)
                    sum += a[i] * (double)b[j];
            }
            // The strict comparison keeps the lowest lag when several tie.
            if (sum > bestValue)
            {
                bestValue = sum;
                best = lag;
            }
        }
        return best;
    }
}
