using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The engine mixer's output on the sound device through a raylib audio stream that pulls from a ring on the device's own
/// thread. The mixer keeps time and writes each frame's sound; the device takes what it needs however slowly frames come,
/// so nothing is lost at a low frame rate. Sound starts once a reserve is waiting (again after the ring ran dry), so the
/// pulls between two frames never find it empty. After a long frame the mixer writes all the time it covered at once;
/// what waits beyond the reserve, the new frame and some slack is dropped, oldest first, so one stall does not delay the
/// sound from then on.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    private const int Channels = AudioMixer.OutputChannels;
    private const int PeriodFrames = 512;
    private const int ReserveFrames = AudioMixer.OutputRate / 20;
    private const int SlackFrames = AudioMixer.OutputRate / 20;
    private const int RingFrames = AudioMixer.OutputRate / 4;

    // The device's callback carries no state of its own; one sink plays at a time.
    private static RaylibAudioSink? _playing;

    private readonly SampleRing _ring = new(RingFrames, Channels);
    private readonly Lock _gate = new();
    private AudioStream _stream;
    private bool _open;
    private bool _filling = true;

    private RaylibAudioSink()
    {
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(PeriodFrames);
        _stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, Channels);
        _playing = this;
        Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Pull);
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

    /// <summary>Frames waiting in the ring, and about a period the device holds while it plays it.</summary>
    public int LatencyFrames
    {
        get
        {
            if (!_open) return 0;
            lock (_gate) return _ring.Count + PeriodFrames;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        int target = ReserveFrames + interleavedStereo.Length / Channels;
        lock (_gate)
        {
            _ring.Append(interleavedStereo);
            if (_ring.Count > target + SlackFrames) _ring.Discard(_ring.Count - target);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * Channels);
        var sink = _playing;
        if (sink == null)
        {
            into.Clear();
            return;
        }
        lock (sink._gate)
        {
            if (sink._filling && sink._ring.Count < ReserveFrames)
            {
                into.Clear();
                return;
            }
            sink._filling = false;
            int read = sink._ring.Read(into);
            if (read * Channels < into.Length)
            {
                into[(read * Channels)..].Clear();
                sink._filling = true;
            }
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_playing == this) _playing = null;
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
