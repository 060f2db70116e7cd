namespace Engine.Audio.Mixing;

/// <summary>
/// A source's clip resampled ahead of its play cursor, at the output rate and before any gain: sound read ahead for
/// an analysis is resampled once and mixed from here later, and the mixer keeps it <see cref="Lead"/> frames ahead so
/// the reader finds it ready. Each frame depends only on the cursor, the clip's data and looping, so the frames stay
/// valid while those are the ones they were read from.
/// </summary>
internal sealed class AheadBuffer
{
    public const int Capacity = 8192;
    private const int Mask = Capacity - 1;

    private readonly float[] _stereo = new float[Capacity * 2];
    private int _first;
    private int _count;
    private int _playable = int.MaxValue;
    private ClipResampler _cursor;
    private ClipResampler _end;
    private AudioClip? _clip;
    private int _version;
    private bool _loop;

    /// <summary>Frames past the play cursor the last reader asked for; the mixer renders this far ahead.</summary>
    public int Lead;

    /// <summary>The play cursor after the frames mixed from here.</summary>
    public ClipResampler Cursor => _cursor;

    /// <summary>Keeps the frames if they were read from this cursor of this clip, else drops them.</summary>
    public void Follow(in ClipResampler cursor, AudioClip clip, bool loop)
    {
        if (ReferenceEquals(clip, _clip) && clip.Version == _version && loop == _loop
            && cursor.Position == _cursor.Position && cursor.Fraction == _cursor.Fraction)
            return;
        _clip = clip;
        _version = clip.Version;
        _loop = loop;
        _cursor = cursor;
        _end = cursor;
        _first = 0;
        _count = 0;
        _playable = int.MaxValue;
    }

    /// <summary>Resamples until the first <paramref name="frames"/> frames past the cursor are held.</summary>
    public void Fill(int frames)
    {
        AudioClip clip = _clip!;
        frames = Math.Min(frames, Capacity);
        while (_count < frames)
        {
            int at = (_first + _count) & Mask;
            int n = Math.Min(frames - _count, Capacity - at);
            int read = _end.Read(clip.Data, clip.channels, clip.samples, clip.frequency, AudioMixer.OutputRate, _loop,
                _stereo.AsSpan(at * 2, n * 2), n);
            if (read < n && _playable == int.MaxValue)
                _playable = _count + read;
            _count += n;
        }
    }

    /// <summary>One channel of the frames from <paramref name="offset"/> past the cursor on, times <paramref name="gain"/>.</summary>
    public void Read(int offset, int channel, float gain, Span<float> into)
    {
        Fill(offset + into.Length);
        int at = (_first + offset) & Mask;
        int head = Math.Min(into.Length, Capacity - at);
        Scale(_stereo.AsSpan(at * 2 + channel), gain, into[..head]);
        Scale(_stereo.AsSpan(channel), gain, into[head..]);
    }

    private static void Scale(ReadOnlySpan<float> interleaved, float gain, Span<float> into)
    {
        for (int n = 0; n < into.Length; n++)
            into[n] = interleaved[n * 2] * gain;
    }

    /// <summary>
    /// Moves the next <paramref name="frames"/> stereo frames into <paramref name="block"/> and the cursor past them.
    /// Returns the frames played before a clip that does not loop ran out; the rest of the block is silence.
    /// </summary>
    public int Take(Span<float> block, int frames)
    {
        Fill(frames);
        int head = Math.Min(frames, Capacity - _first);
        _stereo.AsSpan(_first * 2, head * 2).CopyTo(block);
        _stereo.AsSpan(0, (frames - head) * 2).CopyTo(block[(head * 2)..]);
        int played = Math.Min(frames, _playable);
        AudioClip clip = _clip!;
        _cursor.Skip(frames, clip.samples, clip.frequency, AudioMixer.OutputRate, _loop);
        _first = (_first + frames) & Mask;
        _count -= frames;
        if (_playable != int.MaxValue)
            _playable = Math.Max(0, _playable - frames);
        return played;
    }
}
