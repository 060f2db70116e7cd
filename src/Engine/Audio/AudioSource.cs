using Engine.Audio.Analysis;
using Engine.Audio.Mixing;

namespace Engine.Audio;

/// <summary>
/// Plays a clip into the world's mixer. The play position moves only while the mixer advances (by the
/// frame's unscaled time, after LateUpdate), so what has been played never depends on a sound device.
/// A source on a disabled or inactive object is stopped and reports not playing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool mute;

    /// <summary>Starts playing when the source is enabled.</summary>
    public bool playOnAwake;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    /// <summary>0 plays the clip as it is (2-D); 1 applies the full distance attenuation (3-D).</summary>
    public float spatialBlend;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    /// <summary>Gain over distance in world units, used when <see cref="rolloffMode"/> is Custom.</summary>
    public RolloffCurve? customRolloffCurve;

    private AudioClip? _cursorClip;
    private ClipResampler _cursor;
    private OutputHistory? _history;
    private SpectrumAnalyzer? _analyzer;
    private float[] _block = Array.Empty<float>();
    private float[] _ahead = Array.Empty<float>();
    private AheadBuffer? _resampledAhead;
    private bool _playing;
    private bool _paused;
    private float _lastGain = -1;
    private long _mixedUntil;

    /// <summary>
    /// True while the clip is heard: played, not paused, not finished, on an active and enabled source, and the
    /// clip is still the one that was played (assigning another clip ends playback).
    /// </summary>
    public bool isPlaying => _playing && !_paused && isActiveAndEnabled && clip && ReferenceEquals(clip, _cursorClip);

    /// <summary>
    /// True while the source plays or sound it mixed is still on its way through the sound device
    /// (<see cref="AudioMixer.HeardClock"/> has not reached it), so what follows the voice can follow it to its end.
    /// </summary>
    public bool isHeard => isPlaying || (isActiveAndEnabled && World.Audio.HeardClock < _mixedUntil);

    /// <summary>Play position in sample frames of the clip.</summary>
    public int timeSamples
    {
        get => ReferenceEquals(clip, _cursorClip) ? _cursor.Position : 0;
        set
        {
            int length = clip ? clip!.samples : 0;
            _cursorClip = clip;
            _cursor.Seek(length == 0 ? 0 : Math.Clamp(value, 0, length - 1));
        }
    }

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => clip && ReferenceEquals(clip, _cursorClip)
            ? (float)((_cursor.Position + (double)_cursor.Fraction / AudioMixer.OutputRate) / clip!.frequency)
            : 0f;
        set => timeSamples = clip ? (int)Math.Round(value * (double)clip!.frequency) : 0;
    }

    /// <summary>
    /// Plays from the start. A stopped source starts from the position <see cref="time"/> was set to since it
    /// stopped; a playing or paused one restarts.
    /// </summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source: " + gameObject.name);
            return;
        }
        if (_playing || !ReferenceEquals(clip, _cursorClip))
            _cursor.Seek(0);
        _cursorClip = clip;
        _history ??= new OutputHistory();
        _playing = true;
        _paused = false;
        _lastGain = -1;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _cursor.Seek(0);
    }

    /// <summary>Holds the position; <see cref="UnPause"/> resumes from it.</summary>
    public void Pause()
    {
        if (_playing)
            _paused = true;
    }

    public void UnPause()
    {
        if (_playing)
            _paused = false;
    }

    /// <summary>
    /// The most recent samples.Length samples this source contributed to the mix on an output channel
    /// (0 left, 1 right), at the mixer's rate, oldest first. Time it did not play reads as silence.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        if (!ValidChannel(channel) || samples.Length > OutputHistory.Capacity)
            throw new ArgumentException($"channel {channel} with {samples.Length} samples is not available");
        if (_history == null)
            Array.Clear(samples);
        else
            _history.Read(World.Audio.SampleClock, channel, samples);
    }

    /// <summary>
    /// The samples.Length samples of this source on an output channel, oldest first, that end
    /// <paramref name="aheadFrames"/> after the sound heard as this frame is shown (<see cref="AudioMixer.HeardClock"/>),
    /// so an analysis can match what is heard rather than what was mixed last. Sound the mixer has not reached yet is
    /// read ahead from the clip at the source's current gain; time it does not play reads as silence.
    /// </summary>
    public void GetHeardData(float[] samples, int channel, int aheadFrames)
    {
        if (!ValidChannel(channel) || samples.Length > OutputHistory.Capacity || Math.Abs(aheadFrames) > OutputHistory.Capacity)
            throw new ArgumentException($"channel {channel} with {samples.Length} samples {aheadFrames} frames ahead is not available");
        long end = World.Audio.HeardClock + aheadFrames, start = end - samples.Length, mixed = World.Audio.SampleClock;
        int past = (int)Math.Clamp(mixed - start, 0, samples.Length);
        Span<float> span = samples;
        if (_history == null) span[..past].Clear();
        else _history.Read(start + past, channel, span[..past]);
        if (past < samples.Length)
            ReadAhead(span[past..], channel, (int)(start + past - mixed));
    }

    // What the next mix would add: kept resampled past the play cursor, or beyond that from a copy of the cursor.
    private void ReadAhead(Span<float> into, int channel, int skip)
    {
        if (!isPlaying)
        {
            into.Clear();
            return;
        }
        AudioClip clip = this.clip!;
        float gain = Gain(World.Audio.ActiveListener);
        if (skip + into.Length <= AheadBuffer.Capacity)
        {
            _resampledAhead ??= new AheadBuffer();
            _resampledAhead.Follow(_cursor, clip, loop);
            _resampledAhead.Lead = skip + into.Length;
            _resampledAhead.Read(skip, channel, gain, into);
            return;
        }
        ClipResampler cursor = _cursor;
        cursor.Skip(skip, clip.samples, clip.frequency, AudioMixer.OutputRate, loop);
        if (_ahead.Length < into.Length * 2)
            _ahead = new float[into.Length * 2];
        Span<float> stereo = _ahead.AsSpan(0, into.Length * 2);
        cursor.Read(clip.Data, clip.channels, clip.samples, clip.frequency, AudioMixer.OutputRate, loop, stereo, into.Length);
        for (int n = 0; n < into.Length; n++)
            into[n] = stereo[n * 2 + channel] * gain;
    }

    /// <summary>
    /// Magnitude spectrum of the most recent 2 × spectrum.Length output samples of a channel (see
    /// <see cref="SpectrumAnalyzer"/> for the scaling); spectrum.Length is a power of two from 64 to 8192.
    /// </summary>
    public void GetSpectrumData(float[] spectrum, int channel, FftWindow window)
    {
        if (!ValidChannel(channel) || !SpectrumAnalyzer.IsValidBinCount(spectrum.Length))
            throw new ArgumentException($"channel {channel} with {spectrum.Length} bins is not available");
        if (_block.Length != spectrum.Length * 2)
            _block = new float[spectrum.Length * 2];
        GetOutputData(_block, channel);
        (_analyzer ??= new SpectrumAnalyzer()).Analyse(_block, spectrum, window);
    }

    /// <summary>
    /// The source's distance attenuation at <paramref name="distance"/>: 1 below <see cref="minDistance"/>, then
    /// logarithmic minDistance / d, linear (maxDistance - d) / (maxDistance - minDistance) (negative past the
    /// maximum), or the custom curve at d.
    /// </summary>
    public float GetRolloffGain(float distance)
    {
        if (distance < minDistance)
            return 1f;
        return rolloffMode switch
        {
            AudioRolloffMode.Logarithmic => minDistance / distance,
            AudioRolloffMode.Linear => maxDistance > minDistance ? (maxDistance - distance) / (maxDistance - minDistance) : 0f,
            _ => customRolloffCurve?.Evaluate(distance) ?? 1f,
        };
    }

    protected override void OnEnable()
    {
        World.Audio.Register(this);
        if (playOnAwake && clip)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        World.Audio.Unregister(this);
    }

    /// <summary>Adds this source's next block to the mix; called by the mixer only while the source is playing.</summary>
    internal void Mix(Span<float> mix, Span<float> scratch, long clock, int frames, AudioListener? listener)
    {
        AudioClip clip = this.clip!;
        Span<float> block = scratch[..(frames * 2)];
        int played;
        if (_resampledAhead is { } ahead && frames <= AheadBuffer.Capacity)
        {
            ahead.Follow(_cursor, clip, loop);
            played = ahead.Take(block, frames);
            _cursor = ahead.Cursor;
        }
        else
        {
            played = _cursor.Read(clip.Data, clip.channels, clip.samples, clip.frequency, AudioMixer.OutputRate, loop, block, frames);
        }

        float gain = Gain(listener);
        float start = _lastGain < 0 ? gain : _lastGain;
        float step = (gain - start) / frames;
        for (int n = 0; n < frames; n++)
        {
            float g = start + step * (n + 1);
            block[n * 2] *= g;
            block[n * 2 + 1] *= g;
            mix[n * 2] += block[n * 2];
            mix[n * 2 + 1] += block[n * 2 + 1];
        }
        _lastGain = gain;
        _history!.Write(clock, block[..(played * 2)]);
        _mixedUntil = clock + played;
        if (played < frames || (!loop && _cursor.Position >= clip.samples))
            Stop();
        else
            _resampledAhead?.Fill(_resampledAhead.Lead);
    }

    private float Gain(AudioListener? listener) => mute ? 0f : Math.Clamp(volume, 0f, 1f) * DistanceGain(listener);

    private float DistanceGain(AudioListener? listener)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend == 0f || listener == null)
            return 1f;
        float distance = System.Numerics.Vector3.Distance(transform.position, listener.transform.position);
        float attenuation = Math.Max(0f, GetRolloffGain(distance));
        return 1f - blend + blend * attenuation;
    }

    private static bool ValidChannel(int channel) => channel is 0 or 1;
}
