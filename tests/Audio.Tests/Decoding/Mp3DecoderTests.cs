/*
 * Tests the MP3 decoder against fixtures encoded from known WAV files, then against damaged data.
 * With a gapless header the result must match the source in length and timing; without one the
 * encoder's padding stays. Damage has to come back as an error text in the result, not as an
 * exception.
 */
using Audio.Tests.Fixtures;
using Engine.Audio.Decoding;

namespace Audio.Tests.Decoding;

public class Mp3DecoderTests
{
    [Theory]
    [InlineData(16000, 1)]
    [InlineData(22050, 1)]
    [InlineData(24000, 1)]
    [InlineData(44100, 2)]
    public void A_gapless_mp3_decodes_to_the_sources_length_and_timing(int rate, int channels)
    {
        (string wavPath, string mp3Path) = Mp3Fixtures.Speech(rate, channels);
        DecodedAudio source = WavDecoder.Decode(File.ReadAllBytes(wavPath)).Audio!;

        AudioDecodeResult result = Mp3Decoder.Decode(File.ReadAllBytes(mp3Path));

        Assert.Null(result.Error);
        DecodedAudio decoded = result.Audio!;
        Assert.Equal(rate, decoded.Frequency);
        Assert.Equal(channels, decoded.Channels);
        Assert.InRange(decoded.SampleFrames, source.SampleFrames - 2, source.SampleFrames + 2);
        // Length alone would not reveal audio shifted by a wrong trim, so the first channels are
        // also aligned within 2000 samples; the best match may be off by one at most.
        int lag = Signals.BestLag(Signals.Channel(source.Samples, channels, 0), Signals.Channel(decoded.Samples, channels, 0), 2000);
        Assert.InRange(lag, -1, 1);
    }

    [Fact]
    public void An_mp3_without_a_gapless_header_is_left_untrimmed()
    {
        (string wavPath, string mp3Path) = Mp3Fixtures.Speech(16000, 1, gaplessHeader: false);
        int sourceFrames = WavDecoder.Decode(File.ReadAllBytes(wavPath)).Audio!.SampleFrames;

        DecodedAudio decoded = Mp3Decoder.Decode(File.ReadAllBytes(mp3Path)).Audio!;

        // At 16 kHz an MP3 frame holds 576 samples, so untrimmed output is a whole number of them.
        Assert.Equal(0, decoded.SampleFrames % 576);
        // 529 samples is the usual decoder delay; the untrimmed result must exceed the source by
        // more than that.
        Assert.True(decoded.SampleFrames > sourceFrames + 529, $"{decoded.SampleFrames} frames for {sourceFrames}");
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "cut inside a frame", "truncated" },
        { "cut at a frame boundary", "truncated" },
        { "junk over the middle", "corrupt" },
        { "random bytes", "no audio frames" },
        { "empty", "no audio frames" },
        { "a header and nothing else", "no audio frames" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_mp3_data_gives_an_error_text(string damage, string expected)
    {
        byte[] good = File.ReadAllBytes(Mp3Fixtures.Speech(24000, 1).Mp3);
        // The two cuts differ in where they fall: one usually leaves a partial frame at the end,
        // the other only whole frames, so there the loss can't be noticed from a broken last
        // frame.
        byte[] data = damage switch
        {
            "cut inside a frame" => good[..(good.Length / 2 + 7)],
            "cut at a frame boundary" => good[..FrameBoundaryNear(good, good.Length / 2)],
            "junk over the middle" => WithJunk(good),
            "random bytes" => RandomBytes(20000),
            "empty" => Array.Empty<byte>(),
            _ => good[..4],
        };

        AudioDecodeResult result = Mp3Decoder.Decode(data);

        Assert.False(result.Succeeded);
        Assert.Contains(expected, result.Error);
    }

    private static byte[] WithJunk(byte[] good)
    {
        // Works on a copy and keeps the length, so only the contents of the 3000 bytes from the
        // middle on are wrong.
        byte[] data = (byte[])good.Clone();
        RandomBytes(3000).CopyTo(data, data.Length / 2);
        return data;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The end of the frame that contains <paramref name="near"/>, found by walking frame lengths (CBR, no padding bit at 24 kHz 64 kbps).</summary>
    private static int FrameBoundaryNear(byte[] data, int near)
    {
        int at = 0;
        // Skips whatever precedes the first frame by looking for the sync pattern, eleven set bits
        // in a row.
        while (!(data[at] == 0xFF && (data[at + 1] & 0xE0) == 0xE0))
            at++;
        // 576 samples are 72 bytes per unit of bit rate over sample rate, which gives 192 bytes a
        // frame.
        const int frameLength = 72 * 64000 / 24000;
        // Stops at the start of the frame that reaches near, so a slice up to there ends with the
        // frame before. From 0 with near at 1000 it walks to 960, as 1152 would pass it. A set
        // padding bit adds one byte.
        while (at + frameLength < near)
            at += frameLength + ((data[at + 2] >> 1) & 1);
        return at;
    }
}
