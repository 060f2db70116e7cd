/*
 * Pins down the magnitude spectrum that the features rest on: its window, scale, bin positions and
 * handling of short blocks. The fast result is compared with a transform summed directly from the
 * definition, with sines of known level, and with the engine's own analyser. Tables fitted on one
 * scale only work on spectra of that same scale, so a change of window or normalisation must show
 * up here.
 */
using System.Numerics;

namespace LipSync.Tests;

public class SpectrumTests
{
    const int N = Analyser.SpectrumLength;

    [Fact]
    public void Matches_the_windowed_transform_it_documents()
    {
        var random = new Random(7);
        var block = Enumerable.Range(0, 2 * N).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray();
        var fast = new float[N];
        Spectrum.Compute(block, fast);
        // The direct sum costs 2N steps per bin, so only every 37th bin is checked.
        for (int k = 0; k < N; k += 37)
        {
            Complex sum = 0;
            for (int n = 0; n < 2 * N; n++)
            {
                // The divisor 2N - 1 makes this the symmetric Hamming window, with 0.08 at both
                // the first and the last sample.
                double w = 0.54 - 0.46 * Math.Cos(2 * Math.PI * n / (2 * N - 1));
                sum += w * block[n] * Complex.Exp(new Complex(0, -2 * Math.PI * k * n / (2 * N)));
            }
            Assert.Equal(sum.Magnitude / N, fast[k], 3);
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(100)]
    [InlineData(N - 23)]
    public void A_full_scale_sine_reads_about_054_at_its_bin(int bin)
    {
        // The sine makes exactly bin cycles in 2N samples, so its peak falls on that bin and not
        // between two.
        var block = Enumerable.Range(0, 2 * N).Select(n => MathF.Sin(MathF.PI * bin * n / N)).ToArray();
        var m = new float[N];
        Spectrum.Compute(block, m);
        Assert.Equal(bin, Array.IndexOf(m, m.Max()));
        // The window averages about 0.54 over 2N samples and a sine puts half its amplitude into a
        // positive frequency, so the sum is about 0.54 N, and dividing by N leaves 0.54.
        Assert.InRange(m[bin], 0.53f, 0.55f);
    }

    [Fact]
    public void A_short_block_counts_as_zeros_before_its_start()
    {
        var random = new Random(3);
        var tail = Enumerable.Range(0, 300).Select(_ => (float)random.NextDouble()).ToArray();
        var padded = new float[2 * N];
        // The samples go at the end, because the newest sample closes the block.
        tail.CopyTo(padded, 2 * N - tail.Length);
        var a = new float[N];
        var b = new float[N];
        Spectrum.Compute(tail, a);
        Spectrum.Compute(padded, b);
        Assert.Equal(b, a);
    }
}

public class EngineSpectrumTests
{
    [Fact]
    public void The_engine_computes_the_spectrum_the_tables_were_fitted_on()
    {
        var random = new Random(11);
        var block = Enumerable.Range(0, 2 * Analyser.SpectrumLength).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray();
        var ours = new float[Analyser.SpectrumLength];
        var engine = new float[Analyser.SpectrumLength];
        Spectrum.Compute(block, ours);
        new Engine.Audio.Analysis.SpectrumAnalyzer().Analyse(block, engine, Engine.Audio.FftWindow.Hamming);
        // A small tolerance instead of equality, since two implementations may round differently.
        for (int k = 0; k < ours.Length; k++) Assert.Equal(ours[k], engine[k], 1e-4f);
    }
}
