/*
 * Measures the quality of the conversion from clip rate to the 48000 Hz output. Both tests play a
 * two-second sine for one second and analyse the newest 16384 samples, which lie well away from
 * the clip's start and end. The first compares pitch and level with the source; the second removes
 * the ideal sine and limits what is left.
 */
using Audio.Tests.Fixtures;
using Engine.Audio;

namespace Audio.Tests.Mixing;

public class ResamplingTests
{
    [Theory]
    [InlineData(16000, 1, 1000.0)]
    [InlineData(22050, 1, 2500.0)]
    [InlineData(24000, 1, 440.0)]
    [InlineData(44100, 2, 3000.0)]
    [InlineData(8000, 1, 700.0)]
    [InlineData(96000, 2, 5000.0)]
    public void Resampling_to_48k_keeps_a_sines_frequency_and_level(int rate, int channels, double frequency)
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(frequency, 0.5, rate, 2, channels));
        source.Play();

        scene.Test.StepSeconds(1f);

        // Mono clips are checked in both output channels as well.
        for (int channel = 0; channel < 2; channel++)
        {
            float[] output = AudioScene.Output(source, 16384, channel);
            double measured = Signals.ZeroCrossingFrequency(output, 48000);
            // The pitch may be off by 0.05 percent, which for 1000 Hz means 999.5 to 1000.5.
            Assert.InRange(measured, frequency * 0.9995, frequency * 1.0005);
            // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354; half a percent either
            // way is accepted.
            Assert.InRange(Signals.Rms(output), 0.5 / Math.Sqrt(2) * 0.995, 0.5 / Math.Sqrt(2) * 1.005);
        }
    }

    [Fact]
    public void Resampling_adds_little_beyond_the_sine()
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(1000, 0.5, 22050, 2));
        source.Play();
        scene.Test.StepSeconds(1f);
        float[] output = AudioScene.Output(source, 16384);

        double residual = ResidualAfterBestSine(output, 1000, 48000);

        // The limit is a thousandth of the amplitude, an RMS of 0.0005.
        Assert.True(residual < 0.5 * 1e-3, $"residual rms {residual}");
    }

    /// <summary>RMS left after removing the least-squares sine and cosine of the frequency.</summary>
    private static double ResidualAfterBestSine(float[] x, double frequency, int rate)
    {
        double ss = 0, cc = 0, sc = 0, xs = 0, xc = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double s = Math.Sin(2 * Math.PI * frequency * i / rate), c = Math.Cos(2 * Math.PI * frequency * i / rate);
            ss += s * s; cc += c * c; sc += s * c; xs += x[i] * s; xc += x[i] * c;
        }
        // Solves the two normal equations for the sine and cosine weights a and b. Fitting both
        // absorbs any phase shift, so a delay in the resampler does not count as an error. The
        // determinant is zero for a frequency of 0, where the sine vanishes.
        double det = ss * cc - sc * sc;
        double a = (xs * cc - xc * sc) / det, b = (xc * ss - xs * sc) / det;
        double sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double r = x[i] - a * Math.Sin(2 * Math.PI * frequency * i / rate) - b * Math.Cos(2 * Math.PI * frequency * i / rate);
            sum += r * r;
        }
        return Math.Sqrt(sum / x.Length);
    }
}
