using Audio.Tests.Fixtures;
using Engine;
using Engine.Audio;

namespace Audio.Tests.Mixing;

public class HeardDataTests
{
    private sealed class LatentSink(int latency) : IAudioSink
    {
        public bool IsDeviceOpen => true;
        public int LatencyFrames => latency;
        public void Write(ReadOnlySpan<float> interleavedStereo) { }
    }

    /// <summary>Reads the heard samples in Update, before the frame's sound is mixed, as an analysis of the voice does.</summary>
    private sealed class HeardProbe : Component
    {
        public AudioSource? Source;
        public int Ahead;
        public float[] Samples = new float[512];

        protected override void Update() => Source!.GetHeardData(Samples, 0, Ahead);
    }

    [Theory]
    [InlineData(22050, false, 0, 1f, 0)]
    [InlineData(16000, true, 0, 0.5f, 0)]
    [InlineData(48000, false, -300, 1f, 0)]
    [InlineData(24000, false, 600, 0.7f, 0)]
    [InlineData(22050, false, 0, 1f, 2000)]
    [InlineData(44100, true, 300, 1f, 5000)]
    public void What_is_read_in_Update_is_the_sound_the_listener_hears_as_the_frame_is_shown(int rate, bool loop, int ahead, float volume, int latency)
    {
        var scene = new AudioScene();
        scene.World.Audio.Sink = new LatentSink(latency);
        AudioSource source = scene.Source(AudioScene.Sine(330, 0.6, rate, 0.4));
        source.loop = loop;
        source.volume = volume;
        var probe = scene.Test.Create("probe").AddComponent<HeardProbe>();
        probe.Source = source;
        probe.Ahead = ahead;
        source.Play();
        scene.Test.Step(7);
        float[] heard = (float[])probe.Samples.Clone();

        // One frame later the mixer has played past what was read ahead; its history holds the same sound.
        scene.Test.Step();
        int frame = (int)(scene.World.Audio.SampleClock - scene.World.Audio.HeardClock);
        int back = 800 + latency - ahead;
        float[] played = AudioScene.Output(source, 512 + back);
        Assert.Equal(0, frame - latency);
        for (int i = 0; i < 512; i++)
            Assert.Equal(played[i], heard[i], 5);
        Assert.Contains(heard, s => Math.Abs(s) > 0.1f);
    }

    [Fact]
    public void Past_the_end_of_a_clip_that_does_not_loop_reads_silence()
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(330, 0.6, 22050, 0.1));
        var probe = scene.Test.Create("probe").AddComponent<HeardProbe>();
        probe.Source = source;
        probe.Ahead = 200;
        source.Play();
        scene.Test.Step(6);

        // The sixth frame is shown as the clip's last sound (0.1 s, 4800 frames) is heard; the block ends 200 frames later.
        Assert.All(probe.Samples[^200..], s => Assert.Equal(0f, s));
        Assert.Contains(probe.Samples[..200], s => Math.Abs(s) > 0.1f);
    }
}
