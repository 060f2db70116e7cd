/*
 * Checks that the samples a component reads with GetHeardData during Update match what the mixer
 * puts out for the same moment, and that reading them leaves the mix unaltered. A HeardProbe reads
 * one block per Update; the tests step the world on and look that block up in what was mixed. The
 * comparison is made with a recorded stereo stream, with the source's own output history, or with
 * the silence and the heard state expected at a clip's end.
 */
using Audio.Tests.Fixtures;
using Engine;
using Engine.Audio;
using Engine.Audio.Decoding;

namespace Audio.Tests.Mixing;

public class HeardDataTests
{
    /// <summary>
    /// Discards the sound and only reports a delay, so that HeardClock trails SampleClock by a
    /// chosen number of frames.
    /// </summary>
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
        /// <summary>
        /// Where the block ends, in mixer frames from HeardClock; negative reaches back into sound
        /// already heard. With 512 samples and 200 ahead at clock 4800, the block covers 4488 up to
        /// 5000.
        /// </summary>
        public int Ahead;
        public float[] Samples = new float[512];

        public int Channel;
        public List<(int Frame, long Start, float[] Samples)> Reads { get; } = new();

        protected override void Update()
        {
            Source!.GetHeardData(Samples, Channel, Ahead);
            Reads.Add((World.Time.frameCount, World.Audio.HeardClock + Ahead - Samples.Length, (float[])Samples.Clone()));
        }
    }

    // Frame lengths of the run below: steady 60 fps, slower frames, and stalls of 0.12 s and 0.25 s.
    private static float FrameSeconds(int frame) => frame switch
    {
        17 => 0.12f,
        44 => 0.25f,
        _ when frame % 7 == 3 => 1f / 24f,
        _ => 1f / 60f,
    };

    // What the host does to the voice between frames; blocks read shortly before these are mixed differently.
    private static readonly int[] Changes = [20, 30, 40, 50, 51, 55, 60];

    /// <summary>
    /// Runs before the frame's Step, so the probe's read and the mix of that frame both see the
    /// change. A frame number used here must also stand in Changes, or blocks read ahead of it
    /// would be compared with a mix they could not foresee.
    /// </summary>
    private static void Change(int frame, AudioSource source)
    {
        switch (frame)
        {
            case 20: source.volume = 0.5f; break;
            case 30: source.timeSamples = source.clip!.samples / 3; break;
            case 40:
                var data = new float[source.clip!.samples * source.clip.channels];
                source.clip.GetData(data, 0);
                for (int i = 0; i < data.Length; i++) data[i] = -0.5f * data[i];
                source.clip.SetData(data, 0);
                break;
            case 50:
                // Leaves 25 ms to play: frame 50 takes 1/60 s of it, so the end is about 8 ms away
                // when frame 51 toggles the loop.
                source.timeSamples = source.clip!.samples - source.clip.frequency / 40;
                // Without looping the voice may have ended: frame 30 put it at 0.3 s of 0.9 s, and
                // frames 30 to 49 last 0.64 s.
                if (!source.isPlaying) source.Play();
                break;
            case 51: source.loop = !source.loop; break;
            case 55: source.Pause(); break;
            case 60: source.UnPause(); break;
        }
    }

    private static (List<float> Mixed, HeardProbe? Probe) Play(int rate, int channels, bool loop, int ahead, bool read)
    {
        var scene = new AudioScene();
        var sink = new RecordingSink();
        scene.World.Audio.Sink = sink;
        var left = Signals.Sine(330, 0.6, rate, (int)(0.9 * rate));
        var right = Signals.Sine(523, 0.3, rate, left.Length);
        var interleaved = channels == 1 ? left : left.SelectMany((l, i) => new[] { l, right[i] }).ToArray();
        AudioSource source = scene.Source(AudioClip.Create("voice", new DecodedAudio(interleaved, channels, rate)));
        source.loop = loop;
        HeardProbe? probe = null;
        if (read)
        {
            probe = scene.Test.Create("probe").AddComponent<HeardProbe>();
            probe.Source = source;
            probe.Ahead = ahead;
            // The last channel, so a stereo run reads the right one, whose tone differs from the
            // left.
            probe.Channel = channels - 1;
        }
        source.Play();
        for (int frame = 0; frame < 90; frame++)
        {
            Change(frame, source);
            scene.World.Step(FrameSeconds(frame));
        }
        return (sink.Samples, probe);
    }

    [Theory]
    [InlineData(22050, 1, false, 1500)]
    [InlineData(22050, 1, true, 1500)]
    [InlineData(44100, 2, true, 1500)]
    [InlineData(16000, 1, true, 300)]
    [InlineData(96000, 2, false, 1500)]
    [InlineData(48000, 1, false, 6000)]
    public void Reading_ahead_leaves_the_mix_as_it_was_and_reads_to_the_bit_what_is_mixed_later(int rate, int channels, bool loop, int ahead)
    {
        var (plain, _) = Play(rate, channels, loop, ahead, read: false);
        var (mixed, probe) = Play(rate, channels, loop, ahead, read: true);

        Assert.Equal(plain, mixed);
        int compared = 0;
        foreach (var (frame, start, samples) in probe!.Reads)
        {
            // A change from one frame before a read to nine after it rules the read out: the
            // change at 20 drops reads 11 to 21. Nine frames outlast the longest look-ahead, 6000
            // samples or 7.5 frames at 60 fps. Together the changes drop reads 11 to 61, so the
            // compared blocks come from the run's beginning and tail.
            if (Changes.Any(c => c >= frame - 1 && c - frame < 10) || start < 0 || (start + samples.Length) * 2 > mixed.Count)
                continue;
            for (int i = 0; i < samples.Length; i++)
                Assert.Equal(mixed[(int)(start + i) * 2 + probe.Channel], samples[i]);
            compared++;
        }
        // Keeps the test from passing because the filter above left nothing to compare.
        Assert.True(compared > 20, compared + " blocks compared");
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
        // The next Step runs Update again and overwrites the probe's array.
        float[] heard = (float[])probe.Samples.Clone();

        // One frame later the mixer has played past what was read ahead; its history holds the same sound.
        scene.Test.Step();
        int frame = (int)(scene.World.Audio.SampleClock - scene.World.Audio.HeardClock);
        // HeardClock in Update already counts the 800 frames about to be mixed. After step 8
        // SampleClock is 6400; with latency 2000 and ahead 0, back is 2800 and the block ends at
        // 3600, which is 7 * 800 - 2000.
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
        // Sound at the block's start shows that the zeros come from the clip's end, not from an
        // empty read.
        Assert.Contains(probe.Samples[..200], s => Math.Abs(s) > 0.1f);
    }
    [Theory]
    [InlineData(0)]
    [InlineData(2400)]
    public void A_source_is_heard_until_the_device_has_played_the_last_sound_it_mixed(int latency)
    {
        var scene = new AudioScene();
        scene.World.Audio.Sink = new LatentSink(latency);
        AudioSource source = scene.Source(AudioScene.Sine(330, 0.6, 48000, 0.1));
        source.Play();
        var states = new List<(bool Playing, bool Heard, long HeardClock)>();
        for (int frame = 0; frame < 12; frame++)
        {
            scene.Test.Step();
            states.Add((source.isPlaying, source.isHeard, scene.World.Audio.HeardClock));
        }

        // The clip's 4800 frames leave the mixer by the sixth frame and the speaker a latency later.
        Assert.All(states, s => Assert.Equal(s.HeardClock < 4800, s.Heard));
        Assert.All(states, s => Assert.True(s.Heard || !s.Playing));
        // With a latency of 2400, HeardClock reaches 4800 only at step 9, so a source that stopped
        // at step 6 is still heard through step 8; without latency both end together.
        Assert.Equal(latency > 0, states.Any(s => s.Heard && !s.Playing));
    }
}
