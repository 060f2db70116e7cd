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

    private readonly float[] _ring = new float[RingFrames * Channels];
    private readonly float[] _chunk = new float[ChunkFrames * Channels];
    private AudioStream _stream;
    private int _start, _count;
    private bool _open;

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

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        Append(interleavedStereo);
        Feed();
    }

    private void Append(ReadOnlySpan<float> samples)
    {
        int frames = samples.Length / Channels;
        if (frames >= RingFrames)
        {
            samples = samples[^(RingFrames * Channels)..];
            frames = RingFrames;
        }
        int overflow = _count + frames - RingFrames;
        if (overflow > 0) { _start = (_start + overflow) % RingFrames; _count -= overflow; }
        int end = (_start + _count) % RingFrames;
        int first = Math.Min(frames, RingFrames - end);
        samples[..(first * Channels)].CopyTo(_ring.AsSpan(end * Channels));
        samples[(first * Channels)..].CopyTo(_ring);
        _count += frames;
    }

    private unsafe void Feed()
    {
        while (_count >= ChunkFrames && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream))
        {
            int first = Math.Min(ChunkFrames, RingFrames - _start);
            _ring.AsSpan(_start * Channels, first * Channels).CopyTo(_chunk);
            _ring.AsSpan(0, (ChunkFrames - first) * Channels).CopyTo(_chunk.AsSpan(first * Channels));
            _start = (_start + ChunkFrames) % RingFrames;
            _count -= ChunkFrames;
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
