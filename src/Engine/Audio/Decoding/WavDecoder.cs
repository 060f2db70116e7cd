/*
 * Walks the chunks of a RIFF file held in memory, remembers the format chunk and decodes the first
 * data chunk it meets, which ends the walk. The format chunk must therefore come first; chunks
 * with other ids are skipped. MP3 content is handed to Mp3Decoder, and everything else goes to
 * DecodeSamples, which turns it into interleaved floats. The problems checked for here are
 * reported as a failure result with a message.
 */
using System.Buffers.Binary;

namespace Engine.Audio.Decoding;

/// <summary>Decodes RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits, 32- or 64-bit float, and MP3 in a WAV wrapper.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatMpegLayer3 = 0x55;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>A data size written by a streaming encoder that could not seek back to fill it in.</summary>
    private const uint UnknownSize = 0xFFFFFFFF;

    public static AudioDecodeResult Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return AudioDecodeResult.Failure("WAV data has no RIFF/WAVE header");

        ushort format = 0, channels = 0, bits = 0;
        int frequency = 0;
        bool haveFormat = false;
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Only the 16 bytes common to all format chunks are required; the extension is
                // read separately when it is there.
                if (size < 16 || body + 16 > data.Length)
                    return AudioDecodeResult.Failure("WAV format chunk is truncated");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // An extensible header keeps the real format code in the first two bytes of its
                // sub-format field, 24 bytes into the chunk. If the chunk is too short for that,
                // the code stays FormatExtensible and DecodeSamples rejects it.
                if (format == FormatExtensible && size >= 40 && body + 26 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    return AudioDecodeResult.Failure("WAV data chunk comes before its format chunk");
                long available = data.Length - body;
                // With an unknown size, or a zero size with bytes still following, everything up
                // to the end of the input counts as sound. Any other size must fit in what is
                // left.
                if (size == UnknownSize || (size == 0 && available > 0))
                    size = (uint)Math.Min(available, uint.MaxValue - 1);
                if (size > available)
                    return AudioDecodeResult.Failure($"WAV data is truncated: {available} of {size} bytes");
                // The channels, rate and bits of the format chunk are not passed on for MP3.
                if (format == FormatMpegLayer3)
                    return Mp3Decoder.Decode(data.Slice(body, (int)size).ToArray());
                return DecodeSamples(data.Slice(body, (int)size), format, channels, frequency, bits);
            }
            // Chunks are aligned to even offsets, so a body of 5 bytes is followed by a pad byte
            // and the walk advances 6.
            offset = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        return AudioDecodeResult.Failure(haveFormat ? "WAV data has no data chunk" : "WAV data has no format chunk");
    }

    private static AudioDecodeResult DecodeSamples(ReadOnlySpan<byte> bytes, ushort format, int channels, int frequency, int bits)
    {
        if (channels < 1 || frequency < 1)
            return AudioDecodeResult.Failure($"WAV format is invalid: {channels} channels at {frequency} Hz");
        bool supported = format == FormatPcm && bits is 8 or 16 or 24 or 32 ||
                         format == FormatFloat && bits is 32 or 64;
        if (!supported)
            return AudioDecodeResult.Failure($"WAV encoding {format} with {bits} bits is not supported");

        int bytesPerSample = bits / 8;
        // Rounds down to whole frames: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the
        // last 2 bytes are dropped.
        int frames = bytes.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = bytes.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are scaled to -1 up to just under 1. 8-bit data is unsigned, so 128
            // is silence. 24-bit data is built in the top three bytes and shifted back down to
            // extend its sign: FF FF FF becomes -1, not 16777215. Float values pass through
            // without clamping, and the last arm is reached only by 64-bit float because of the
            // check above.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return AudioDecodeResult.Success(new DecodedAudio(samples, channels, frequency));
    }
}
