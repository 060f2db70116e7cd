/*
 * Checks how a source's state, cursor and output develop as the world is stepped: starting,
 * ending, looping, pausing, disabling, seeking, changing clips and cloning. Each test builds its
 * own AudioScene, starts sources, advances a known amount of time and then compares the play
 * state, the position or the latest output samples with values worked out from that time. A
 * default step is 1/60 s, which is 800 samples at the 48000 Hz output rate.
 */
using Audio.Tests.Fixtures;
using Engine.Audio;

namespace Audio.Tests.Mixing;

public class PlaybackTests
{
    [Fact]
    public void A_48k_clip_comes_out_sample_for_sample()
    {
        var scene = new AudioScene();
        AudioClip clip = AudioScene.Sine(1000, 0.5, 48000, 1);
        AudioSource source = scene.Source(clip);
        source.Play();

        scene.Test.Step(10);

        long clock = scene.World.Audio.SampleClock;
        // Ten frames of 800 samples.
        Assert.Equal(8000, clock);
        var expected = new float[256 * 1];
        // Output returns the newest samples, so 256 of them correspond to the clip from 8000 - 256
        // = 7744 on. A clip at the output rate needs no resampling, which is why exact equality is
        // expected, in both channels of a mono clip.
        clip.GetData(expected, (int)clock - 256);
        Assert.Equal(expected, AudioScene.Output(source, 256, 0));
        Assert.Equal(expected, AudioScene.Output(source, 256, 1));
    }

    [Fact]
    public void A_non_looping_clip_stops_at_its_end_and_a_looping_one_wraps()
    {
        var scene = new AudioScene();
        AudioClip clip = AudioScene.Sine(440, 0.5, 24000, 0.5);
        AudioSource once = scene.Source(clip, "once");
        AudioSource looping = scene.Source(clip, "loop");
        looping.loop = true;
        once.Play();
        looping.Play();
        // 0.5 s is the length that the two steps below straddle: 0.45 s is still inside it, 0.55 s
        // is past it.
        Assert.Equal(0.5f, clip.length);

        scene.Test.StepSeconds(0.45f);
        Assert.True(once.isPlaying);
        Assert.InRange(once.time, 0.449f, 0.451f);

        scene.Test.StepSeconds(0.1f);
        Assert.False(once.isPlaying);
        // A source that reaches its end goes back to position 0, while the looping one carries the
        // excess over: 0.55 - 0.5 = 0.05 s.
        Assert.Equal(0, once.timeSamples);
        Assert.True(looping.isPlaying);
        Assert.InRange(looping.time, 0.049f, 0.051f);
        // The clip ended about 0.05 s earlier, some 2400 output samples, so the latest 256 lie
        // wholly after it.
        Assert.All(AudioScene.Output(once, 256), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_play_cursor_follows_unscaled_time_exactly_over_uneven_frames()
    {
        var scene = new AudioScene();
        AudioClip clip = AudioScene.Sine(300, 0.5, 22050, 60);
        AudioSource source = scene.Source(clip);
        // Slowed game time must not slow the audio; the expected values below use only the
        // unscaled deltas.
        scene.World.Time.timeScale = 0.25f;
        source.Play();

        // The fixed seed makes the uneven frame lengths the same in every run. They lie between 4
        // and 34 ms and average 19 ms, about 57 s in total, within the 60 s clip.
        var random = new Random(3);
        double elapsed = 0;
        for (int frame = 0; frame < 3000; frame++)
        {
            float delta = (float)(0.004 + random.NextDouble() * 0.03);
            elapsed += delta;
            scene.World.Step(delta);
        }

        long clock = scene.World.Audio.SampleClock;
        // The small addend keeps a total that rounding left just under a whole sample from being
        // floored one too low.
        Assert.Equal((long)Math.Floor(elapsed * 48000 + 1e-6), clock);
        // The expected cursor is derived from the whole clock with one truncating division, so a
        // cursor that rounded in each frame would drift away from it.
        Assert.Equal(clock * 22050 / 48000, source.timeSamples);
    }

    [Fact]
    public void A_paused_source_holds_its_place_and_plays_silence()
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(440, 0.5, 16000, 2));
        source.Play();
        scene.Test.Step(6);
        int position = source.timeSamples;

        source.Pause();
        // Six paused frames are 4800 output samples, so the 512 checked below hold nothing from
        // before the pause.
        scene.Test.Step(6);

        Assert.False(source.isPlaying);
        Assert.Equal(position, source.timeSamples);
        Assert.All(AudioScene.Output(source, 512), s => Assert.Equal(0f, s));
        source.UnPause();
        scene.Test.Step();
        Assert.True(source.timeSamples > position);
    }

    [Theory]
    [InlineData("object made inactive")]
    [InlineData("source disabled")]
    public void A_source_on_a_disabled_or_inactive_object_stops_and_does_not_advance(string how)
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(440, 0.5, 16000, 2));
        source.Play();
        scene.Test.Step(3);

        if (how == "source disabled")
            source.enabled = false;
        else
            source.gameObject.SetActive(false);
        scene.Test.Step(3);

        Assert.False(source.isPlaying);
        // Unlike a pause, disabling loses the position.
        Assert.Equal(0, source.timeSamples);
        // Play is refused while the source cannot sound, and the refusal shows up as a warning in
        // the log.
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Contains(scene.Test.Lines(Engine.LogLevel.Warning), l => l.StartsWith("Can not play a disabled audio source"));
    }

    [Fact]
    public void Volume_and_mute_scale_what_the_source_contributes()
    {
        var scene = new AudioScene();
        AudioClip clip = AudioScene.Sine(1000, 0.5, 48000, 1);
        AudioSource full = scene.Source(clip, "full");
        AudioSource half = scene.Source(clip, "half");
        AudioSource muted = scene.Source(clip, "muted");
        half.volume = 0.5f;
        muted.mute = true;
        // All three start before the same step, so their outputs line up sample by sample and can
        // be compared by index.
        foreach (var s in new[] { full, half, muted })
            s.Play();

        scene.Test.Step(4);

        float[] reference = AudioScene.Output(full, 1024);
        float[] halved = AudioScene.Output(half, 1024);
        for (int i = 0; i < reference.Length; i++)
            Assert.Equal(reference[i] * 0.5f, halved[i], 6);
        Assert.All(AudioScene.Output(muted, 1024), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Setting_the_time_before_play_starts_there()
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(440, 0.5, 44100, 3));
        source.time = 1.5f;
        source.Play();

        scene.Test.Step();

        // One frame after the seek the cursor has moved on by 1/60 s; the margin is one
        // millisecond.
        Assert.InRange(source.time, 1.5f + 1 / 60f - 0.001f, 1.5f + 1 / 60f + 0.001f);
    }

    [Fact]
    public void Assigning_another_clip_ends_playback_and_the_next_play_starts_it_from_the_start()
    {
        var scene = new AudioScene();
        AudioSource source = scene.Source(AudioScene.Sine(440, 0.5, 16000, 2));
        source.Play();
        scene.Test.Step(5);

        source.clip = AudioScene.Sine(880, 0.5, 16000, 2);
        Assert.False(source.isPlaying);
        source.Play();
        scene.Test.Step();

        Assert.True(source.isPlaying);
        // Integer division gives 266 samples for a single frame; a position carried over from the
        // old clip's five frames would be far higher.
        Assert.Equal(16000 / 60, source.timeSamples);
    }

    [Fact]
    public void A_cloned_template_keeps_the_sources_settings()
    {
        var scene = new AudioScene();
        AudioClip knock = AudioScene.Sine(200, 0.5, 22050, 0.3);
        var template = scene.Test.Create("GM");
        var original = template.AddComponent<AudioSource>();
        original.clip = knock;
        original.volume = 0.4f;
        original.loop = true;
        original.spatialBlend = 0.7f;
        original.rolloffMode = AudioRolloffMode.Linear;
        original.maxDistance = 30f;
        original.customRolloffCurve = new RolloffCurve((1f, 1f), (10f, 0f));

        AudioSource copy = scene.World.Instantiate(template).GetComponent<AudioSource>()!;

        // The clone refers to the same clip object rather than a copy of its samples.
        Assert.Same(knock, copy.clip);
        Assert.Equal((0.4f, true, 0.7f, AudioRolloffMode.Linear, 30f), (copy.volume, copy.loop, copy.spatialBlend, copy.rolloffMode, copy.maxDistance));
        // 5.5 is halfway between the keys at 1 and 10, so the gain is halfway between 1 and 0.
        Assert.Equal(0.5f, copy.customRolloffCurve!.Evaluate(5.5f));
        copy.Play();
        scene.Test.Step();
        Assert.True(copy.isPlaying);
        // Playing the copy must leave the template's source silent, so play state is not shared.
        Assert.False(original.isPlaying);
    }

    [Fact]
    public void A_clip_that_ends_exactly_with_a_frame_has_stopped_after_that_frame()
    {
        var scene = new AudioScene();
        // 800 samples at 16000 Hz last 0.05 s, exactly three frames, so the end falls on a frame
        // boundary and must be noticed in that frame, not in the next.
        AudioSource source = scene.Source(AudioClip.Create("beep", 800, 1, 16000));
        source.Play();

        scene.Test.Step(3);

        Assert.False(source.isPlaying);
    }
}
