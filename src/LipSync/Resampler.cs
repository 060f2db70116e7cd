namespace LipSync;

/// <summary>Band-limited resampling (Blackman-windowed sinc, 24 zero crossings a side), as the mixer does for clips not at its rate.</summary>
public static class Resampler
{
    const int ZeroCrossings = 24;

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
        for (long j = 0; j < outLength; j++)
        {
            double centre = j * ratio;
            int first = (int)Math.Ceiling(centre - halfWidth), last = (int)Math.Floor(centre + halfWidth);
            double sum = 0;
            for (int i = Math.Max(first, 0); i <= Math.Min(last, input.Length - 1); i++)
            {
                double x = i - centre;
                double window = 0.42 + 0.5 * Math.Cos(Math.PI * x / halfWidth) + 0.08 * Math.Cos(2 * Math.PI * x / halfWidth);
                double arg = Math.PI * x * cutoff;
                double sinc = arg == 0 ? 1 : Math.Sin(arg) / arg;
                sum += input[i] * cutoff * sinc * window;
            }
            output[j] = (float)sum;
        }
        return output;
    }
}
