using Audio.Tests.Fixtures;
using Engine.Audio.Decoding;

namespace Audio.Tests.Decoding;

public class Mp3DecoderTests
{
    private static readonly int[] Rates = [8000, 11025, 12000, 16000, 22050, 24000, 32000, 44100, 48000];

    /// <summary>Every rate lame writes, mono and stereo, constant and variable bit rate and free format: each file
    /// carries lame's gapless header (stereo MPEG-2 places it after 17 bytes of side information, mono after 9).</summary>
    public static TheoryData<int, int, string> LameEncodings
    {
        get
        {
            var data = new TheoryData<int, int, string>();
            foreach (int rate in Rates)
                foreach (int channels in new[] { 1, 2 })
                    foreach (string mode in new[] { "cbr", "vbr", "free" })
                        data.Add(rate, channels, mode);
            return data;
        }
    }

    private static string[] LameOptions(int rate, string mode)
    {
        string bitRate = rate >= 32000 ? "128" : "64";
        return mode switch
        {
            "cbr" => ["-b", bitRate],
            "vbr" => ["-V", "2"],
            "free" => ["--freeformat", "-b", bitRate],
            _ => [mode],
        };
    }

    [Theory]
    [MemberData(nameof(LameEncodings))]
    public void A_file_lame_writes_decodes_to_the_sources_exact_length_and_timing(int rate, int channels, string mode)
    {
        (string wavPath, string mp3Path) = Mp3Fixtures.Speech(rate, channels, LameOptions(rate, mode));
        DecodedAudio source = WavDecoder.Decode(File.ReadAllBytes(wavPath)).Audio!;

        AudioDecodeResult result = Mp3Decoder.Decode(File.ReadAllBytes(mp3Path));

        Assert.Null(result.Error);
        DecodedAudio decoded = result.Audio!;
        Assert.Equal((rate, channels), (decoded.Frequency, decoded.Channels));
        Assert.Equal(source.SampleFrames, decoded.SampleFrames);
        AssertInTime(source, decoded);
    }

    /// <summary>The decoded sound lines up with the source: any delay left in, or trimmed twice, moves the best match
    /// of an excerpt from the middle by hundreds of samples.</summary>
    private static void AssertInTime(DecodedAudio source, DecodedAudio decoded)
    {
        float[] a = Signals.Channel(source.Samples, source.Channels, 0), b = Signals.Channel(decoded.Samples, decoded.Channels, 0);
        int length = Math.Min(4096, Math.Min(a.Length, b.Length) / 2), start = Math.Min(a.Length, b.Length) / 2 - length / 2;
        int lag = Signals.BestLag(a[start..(start + length)], b[start..(start + length)], 1200);
        Assert.InRange(lag, -1, 1);
    }

    /// <summary>Where a frame is too short for its header (lame's default 32 kbit/s for mono at 8 to 24 kHz), or with -t,
    /// lame writes none. Its own delay is removed, so the timing holds, and its least padding: less than one granule of
    /// padding stays, as the exact padding is written nowhere.</summary>
    [Theory]
    [InlineData(8000, 1)]
    [InlineData(11025, 1)]
    [InlineData(16000, 1)]
    [InlineData(22050, 1)]
    [InlineData(24000, 1)]
    [InlineData(16000, 1, "-b", "32", "-m", "j")]
    [InlineData(44100, 2, "-t")]
    public void A_file_lame_writes_without_its_header_keeps_the_timing_and_at_most_a_granule_of_padding(int rate, int channels, params string[] options)
    {
        (string wavPath, string mp3Path) = Mp3Fixtures.Speech(rate, channels, options);
        DecodedAudio source = WavDecoder.Decode(File.ReadAllBytes(wavPath)).Audio!;
        byte[] data = File.ReadAllBytes(mp3Path);
        Assert.DoesNotContain("Info", System.Text.Encoding.Latin1.GetString(data, 0, 400));

        DecodedAudio decoded = Mp3Decoder.Decode(data).Audio!;

        int granule = rate >= 32000 ? 1152 : 576;
        Assert.InRange(decoded.SampleFrames, source.SampleFrames, source.SampleFrames + granule - 1);
        AssertInTime(source, decoded);
    }

    [Fact]
    public void A_free_format_stream_whose_frame_length_cannot_be_measured_is_refused_by_name()
    {
        byte[] free = File.ReadAllBytes(Mp3Fixtures.Speech(16000, 1, LameOptions(16000, "free")).Mp3);

        AudioDecodeResult result = Mp3Decoder.Decode(free[..200]);

        Assert.False(result.Succeeded);
        Assert.Contains("free format", result.Error);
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
