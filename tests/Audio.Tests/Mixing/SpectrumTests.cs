/*
 * Pins down the scale and shape of GetSpectrumData, first against theory for a single sine and
 * then against the spectrum code used by the lip sync analyser. Both tests play a clip at a known
 * rate for a few frames and read the Hamming-windowed spectrum.
 */
using Audio.Tests.Fixtures;
using Engine.Audio;

namespace Audio.Tests.Mixing;

public class SpectrumTests
{
    [Fact]
    public void A_sine_centred_on_a_bin_peaks_there_at_the_hamming_level()
    {
        var scene = new AudioScene();
        const int bins = 512;
        // 512 bins come from 1024 samples, so each is 46.875 Hz wide and bin 32 lies at 1500 Hz,
        // exactly 32 cycles per block.
        double binWidth = 48000.0 / (2 * bins);
        AudioSource source = scene.Source(AudioScene.Sine(32 * binWidth, 0.8, 48000, 1));
        source.Play();
        scene.Test.Step(10);

        var spectrum = new float[bins];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming);

        int peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.Equal(32, peak);
        // 0.54 is the mean of the Hamming window, so the peak should be 0.8 × 0.54 = 0.432.
        Assert.InRange(spectrum[peak], 0.8 * 0.54 * 0.99, 0.8 * 0.54 * 1.01);
        Assert.True(spectrum[40] < spectrum[peak] * 1e-3);
    }

    [Fact]
    public void The_spectrum_is_the_one_the_lip_sync_analyser_was_fitted_on()
    {
        var scene = new AudioScene();
        var clip = Engine.Audio.AudioClip.Create("voice", new Engine.Audio.Decoding.DecodedAudio(
            Signals.Sine(700, 0.3, 24000, 24000).Zip(Signals.Sine(2300, 0.1, 24000, 24000), (a, b) => a + b).ToArray(), 1, 24000));
        AudioSource source = scene.Source(clip);
        source.Play();
        scene.Test.Step(20);

        var spectrum = new float[LipSync.Analyser.SpectrumLength];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        // No step separates the two reads, so this block holds the same samples that the spectrum
        // came from, two per bin.
        var block = new float[2 * spectrum.Length];
        source.GetOutputData(block, 0);
        var expected = new float[spectrum.Length];
        LipSync.Spectrum.Compute(block, expected);

        for (int k = 0; k < spectrum.Length; k++)
            Assert.Equal(expected[k], spectrum[k], 1e-5f);
    }
}
