namespace Engine.Audio;

/// <summary>Receives the mixer's output. The mixer's clock never waits for a sink.</summary>
public interface IAudioSink
{
    bool IsDeviceOpen { get; }

    /// <summary>Output frames written but not yet heard: the sink's buffers and the device's own.</summary>
    int LatencyFrames { get; }

    /// <summary>One block of 48 kHz stereo, interleaved left/right, valid only during the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>Discards the sound (headless runs and tests).</summary>
public sealed class NullAudioSink : IAudioSink
{
    public bool IsDeviceOpen => false;

    public int LatencyFrames => 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
    }
}
