using NLayer;

namespace Engine.Audio.Decoding;

/// <summary>One frame of an in-memory MPEG stream, read bit by bit by the NLayer frame decoder.</summary>
internal sealed class MpegFrame : IMpegFrame
{
    private byte[] _data = Array.Empty<byte>();
    private int _start;
    private int _end;
    private int _bitPosition;
    private MpegFrameHeader _header;

    public void Set(byte[] data, int offset, MpegFrameHeader header)
    {
        _data = data;
        _start = offset;
        _header = header;
        _end = offset + header.FrameLength;
        Reset();
    }

    public int SampleRate => _header.SampleRate;
    public int SampleRateIndex => _header.SampleRateIndex;
    public int FrameLength => _header.FrameLength;
    public int BitRate => _header.BitRate;
    public MpegVersion Version => _header.Version;
    public MpegLayer Layer => _header.Layer;
    public MpegChannelMode ChannelMode => _header.ChannelMode;
    public int ChannelModeExtension => _header.ChannelModeExtension;
    public int SampleCount => _header.SampleCount;
    public int BitRateIndex => _header.BitRateIndex;
    public bool IsCopyrighted => _header.IsCopyrighted;
    public bool HasCrc => _header.HasCrc;
    public bool IsCorrupted => false;

    /// <summary>The decoder reads from just after the header and CRC.</summary>
    public void Reset() => _bitPosition = (_start + 4 + (_header.HasCrc ? 2 : 0)) * 8;

    /// <summary>Bits past the end of the frame read as zeros, so a damaged frame cannot overrun.</summary>
    public int ReadBits(int bitCount)
    {
        int value = 0;
        while (bitCount > 0)
        {
            int byteIndex = _bitPosition >> 3;
            int available = 8 - (_bitPosition & 7);
            int take = Math.Min(available, bitCount);
            int current = byteIndex < _end ? _data[byteIndex] : 0;
            value = (value << take) | ((current >> (available - take)) & ((1 << take) - 1));
            bitCount -= take;
            _bitPosition += take;
        }
        return value;
    }
}
