/*
 * Checks that AudioDecoder picks the WAV or MP3 path from the bytes themselves, even when the
 * requested type is unknown or wrong. The differing sample rates show which input was decoded.
 */
using System.Buffers.Binary;
using Audio.Tests.Fixtures;
using Engine.Audio;
using Engine.Audio.Decoding;

namespace Audio.Tests.Decoding;

public class AudioDecoderTests
{
    [Theory]
    [InlineData("wav", AudioType.Mpeg, 22050)]
    [InlineData("wav", AudioType.Unknown, 22050)]
    [InlineData("mp3", AudioType.Unknown, 16000)]
    [InlineData("mp3 in a wav wrapper", AudioType.Wav, 16000)]
    public void The_contents_decide_how_a_file_is_read(string contents, AudioType requested, int frequency)
    {
        byte[] mp3 = File.ReadAllBytes(Mp3Fixtures.Speech(16000, 1).Mp3);
        byte[] data = contents switch
        {
            "wav" => WavWriter.Write(Signals.Sine(300, 0.5, 22050, 2205), 1, 22050),
            "mp3" => mp3,
            _ => WrapInWav(mp3),
        };

        AudioDecodeResult result = AudioDecoder.Decode(data, requested);

        Assert.Null(result.Error);
        Assert.Equal(frequency, result.Audio!.Frequency);
    }

    /// <summary>
    /// Builds a WAV whose data is MP3: offset 20 holds the format tag, where 0x55 means MPEG Layer
    /// III, and offset 40 the data length. This relies on the writer's 44-byte header.
    /// </summary>
    private static byte[] WrapInWav(byte[] mp3)
    {
        byte[] wav = WavWriter.Write([], 1, 16000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 0x55);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), mp3.Length);
        return [.. wav, .. mp3];
    }
}
