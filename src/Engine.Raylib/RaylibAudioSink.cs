using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The engine mixer's output on the sound device through a raylib audio stream. The mixer keeps time; this sink only
/// buffers: when the device falls behind the oldest sound is dropped, when it runs dry it hears silence.
/// </summary>
public sealed class RaylibAudioSink : IAudioSink, IDisposable
{
    private const int ChunkFrames = 2048;
    private const int RingFrames = AudioMixer.OutputRate / 4;
    private const int Channels = AudioMixer.OutputChannels;

    private readonly SampleRing _ring = new(RingFrames, Channels);
    private readonly float[] _chunk = new float[ChunkFrames * Channels];
    private AudioStream _stream;
    private bool _open;
    private float _latency = -1;

    private RaylibAudioSink()
    {
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, Channels);
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>Opens the device; where none opens, one warning and the silent sink (timing is the same either way).</summary>
    public static IAudioSink Open(Log log)
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device could be opened; sound is mixed but not heard");
            return new NullAudioSink();
        }
        var sink = new RaylibAudioSink();
        if (Raylib_cs.Raylib.IsAudioStreamValid(sink._stream)) return sink;
        sink.Dispose();
        log.Warning("the sound device refused the output stream; sound is mixed but not heard");
        return new NullAudioSink();
    }

    public bool IsDeviceOpen => _open;

    /// <summary>
    /// Frames waiting in the ring and in the stream's two chunks, of which one is playing and on average half heard (a
    /// processed stream has one chunk free). The count jumps by whole frames and chunks while the device drains
    /// smoothly, so its running mean over about half a second is the delay.
    /// </summary>
    public int LatencyFrames => _open && _latency > 0 ? (int)_latency : 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        _ring.Append(interleavedStereo);
        Feed();
        float now = _ring.Count + ChunkFrames / 2 + (Raylib_cs.Raylib.IsAudioStreamProcessed(_stream) ? 0 : ChunkFrames);
        _latency = _latency < 0 ? now : _latency + (now - _latency) / 32f;
    }

    private unsafe void Feed()
    {
        while (_ring.Count >= ChunkFrames && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
        {
            _ring.TryRead(_chunk);
            fixed (float* data = _chunk) Raylib_cs.Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
