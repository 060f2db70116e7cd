namespace Engine.Audio.Decoding;

/// <summary>
/// The Xing/Info frame an encoder writes first: the stream's frame count and, in the LAME extension
/// (also written by FFmpeg's encoder), the encoder delay and padding in samples.
/// </summary>
internal readonly struct GaplessInfo
{
    /// <summary>Decoder delay of the layer III synthesis filterbank, in samples.</summary>
    public const int DecoderDelay = 529;

    public int? FrameCount { get; init; }
    public int? EncoderDelay { get; init; }
    public int? Padding { get; init; }

    public bool HasDelayAndPadding => EncoderDelay.HasValue && Padding.HasValue;

    /// <summary>LAME's own delay and the least padding it adds, for a layer III stream that states neither: LAME
    /// leaves its header out where a frame is too short to hold it (32 kbit/s mono at 16 to 24 kHz, its default
    /// there), and removing them leaves less than one granule of padding instead of a delay that shifts the mouth.</summary>
    public static GaplessInfo LameWithoutHeader(int? frameCount) =>
        new() { FrameCount = frameCount, EncoderDelay = LameEncoderDelay, Padding = LameLeastPadding };

    public const int LameEncoderDelay = 576;
    public const int LameLeastPadding = 576;

    /// <summary>Reads the Xing/Info header of a layer III frame; false when the frame carries audio.</summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, MpegFrameHeader header, out GaplessInfo info)
    {
        info = default;
        int at = 4 + (header.HasCrc ? 2 : 0) + header.SideInfoLength;
        if (frame.Length < at + 8)
            return false;
        ReadOnlySpan<byte> tag = frame.Slice(at, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
            return false;

        uint flags = ReadUInt32(frame, at + 4);
        int cursor = at + 8;
        int? frames = null;
        if ((flags & 1) != 0)
        {
            if (frame.Length < cursor + 4)
                return false;
            frames = (int)Math.Min(ReadUInt32(frame, cursor), int.MaxValue);
            cursor += 4;
        }
        if ((flags & 2) != 0) cursor += 4;
        if ((flags & 4) != 0) cursor += 100;
        if ((flags & 8) != 0) cursor += 4;

        int? delay = null, padding = null;
        if (frame.Length >= cursor + 24 && IsEncoderTag(frame.Slice(cursor, 4)))
        {
            int packed = frame[cursor + 21] << 16 | frame[cursor + 22] << 8 | frame[cursor + 23];
            delay = packed >> 12;
            padding = packed & 0xFFF;
        }
        info = new GaplessInfo { FrameCount = frames, EncoderDelay = delay, Padding = padding };
        return true;
    }

    private static bool IsEncoderTag(ReadOnlySpan<byte> name) =>
        name.SequenceEqual("LAME"u8) || name.SequenceEqual("Lavc"u8) || name.SequenceEqual("Lavf"u8);

    private static uint ReadUInt32(ReadOnlySpan<byte> data, int offset) =>
        (uint)(data[offset] << 24 | data[offset + 1] << 16 | data[offset + 2] << 8 | data[offset + 3]);
}
