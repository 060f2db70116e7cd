/*
 * Checks the WAV decoder on files made by WavWriter: each sample encoding must give back the
 * written values, and damaged files must give a result with an error text.
 */
using Audio.Tests.Fixtures;
using Engine.Audio.Decoding;

namespace Audio.Tests.Decoding;

public class WavDecoderTests
{
    /// <summary>
    /// Eight values, written as four stereo frames in the encoding test. They reach -1 but stop at
    /// 0.99 above.
    /// </summary>
    private static readonly float[] Ramp = { 0f, 0.25f, -0.25f, 0.5f, -0.5f, 0.99f, -1f, 0.125f };

    [Theory]
    [InlineData(8, false, 1.0 / 127)]
    [InlineData(16, false, 1.0 / 32767)]
    [InlineData(24, false, 1.0 / 8388607)]
    [InlineData(32, false, 1e-6)]
    [InlineData(32, true, 0)]
    public void Every_sample_encoding_decodes_to_the_written_values(int bits, bool isFloat, double quantum)
    {
        byte[] wav = WavWriter.Write(Ramp, 2, 22050, bits, isFloat);

        DecodedAudio decoded = WavDecoder.Decode(wav).Audio!;

        Assert.Equal(2, decoded.Channels);
        Assert.Equal(22050, decoded.Frequency);
        Assert.Equal(Ramp.Length / 2, decoded.SampleFrames);
        // Allows one and a half quantization steps for rounding, about 0.012 at 8 bits. For float
        // samples the step is 0, leaving only 1e-7.
        for (int i = 0; i < Ramp.Length; i++)
            Assert.InRange(decoded.Samples[i], Ramp[i] - 1.5 * quantum - 1e-7, Ramp[i] + 1.5 * quantum + 1e-7);
    }

    [Theory]
    [InlineData("truncated data", "truncated")]
    [InlineData("not a wav", "RIFF")]
    [InlineData("no data chunk", "no data chunk")]
    [InlineData("unsupported encoding", "not supported")]
    public void Damaged_wav_data_gives_an_error_text(string damage, string expected)
    {
        byte[] good = WavWriter.Write(Signals.Sine(440, 0.5, 16000, 1600), 1, 16000);
        // Dropping 100 bytes leaves a header that promises more data than follows. The cut at 36
        // falls just before the data chunk. Byte 20 is the low byte of the format tag, where 2 is
        // not plain PCM.
        byte[] data = damage switch
        {
            "truncated data" => good[..(good.Length - 100)],
            "not a wav" => "hello, this is text"u8.ToArray(),
            "no data chunk" => good[..36],
            _ => WavWriter.Write(Ramp, 1, 16000, 16).Select((b, i) => i == 20 ? (byte)2 : b).ToArray(),
        };

        AudioDecodeResult result = WavDecoder.Decode(data);

        Assert.False(result.Succeeded);
        Assert.Contains(expected, result.Error);
    }
}
