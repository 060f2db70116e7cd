/*
 * Checks what the mixer hands to its sink: playback must not depend on the sink attached, the sink
 * receives the sum of the sources, and steady mixing must not allocate. The tests build an
 * AudioScene, step its world or run its mixer directly, and compare output histories, the recorded
 * device stream or the thread's allocation count.
 */
using Audio.Tests.Fixtures;
using Engine.Audio;

namespace Audio.Tests.Mixing;

public class SinkTests
{
    private static (float[] Output, float[] Spectrum, int Position) Run(IAudioSink? sink)
    {
        var scene = new AudioScene();
        // Null keeps the sink the world starts with.
        if (sink != null)
            scene.World.Audio.Sink = sink;
        AudioSource source = scene.Source(AudioScene.Sine(440, 0.5, 22050, 2));
        source.Play();
        scene.Test.Step(30);
        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        return (AudioScene.Output(source, 4096), spectrum, source.timeSamples);
    }

    [Fact]
    public void Playback_is_the_same_with_a_device_sink_or_the_null_sink()
    {
        var device = new RecordingSink();

        var withDevice = Run(device);
        var headless = Run(null);

        Assert.Equal(headless.Output, withDevice.Output);
        Assert.Equal(headless.Spectrum, withDevice.Spectrum);
        Assert.Equal(headless.Position, withDevice.Position);
    }

    [Fact]
    public void The_sink_receives_the_mix_of_every_source()
    {
        var scene = new AudioScene();
        var device = new RecordingSink();
        scene.World.Audio.Sink = device;
        AudioSource a = scene.Source(AudioScene.Sine(440, 0.3, 48000, 2), "a");
        AudioSource b = scene.Source(AudioScene.Sine(660, 0.2, 16000, 2), "b");
        a.Play();
        b.Play();

        scene.Test.Step(12);

        long clock = scene.World.Audio.SampleClock;
        Assert.Equal(clock * 2, device.Samples.Count);
        float[] left = AudioScene.Output(a, 2048, 0), leftB = AudioScene.Output(b, 2048, 0);
        // Both histories end at the clock, so element i belongs to frame clock - 2048 + i, and
        // doubling that gives the left sample of the interleaved pair. After 12 steps of 800
        // frames the clock is 9600 and the first index 15104.
        for (int i = 0; i < 2048; i++)
            Assert.Equal(left[i] + leftB[i], device.Samples[(int)(clock - 2048 + i) * 2], 6);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var scene = new AudioScene();
        scene.Test.Create("listener").AddComponent<AudioListener>();
        AudioSource voice = scene.Source(AudioScene.Sine(440, 0.5, 24000, 10));
        voice.spatialBlend = 1f;
        voice.Play();
        var samples = new float[256];
        var spectrum = new float[512];
        scene.Test.Step(10);
        // Warms up through the same method as the measured run, so that whatever is allocated on
        // first use is in place before counting starts.
        MixAndAnalyse(scene, voice, samples, spectrum, 200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        MixAndAnalyse(scene, voice, samples, spectrum, 100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static void MixAndAnalyse(AudioScene scene, AudioSource voice, float[] samples, float[] spectrum, int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            // Runs the mixer directly instead of stepping the world, which keeps the rest of a
            // frame's work out of the count.
            scene.World.Audio.Run();
            voice.GetOutputData(samples, 0);
            voice.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
        }
    }
}
