namespace Engine.Raylib;

/// <summary>
/// Interleaved sample frames waiting for the sound device. When the device falls behind, the oldest frames are
/// dropped, so what is heard never lags far behind what the mixer decided. Not thread-safe: its owner locks.
/// </summary>
public sealed class SampleRing(int capacityFrames, int channels)
{
    private readonly float[] _samples = new float[capacityFrames * channels];
    private int _start, _count;

    public int Count => _count;

    public void Append(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        if (frames >= capacityFrames)
        {
            interleaved = interleaved[^(capacityFrames * channels)..];
            frames = capacityFrames;
        }
        int overflow = _count + frames - capacityFrames;
        if (overflow > 0)
        {
            _start = (_start + overflow) % capacityFrames;
            _count -= overflow;
        }
        int end = (_start + _count) % capacityFrames;
        int first = Math.Min(frames, capacityFrames - end);
        interleaved[..(first * channels)].CopyTo(_samples.AsSpan(end * channels));
        interleaved[(first * channels)..(frames * channels)].CopyTo(_samples);
        _count += frames;
    }

    /// <summary>Moves the oldest frames into <paramref name="into"/> (whole frames), as many as fit and are waiting; returns how many.</summary>
    public int Read(Span<float> into)
    {
        int frames = Math.Min(into.Length / channels, _count);
        int first = Math.Min(frames, capacityFrames - _start);
        _samples.AsSpan(_start * channels, first * channels).CopyTo(into);
        _samples.AsSpan(0, (frames - first) * channels).CopyTo(into[(first * channels)..]);
        _start = (_start + frames) % capacityFrames;
        _count -= frames;
        return frames;
    }

    /// <summary>Drops the oldest <paramref name="frames"/> frames (all of them when fewer are waiting).</summary>
    public void Discard(int frames)
    {
        frames = Math.Clamp(frames, 0, _count);
        _start = (_start + frames) % capacityFrames;
        _count -= frames;
    }
}
