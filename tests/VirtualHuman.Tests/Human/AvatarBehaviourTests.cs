/*
 * Checks how the avatar's controller reacts to the animator state: smiles, speaking gestures,
 * random idles, the blink switch, the background image and unloading. AvatarRig supplies a state
 * machine without transitions, so a test picks the state with SetState, steps frames, and reads
 * blendshape weights, animator triggers, controller fields or warning lines. Settings have to be
 * changed before Activate where they are read on waking. Timing limits are given in seconds and
 * turned into frames through rig.Delta, with a few frames of tolerance.
 */
using Engine;
using GM;

namespace VirtualHuman.Tests.Human;

public class AvatarBehaviourTests
{
    /// <summary>
    /// The long SmileInterval keeps periodic smiles out of tests that don't want them; configure
    /// runs afterwards, so it can override that. The closing step lets the controller see Idle
    /// once, which means one idle frame has already passed when the avatar is returned.
    /// </summary>
    private static AvatarRig IdleAvatar(Action<VirtualHumanController>? configure = null)
    {
        var rig = new AvatarRig();
        rig.Controller.SmileInterval = 1000f;
        configure?.Invoke(rig.Controller);
        rig.Activate();
        rig.SetState("Idle");
        rig.Step();
        return rig;
    }

    /// <summary>
    /// The middle row shows that passing through RandomIdle after speech loses the smile; Speak
    /// must lead straight into Idle.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Speak", "Idle" }, true)]
    [InlineData(new[] { "Speak", "RandomIdle", "Idle" }, false)]
    [InlineData(new[] { "RandomIdle", "Idle" }, false)]
    public void Only_speech_ending_in_idle_owes_a_smile(string[] states, bool owed)
    {
        var rig = IdleAvatar();
        foreach (var state in states)
        {
            rig.SetState(state);
            // Ten frames are about 0.17 s, well short of the delay after speech, so the flag is
            // still set when it is read.
            rig.Step(10);
        }
        Assert.Equal(owed, rig.Controller.mustSmile);
    }

    [Fact]
    public void The_owed_smile_starts_one_and_a_half_seconds_after_speech()
    {
        var rig = IdleAvatar();
        rig.SetState("Speak");
        rig.Step(30);
        rig.SetState("Idle");

        int frames = 0;
        // The cap of 300 frames, 5 s, ends the loop if no smile comes, and the range check then
        // fails.
        while (rig.Weight(AvatarRig.SMILE) == 0 && frames < 300) { rig.Step(); frames++; }

        float startedAfter = frames * rig.Delta;
        Assert.InRange(startedAfter, VirtualHumanController.SMILE_AFTER_SPEECH_DELAY, VirtualHumanController.SMILE_AFTER_SPEECH_DELAY + 2.5f * rig.Delta);
        // The debt is cleared when the smile starts, not when it ends.
        Assert.False(rig.Controller.mustSmile);
    }

    [Fact]
    public void A_smile_rises_to_its_peak_holds_and_falls_back()
    {
        var rig = IdleAvatar();
        rig.SetState("Speak");
        rig.Step();
        rig.SetState("Idle");
        // Waits out the delay after speech, so sampling begins near the foot of the smile and the
        // 4 s that follow cover all of it.
        rig.StepSeconds(1.5f + rig.Delta);

        var weights = new List<float>();
        for (int i = 0; i < 4 / rig.Delta; i++) { rig.Step(); weights.Add(rig.Weight(AvatarRig.SMILE)); }

        Assert.Equal(50f, weights.Max(), 3);
        int peakFrames = weights.Count(w => w > 49.999f);
        // At 60 frames a second this allows roughly 27 to 36 frames at the peak.
        Assert.InRange(peakFrames * rig.Delta, 0.45f, 0.6f);
        Assert.Equal(0f, weights[^1]);
        // IndexOf gives the first peak frame, so the hold belongs to the falling part; that is why
        // equal neighbours are accepted there.
        int top = weights.IndexOf(weights.Max());
        for (int i = 1; i <= top; i++) Assert.True(weights[i] >= weights[i - 1]);
        for (int i = top + 1; i < weights.Count; i++) Assert.True(weights[i] <= weights[i - 1]);
    }

    [Fact]
    public void Every_later_smile_repeats_the_first_frame_for_frame_up_to_the_peak_set_when_it_starts()
    {
        var rig = IdleAvatar(c => { c.SmileInterval = 4f; c.SmileRandomFactor = 1f; });
        var smiles = new List<List<float>>();
        bool smiling = false;
        for (int frame = 0; frame < 20 / rig.Delta; frame++)
        {
            // The peak is raised only after three smiles have begun and the third is over, so the
            // fourth is the first to start with 80.
            if (smiles.Count == 3 && !smiling) rig.Controller.SmileMaxFactor = 80;
            rig.Step();
            float w = rig.Weight(AvatarRig.SMILE);
            if (w != 0 && !smiling) smiles.Add([]);
            smiling = w != 0;
            if (smiling) smiles[^1].Add(w);
        }

        Assert.Equal(4, smiles.Count);
        Assert.Equal(50f, smiles[0].Max());
        // The lists are compared value by value without tolerance, so a drift of a single frame or
        // rounding step between smiles fails.
        Assert.Equal(smiles[0], smiles[1]);
        Assert.Equal(smiles[0], smiles[2]);
        Assert.Equal(80f, smiles[3].Max());
        // A higher peak must not make the smile longer: the same number of frames covers 80 as
        // covers 50.
        Assert.Equal(smiles[0].Count, smiles[3].Count);
        Assert.Equal(0f, rig.Weight(AvatarRig.SMILE));
    }

    [Fact]
    public void With_no_smile_interval_every_idle_frame_is_a_smile_draw()
    {
        var rig = IdleAvatar(c => { c.SmileInterval = 0; c.SmileSpeed = 100f; });
        int before = rig.World.Tweens.ActiveCount;
        rig.Step(500);

        // Smiles are counted by the tweens they leave active, two each, so none may finish within
        // the 500 frames (about 8.3 s). The accepted range is 74 to 86 percent of the draws.
        int smiles = (rig.World.Tweens.ActiveCount - before) / 2;
        Assert.InRange(smiles, 370, 430);
    }

    [Fact]
    public void The_speaking_gesture_takes_five_values_and_changes_at_most_once_an_interval()
    {
        var rig = IdleAvatar(c => c.RandomIdleInterval = 0.25f);
        rig.SetState("Speak");
        var seen = new HashSet<float>();
        // Starting at -1000 lets the first change pass at any frame. An interval of 0.25 s is
        // about 15 frames, and the check below allows one frame less for rounding.
        int lastChange = -1000, framesPerInterval = (int)(0.25f / rig.Delta);
        float previous = rig.Gesture;
        for (int frame = 0; frame < 6000; frame++)
        {
            rig.Step();
            float y = rig.Gesture;
            seen.Add(y);
            if (y != previous)
            {
                Assert.True(frame - lastChange >= framesPerInterval - 1, "gesture changed twice within an interval");
                lastChange = frame;
                previous = y;
            }
        }
        // 6000 frames are 100 s, about 400 intervals, enough for each of the five values to turn
        // up.
        Assert.Equal(new HashSet<float> { 0f, 0.25f, 0.5f, 0.75f, 1f }, seen);
    }

    [Fact]
    public void Blinking_is_off_while_speaking_and_on_again_in_idle_and_random_idle()
    {
        var rig = IdleAvatar();
        rig.SetState("Speak");
        rig.Step();
        Assert.False(rig.Look.randomBlink);
        rig.SetState("RandomIdle");
        rig.Step();
        Assert.True(rig.Look.randomBlink);
        // Speaking again switches blinking off, so the last assertion proves that Idle itself
        // turns it on.
        rig.SetState("Speak");
        rig.Step();
        rig.SetState("Idle");
        rig.Step();
        Assert.True(rig.Look.randomBlink);
    }

    [Fact]
    public void A_state_without_the_three_tags_advances_no_timer_and_keeps_the_blink_switch()
    {
        var rig = IdleAvatar();
        rig.SetState("Speak");
        rig.Step();
        var c = rig.Controller;
        (float idle, float smile, float talk) before = (c.RandomIdleInterval_Time, c.SmileInterval_Time, c.smileTalkIntervalCount);
        int lines = rig.LogSink.Lines.Count;

        // The state has an empty tag. Over the next 10 s the timers, the remembered state and the
        // log must stay as Speak left them.
        rig.SetState(null);
        rig.Step(600);

        Assert.Equal(before, (c.RandomIdleInterval_Time, c.SmileInterval_Time, c.smileTalkIntervalCount));
        Assert.False(rig.Look.randomBlink);
        Assert.Equal("Speak", c.curState);
        Assert.Equal(lines, rig.LogSink.Lines.Count);
        Assert.Empty(rig.Triggers);
    }

    [Fact]
    public void Idle_frames_trace_00_each_frame_11_each_smile_talk_interval_and_22_with_each_smile_talk()
    {
        var rig = IdleAvatar(c => c.RandomIdleFactor = 0);
        int frames = 1800;
        rig.Step(frames);

        // The extra one is the idle frame IdleAvatar stepped before returning.
        Assert.Equal(frames + 1, rig.Count("00"));
        int intervals = rig.Count("11");
        // 1800 frames are 30 s, or 20 intervals of 1.5 s, so 18 to 21 are accepted.
        Assert.InRange(intervals, frames * rig.Delta / 1.5f - 2, frames * rig.Delta / 1.5f + 1);
        Assert.Equal(rig.Count("22"), rig.Triggers.Count(t => t is "SmileTalk" or "SmileTalk2"));
        Assert.True(rig.Count("22") > 0);
    }

    [Fact]
    public void Random_idle_fires_on_about_its_share_of_draws()
    {
        var rig = IdleAvatar(c => { c.RandomIdleInterval = 0.5f; c.SmileTalkRandomFactor = 0; });
        rig.StepSeconds(500f);

        int fired = rig.Triggers.Count(t => t == "RandomIdle");
        // 500 s at one draw per 0.5 s make 1000 draws; a share of 0.35 expects 350, and 280 to 420
        // pass.
        Assert.InRange(fired, 1000 * 0.35f * 0.8f, 1000 * 0.35f * 1.2f);
    }

    [Fact]
    public void Blendshape_indices_follow_the_names_and_a_missing_name_gives_minus_one()
    {
        var rig = new AvatarRig();
        rig.Controller.EyeBrowBlendShape = "no such shape";
        rig.Activate();
        rig.Step();

        var c = rig.Controller;
        // The numbers are positions in the rig's mesh. The unknown name leaves its own index at -1
        // without shifting the two after it.
        Assert.Equal((0, 1, -1, 3, 4), (c.blinkBlendShapeIndex, c.smileBlendShapeIndex, c.eyeBrowBlendShapeIndex, c.mouthLeftBlendShapeIndex, c.mouthRightBlendShapeIndex));
    }

    [Fact]
    public void A_missing_background_image_warns_once_and_the_avatar_runs_on()
    {
        var rig = new AvatarRig(withBackground: false);
        rig.Activate();
        rig.SetState("Idle");
        rig.Step(10);
        // A later background change must not add a second warning about the missing image.
        rig.Controller.ChangeUIBG(new Sprite(new Texture2D(2, 2)));

        Assert.Single(rig.Lines(LogLevel.Warning), l => l.Contains("\"BG\""));
        Assert.Equal("Idle", rig.Controller.curState);
    }

    [Fact]
    public void Creation_shows_the_default_background()
    {
        var rig = new AvatarRig();
        var picture = new Sprite(new Texture2D(4, 4));
        // The field is private, so it is filled by reflection, and before Activate because the
        // picture is applied during creation.
        typeof(VirtualHumanController).GetField("_defaultBG", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(rig.Controller, picture);
        // A different picture is put in place first, so the final check can't pass on a leftover
        // value.
        rig.Background!.sprite = new Sprite(new Texture2D(2, 2));
        rig.Activate();

        Assert.Same(picture, rig.Background.sprite);
    }

    [Fact]
    public void Unload_destroys_the_avatar()
    {
        var rig = IdleAvatar();
        rig.Controller.Unload();
        rig.Step();

        Assert.True(rig.Root.IsDestroyed);
        // The eye centre was created at run time beneath the head, so it has to go with the rest
        // of the avatar.
        Assert.Null(rig.World.Find("EyesCenter"));
    }
}
