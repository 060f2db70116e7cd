namespace Engine.Audio;

/// <summary>
/// Mixes every playing source into 48 kHz stereo after LateUpdate, advancing by the frame's unscaled time.
/// Fractions of a sample carry over between frames, so the sample clock equals unscaled time × 48000
/// (rounded down) however many frames have run. Steady frames allocate nothing.
/// </summary>
public sealed class AudioMixer : WorldSystem
{
    public const int OutputRate = 48000;
    public const int OutputChannels = 2;
    private const int BlockFrames = 4096;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly float[] _mix = new float[BlockFrames * OutputChannels];
    private readonly float[] _scratch = new float[BlockFrames * OutputChannels];
    private double _elapsed;
    private int _mixedFrame = -1;

    public override SystemPhase Phase => SystemPhase.Audio;

    public IAudioSink Sink { get; set; } = new NullAudioSink();

    /// <summary>Output sample frames mixed so far.</summary>
    public long SampleClock { get; private set; }

    /// <summary>
    /// The output sample heard as this frame is shown: the clock the mixer reaches in this frame's audio phase, less
    /// what the sink holds back before the sound leaves the speaker. Read before the audio phase it counts the frames
    /// still to be mixed in this frame.
    /// </summary>
    public long HeardClock => FrameEndClock - DeviceLatencyFrames;

    /// <summary>The clock the mixer reaches in this frame's audio phase, whether or not it has run yet.</summary>
    public long FrameEndClock => _mixedFrame == World.Time.frameCount ? SampleClock : DueClock(_elapsed + World.Time.unscaledDeltaTime);

    /// <summary>Output frames mixed but not yet heard: what the sink holds back before the sound leaves the speaker.</summary>
    public int DeviceLatencyFrames => Math.Max(0, Sink.LatencyFrames);

    /// <summary>The listener 3-D sources are attenuated for: the first enabled one, or null.</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[0] : null;

    public override void Run()
    {
        _elapsed += World.Time.unscaledDeltaTime;
        _mixedFrame = World.Time.frameCount;
        long due = DueClock(_elapsed) - SampleClock;
        while (due > 0)
        {
            int frames = (int)Math.Min(due, BlockFrames);
            MixBlock(frames);
            due -= frames;
        }
    }

    private static long DueClock(double elapsed) => (long)Math.Floor(elapsed * OutputRate + 1e-6);

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void Register(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    internal void Unregister(AudioListener listener) => _listeners.Remove(listener);

    private void MixBlock(int frames)
    {
        Span<float> mix = _mix.AsSpan(0, frames * OutputChannels);
        mix.Clear();
        AudioListener? listener = ActiveListener;
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource source = _sources[i];
            if (source.isPlaying)
                source.Mix(mix, _scratch, SampleClock, frames, listener);
        }
        SampleClock += frames;
        try
        {
            Sink.Write(mix);
        }
        catch (Exception e)
        {
            World.Log.Error("Audio sink failed, sound continues silently: " + e.Message);
            Sink = new NullAudioSink();
        }
    }
}
