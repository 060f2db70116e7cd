/*
 * Turns the first four bytes of an MPEG audio frame into a value that gives its format and its
 * length in bytes. TryParse packs the bytes into one word and rejects reserved fields, and the
 * properties then extract bits or compute from them on each read. The table lookups depend on that
 * rejection to stay within bounds. Frame walkers step from one header to the next by FrameLength
 * and use IsCompatible to notice a change of stream.
 */
using NLayer;

namespace Engine.Audio.Decoding;

/// <summary>The four-byte header of an MPEG audio frame (layers I to III, versions 1, 2 and 2.5).</summary>
internal readonly struct MpegFrameHeader
{
    private static readonly int[,] BitRatesKbps =
    {
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };

    private static readonly int[] BaseSampleRates = { 44100, 48000, 32000 };

    private readonly uint _bits;
    /// <summary>
    /// Unpadded frame length in bytes, given by the caller; 0 when the header names a bit rate.
    /// </summary>
    private readonly int _freeFormatLength;

    private MpegFrameHeader(uint bits, MpegVersion version, MpegLayer layer, int freeFormatLength)
    {
        _bits = bits;
        Version = version;
        Layer = layer;
        _freeFormatLength = freeFormatLength;
    }

    public MpegVersion Version { get; }
    public MpegLayer Layer { get; }
    public int BitRateIndex => (int)(_bits >> 12) & 0xF;
    public int SampleRateIndex => (int)(_bits >> 10) & 0x3;
    public bool HasPadding => ((_bits >> 9) & 1) != 0;

    /// <summary>Bytes the padding bit adds: one slot, four bytes in layer I.</summary>
    public int PaddingLength => HasPadding ? (Layer == MpegLayer.LayerI ? 4 : 1) : 0;

    /// <summary>Free format: the header names no bit rate; the frame length is what the stream's frames measure.</summary>
    public bool IsFreeFormat => BitRateIndex == 0;
    /// <summary>
    /// The bit is inverted: zero means a two-byte CRC follows the header.
    /// </summary>
    public bool HasCrc => ((_bits >> 16) & 1) == 0;
    public MpegChannelMode ChannelMode => (MpegChannelMode)((_bits >> 6) & 0x3);
    public int ChannelModeExtension => (int)(_bits >> 4) & 0x3;
    public bool IsCopyrighted => ((_bits >> 3) & 1) != 0;
    public int Channels => ChannelMode == MpegChannelMode.Mono ? 1 : 2;

    public int SampleRate => Version switch
    {
        MpegVersion.Version1 => BaseSampleRates[SampleRateIndex],
        MpegVersion.Version2 => BaseSampleRates[SampleRateIndex] / 2,
        _ => BaseSampleRates[SampleRateIndex] / 4,
    };

    public int BitRate
    {
        get
        {
            // Derived from the unpadded length, so 417 bytes of 1152 samples at 44100 Hz give
            // 127706 bit/s. The product needs long: 8192 bytes at 48000 Hz already exceeds int.
            if (IsFreeFormat)
                return (int)((long)_freeFormatLength * 8 * SampleRate / SampleCount);
            int table = Version == MpegVersion.Version1
                ? Layer switch { MpegLayer.LayerI => 0, MpegLayer.LayerII => 1, _ => 2 }
                : Layer == MpegLayer.LayerI ? 3 : 4;
            return BitRatesKbps[table, BitRateIndex] * 1000;
        }
    }

    public int SampleCount => Layer switch
    {
        MpegLayer.LayerI => 384,
        MpegLayer.LayerIII when Version != MpegVersion.Version1 => 576,
        _ => 1152,
    };

    public int FrameLength => IsFreeFormat
        ? _freeFormatLength + PaddingLength
        : Layer == MpegLayer.LayerI
            ? (12 * BitRate / SampleRate + (HasPadding ? 1 : 0)) * 4
            : SampleCount / 8 * BitRate / SampleRate + (HasPadding ? 1 : 0);

    /// <summary>Bytes of layer III side information after the header (and CRC).</summary>
    public int SideInfoLength => Version == MpegVersion.Version1
        ? (Channels == 1 ? 17 : 32)
        : (Channels == 1 ? 9 : 17);

    /// <summary>Reads a header; reserved values are rejected, and free format unless the stream's unpadded frame
    /// length is known.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out MpegFrameHeader header, int freeFormatLength = 0)
    {
        header = default;
        if (data.Length < 4 || data[0] != 0xFF || (data[1] & 0xE0) != 0xE0)
            return false;
        // Bytes FF FB 90 00 give version 1, layer III, no CRC, bit rate index 9 (128 kbit/s) and
        // 44100 Hz.
        uint bits = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        MpegVersion version = ((bits >> 19) & 0x3) switch
        {
            0 => MpegVersion.Version25,
            2 => MpegVersion.Version2,
            3 => MpegVersion.Version1,
            _ => MpegVersion.Unknown,
        };
        MpegLayer layer = ((bits >> 17) & 0x3) switch
        {
            1 => MpegLayer.LayerIII,
            2 => MpegLayer.LayerII,
            3 => MpegLayer.LayerI,
            _ => MpegLayer.Unknown,
        };
        int bitRateIndex = (int)(bits >> 12) & 0xF;
        int sampleRateIndex = (int)(bits >> 10) & 0x3;
        if (version == MpegVersion.Unknown || layer == MpegLayer.Unknown ||
            (bitRateIndex == 0 && freeFormatLength <= 0) || bitRateIndex == 15 || sampleRateIndex == 3)
            return false;
        // An ordinary header drops the given length, so callers can pass the same value for every
        // frame.
        header = new MpegFrameHeader(bits, version, layer, bitRateIndex == 0 ? freeFormatLength : 0);
        return true;
    }

    /// <summary>True when <paramref name="other"/> can belong to the same stream.</summary>
    public bool IsCompatible(MpegFrameHeader other) =>
        Version == other.Version && Layer == other.Layer && SampleRateIndex == other.SampleRateIndex &&
        Channels == other.Channels && IsFreeFormat == other.IsFreeFormat;
}
