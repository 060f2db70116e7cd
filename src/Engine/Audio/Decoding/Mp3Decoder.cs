using NLayer;

namespace Engine.Audio.Decoding;

/// <summary>
/// Decodes a whole MPEG audio file held in memory. A LAME/Info header's encoder delay and padding are
/// removed, together with the decoder's own delay, so the clip has the source's length and timing. Free-format
/// streams are decoded at the frame length their frames measure.
/// </summary>
public static class Mp3Decoder
{
    /// <summary>Longest sound decoded: an hour of 48 kHz stereo is 1.4 GB of samples.</summary>
    public const int MaxSeconds = 3600;

    public static AudioDecodeResult Decode(byte[] data)
    {
        int offset = SkipId3v2(data);
        // Frame data of a free-format stream can hold what looks like a chain of ordinary headers; the stream begins
        // at whichever comes first.
        int first = FindFirstFrame(data, offset);
        int free = FindFreeFormatStream(data, offset, first < 0 ? data.Length : first, out int freeLength);
        if (free >= 0)
            first = free;
        if (first < 0)
            return AudioDecodeResult.Failure(freeLength < 0
                ? "MPEG data is free format, and no two of its frames are far enough apart to give the frame length"
                : "MPEG data has no audio frames");

        var frames = new List<int>();
        string? error = CollectFrames(data, first, freeLength, frames, out GaplessInfo gapless);
        if (error != null)
            return AudioDecodeResult.Failure(error);
        if (frames.Count == 0)
            return AudioDecodeResult.Failure("MPEG data has no audio frames");
        if (gapless.FrameCount is int expected && frames.Count < expected)
            return AudioDecodeResult.Failure($"MPEG data is truncated: {frames.Count} of {expected} frames");

        MpegFrameHeader.TryParse(data.AsSpan(frames[0]), out MpegFrameHeader header, freeLength);
        int channels = header.Channels;
        int samplesPerFrame = header.SampleCount;
        if ((long)frames.Count * samplesPerFrame > (long)MaxSeconds * header.SampleRate)
            return AudioDecodeResult.Failure($"MPEG data is longer than {MaxSeconds / 60} minutes");
        if (!gapless.HasDelayAndPadding && header.Layer == MpegLayer.LayerIII)
            gapless = GaplessInfo.LameWithoutHeader(gapless.FrameCount);
        (int skip, int count) = Kept(frames.Count * samplesPerFrame, gapless, samplesPerFrame);
        var pcm = new float[(long)count * channels];
        error = DecodeFrames(data, frames, freeLength, pcm, samplesPerFrame * channels, skip * channels);
        if (error != null)
            return AudioDecodeResult.Failure(error);
        return AudioDecodeResult.Success(new DecodedAudio(pcm, channels, header.SampleRate));
    }

    /// <summary>The first sample frame of the source in the decoded stream and the source's length.</summary>
    private static (int Skip, int Count) Kept(int total, GaplessInfo gapless, int samplesPerFrame)
    {
        if (!gapless.HasDelayAndPadding)
            return (0, total);
        int encoded = (gapless.FrameCount ?? total / samplesPerFrame) * samplesPerFrame;
        int skip = Math.Min(gapless.EncoderDelay!.Value + GaplessInfo.DecoderDelay, total);
        return (skip, Math.Clamp(encoded - gapless.EncoderDelay.Value - gapless.Padding!.Value, 0, total - skip));
    }

    /// <summary>Decodes frame by frame and keeps the values from <paramref name="skip"/> on that fit in
    /// <paramref name="pcm"/>: the trimmed sound is the only copy held, however long the file.</summary>
    private static string? DecodeFrames(byte[] data, List<int> frames, int freeLength, float[] pcm, int valuesPerFrame, int skip)
    {
        var decoder = new MpegFrameDecoder();
        var frame = new MpegFrame();
        var decoded = new float[valuesPerFrame];
        long position = -skip;
        foreach (int at in frames)
        {
            if (position >= pcm.Length)
                break;
            MpegFrameHeader.TryParse(data.AsSpan(at), out MpegFrameHeader header, freeLength);
            frame.Set(data, at, header);
            try
            {
                int count = decoder.DecodeFrame(frame, decoded);
                if (count != valuesPerFrame)
                    return $"MPEG frame at byte {at} decoded to {count} of {valuesPerFrame} samples";
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or NullReferenceException)
            {
                return $"MPEG frame at byte {at} is corrupt: {e.Message}";
            }
            long from = Math.Max(0, -position), to = Math.Min(valuesPerFrame, pcm.Length - position);
            if (to > from)
                decoded.AsSpan((int)from, (int)(to - from)).CopyTo(pcm.AsSpan((int)(position + from)));
            position += valuesPerFrame;
        }
        return null;
    }

    /// <summary>Walks the frame chain; a gap that is not a trailing tag or zero fill is corruption.</summary>
    private static string? CollectFrames(byte[] data, int offset, int freeLength, List<int> frames, out GaplessInfo gapless)
    {
        gapless = default;
        MpegFrameHeader.TryParse(data.AsSpan(offset), out MpegFrameHeader first, freeLength);
        bool isFirst = true;
        while (offset < data.Length)
        {
            ReadOnlySpan<byte> rest = data.AsSpan(offset);
            if (!MpegFrameHeader.TryParse(rest, out MpegFrameHeader header, freeLength))
                return IsTrailer(rest) ? null : $"MPEG data is corrupt at byte {offset}";
            if (!header.IsCompatible(first))
                return $"MPEG data is corrupt at byte {offset}: the frame format changes";
            int length = header.FrameLength;
            if (length > rest.Length)
                return $"MPEG data is truncated: the frame at byte {offset} needs {length} bytes, {rest.Length} remain";
            bool isInfoFrame = isFirst && header.Layer == MpegLayer.LayerIII &&
                               GaplessInfo.TryRead(rest[..length], header, out gapless);
            if (!isInfoFrame)
                frames.Add(offset);
            isFirst = false;
            offset += length;
        }
        return null;
    }

    private static bool IsTrailer(ReadOnlySpan<byte> rest) =>
        rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICS"u8) ||
        rest.StartsWith("ID3"u8) || !rest.ContainsAnyExcept((byte)0);

    private static int SkipId3v2(byte[] data)
    {
        int offset = 0;
        while (data.Length >= offset + 10 && data.AsSpan(offset, 3).SequenceEqual("ID3"u8))
        {
            // Tag sizes use seven bits per byte: 00 00 02 01 gives 2 × 128 + 1 = 257, so the
            // offset moves on by 267 with the ten-byte header. The loop handles several tags in a
            // row.
            int size = (data[offset + 6] & 0x7F) << 21 | (data[offset + 7] & 0x7F) << 14 |
                       (data[offset + 8] & 0x7F) << 7 | (data[offset + 9] & 0x7F);
            bool footer = (data[offset + 5] & 0x10) != 0;
            offset += 10 + size + (footer ? 10 : 0);
        }
        // A tag claiming more bytes than exist yields data.Length, so the frame search finds
        // nothing.
        return Math.Min(offset, data.Length);
    }

    /// <summary>The first header whose successor is also a header of the same stream (or the end of the data).</summary>
    private static int FindFirstFrame(byte[] data, int offset)
    {
        for (int at = offset; at + 4 <= data.Length; at++)
        {
            if (!MpegFrameHeader.TryParse(data.AsSpan(at), out MpegFrameHeader header))
                continue;
            // Stray bytes can resemble a header, so a candidate counts only if its length leads to
            // a compatible header or exactly to the end.
            int next = at + header.FrameLength;
            if (next == data.Length)
                return at;
            if (next < data.Length && MpegFrameHeader.TryParse(data.AsSpan(next), out MpegFrameHeader following) &&
                following.IsCompatible(header))
                return at;
        }
        return -1;
    }

    /// <summary>Largest free-format frame looked for: layer III at 640 kbit/s and 32 kHz is 2880 bytes.</summary>
    private const int MaxFreeFormatFrame = 8192;

    /// <summary>
    /// The first free-format header before <paramref name="before"/> followed, one frame length later, by a header of the same stream, which is
    /// followed by another one or the end: the frame length without padding comes out in <paramref name="length"/>.
    /// Without such a pair, <paramref name="length"/> is -1 when a free-format header was seen at all, otherwise 0.
    /// </summary>
    private static int FindFreeFormatStream(byte[] data, int offset, int before, out int length)
    {
        length = 0;
        for (int at = offset; at < before && at + 4 <= data.Length; at++)
        {
            if (!MpegFrameHeader.TryParse(data.AsSpan(at), out MpegFrameHeader header, freeFormatLength: 1) || !header.IsFreeFormat)
                continue;
            length = -1;
            int end = (int)Math.Min(data.Length - 4L, at + (long)MaxFreeFormatFrame);
            for (int next = at + 4 + header.SideInfoLength; next <= end; next++)
            {
                if (!SameStream(data, at, next))
                    continue;
                int candidate = next - at - header.PaddingLength;
                if (candidate > 0 && MpegFrameHeader.TryParse(data.AsSpan(next), out MpegFrameHeader second, candidate) &&
                    (next + second.FrameLength == data.Length || next + second.FrameLength + 4 <= data.Length &&
                     SameStream(data, at, next + second.FrameLength)))
                {
                    length = candidate;
                    return at;
                }
            }
        }
        return -1;
    }

    /// <summary>The four header bytes agree but for the padding bit, the private bit and the mode extension.</summary>
    private static bool SameStream(byte[] data, int first, int other) =>
        data[other] == data[first] && data[other + 1] == data[first + 1] &&
        (data[other + 2] & 0xFC) == (data[first + 2] & 0xFC) && (data[other + 3] & 0xCF) == (data[first + 3] & 0xCF);
}
