/*
 * Sets up a test world for audio tests: each source gets an object of its own, clips are made from
 * generated sine waves, and the output can be read back as samples.
 */
using Engine;
using Engine.Audio;
using Engine.Audio.Decoding;
using Engine.Tests;

namespace Audio.Tests.Fixtures;

/// <summary>A test world with helpers to place sources and read what they played.</summary>
public sealed class AudioScene
{
    public TestWorld Test { get; } = new();
    public World World => Test.World;

    public AudioSource Source(AudioClip clip, string name = "source")
    {
        var source = Test.Create(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// The length is cut to whole frames: 0.5 seconds at 22050 Hz gives 11025.
    /// </summary>
    public static AudioClip Sine(double frequency, double amplitude, int rate, double seconds, int channels = 1) =>
        AudioClip.Create("sine", new DecodedAudio(Signals.Sine(frequency, amplitude, rate, (int)(seconds * rate), channels), channels, rate));

    public static float[] Output(AudioSource source, int count, int channel = 0)
    {
        var samples = new float[count];
        source.GetOutputData(samples, channel);
        return samples;
    }
}
