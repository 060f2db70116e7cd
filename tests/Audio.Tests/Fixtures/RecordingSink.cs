using Engine.Audio;

namespace Audio.Tests.Fixtures;

/// <summary>A sound device without latency that keeps every interleaved stereo sample written to it.</summary>
public sealed class RecordingSink : IAudioSink
{
    public List<float> Samples { get; } = new();
    public bool IsDeviceOpen => true;
    public int LatencyFrames => 0;
    public void Write(ReadOnlySpan<float> interleavedStereo) => Samples.AddRange(interleavedStereo.ToArray());
}
