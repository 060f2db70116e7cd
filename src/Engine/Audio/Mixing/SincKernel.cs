using System.Collections.Concurrent;

namespace Engine.Audio.Mixing;

/// <summary>
/// Polyphase windowed-sinc (Kaiser) interpolation table for one source rate into the output rate.
/// Phases are exact when the rates' ratio has a small denominator (all common rates), otherwise quantised.
/// </summary>
internal sealed class SincKernel
{
    private const int HalfTapsAtUnity = 16;
    private const int MaxPhases = 4096;
    private const double Beta = 7.0;
    private const double CutoffFraction = 0.86;

    private static readonly ConcurrentDictionary<(int, int), SincKernel> Cache = new();

    private SincKernel(int sourceRate, int outputRate)
    {
        SourceRate = sourceRate;
        OutputRate = outputRate;
        if (sourceRate == outputRate)
        {
            HalfTaps = 1;
            Taps = 1;
            Phases = 1;
            Table = [1f];
            return;
        }

        double cutoff = CutoffFraction * Math.Min(1.0, (double)outputRate / sourceRate);
        HalfTaps = (int)Math.Ceiling(HalfTapsAtUnity * Math.Min(4.0, 1.0 / Math.Min(1.0, (double)outputRate / sourceRate)));
        Taps = 2 * HalfTaps;
        int exactPhases = outputRate / Gcd(sourceRate, outputRate);
        Phases = Math.Min(exactPhases, MaxPhases);
        Table = new float[Phases * Taps];
        double i0Beta = BesselI0(Beta);
        for (int phase = 0; phase < Phases; phase++)
        {
            double fraction = (double)phase / Phases;
            double sum = 0;
            for (int k = 0; k < Taps; k++)
            {
                double u = k - (HalfTaps - 1) - fraction;
                double x = u / HalfTaps;
                double window = Math.Abs(x) >= 1 ? 0 : BesselI0(Beta * Math.Sqrt(1 - x * x)) / i0Beta;
                double value = cutoff * Sinc(cutoff * u) * window;
                Table[phase * Taps + k] = (float)value;
                sum += value;
            }
            // Unity gain at DC for every phase, so a constant signal stays constant.
            for (int k = 0; k < Taps; k++)
                Table[phase * Taps + k] = (float)(Table[phase * Taps + k] / sum);
        }
    }

    public int SourceRate { get; }
    public int OutputRate { get; }

    /// <summary>Source samples before the read position that the kernel uses, plus one.</summary>
    public int HalfTaps { get; }
    public int Taps { get; }
    public int Phases { get; }

    /// <summary>Coefficients, <see cref="Taps"/> per phase; tap k weighs source sample position - HalfTaps + 1 + k.</summary>
    public float[] Table { get; }

    public static SincKernel For(int sourceRate, int outputRate) =>
        Cache.GetOrAdd((sourceRate, outputRate), static key => new SincKernel(key.Item1, key.Item2));

    /// <summary>The phase for a fractional position of <paramref name="fraction"/> / output rate.</summary>
    public int PhaseOf(int fraction) => (int)((long)fraction * Phases / OutputRate);

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, half = x / 2;
        for (int k = 1; k < 50; k++)
        {
            term *= half / k * (half / k);
            sum += term;
            if (term < 1e-12 * sum)
                break;
        }
        return sum;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
            (a, b) = (b, a % b);
        return a;
    }
}
