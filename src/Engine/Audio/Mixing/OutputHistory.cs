namespace Engine.Audio.Mixing;

/// <summary>
/// The last samples a source contributed to the mix, per output channel, indexed by the mixer's absolute
/// sample clock. Samples the source did not write (stopped, paused, not yet started) read as silence.
/// </summary>
internal sealed class OutputHistory
{
    public const int Capacity = 16384;
    private const int Mask = Capacity - 1;

    private readonly float[] _left = new float[Capacity];
    private readonly float[] _right = new float[Capacity];
    private long _end;

    /// <summary>Appends a stereo block that starts at the mixer's sample <paramref name="start"/>.</summary>
    public void Write(long start, ReadOnlySpan<float> stereo)
    {
        if (start > _end)
            ClearRange(_end, Math.Min(start - _end, Capacity));
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((start + i) & Mask);
            _left[at] = stereo[i * 2];
            _right[at] = stereo[i * 2 + 1];
        }
        _end = start + frames;
    }

    /// <summary>Fills <paramref name="destination"/> with the samples that end at the mixer's sample <paramref name="now"/>.</summary>
    public void Read(long now, int channel, Span<float> destination)
    {
        float[] source = channel == 0 ? _left : _right;
        long first = now - destination.Length;
        for (int i = 0; i < destination.Length; i++)
        {
            long index = first + i;
            destination[i] = index < _end && index >= _end - Capacity && index >= 0 ? source[(int)(index & Mask)] : 0f;
        }
    }

    private void ClearRange(long from, long count)
    {
        for (long i = 0; i < count; i++)
        {
            int at = (int)((from + i) & Mask);
            _left[at] = 0;
            _right[at] = 0;
        }
    }
}
