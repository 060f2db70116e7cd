/*
 * Samples the blink blendshape once per frame and checks the shape, spacing and switching of
 * blinks. FixedStepAvatar builds a rig with 0.02 s frames, lets the test change it before waking,
 * and selects Idle; BlinkWeights then steps it and returns the weight after each frame. The tests
 * work on that list, where a blink is a run of positive weights between zeros. The two tests about
 * shape names build the rig directly and read the log and the blink switch as well.
 */
using Engine;

namespace VirtualHuman.Tests.Human;

public class BlinkTests
{
    /// <summary>One fixed step per frame, so every frame's blink weight is what the eye shows.</summary>
    private static AvatarRig FixedStepAvatar(Action<AvatarRig>? configure = null)
    {
        var rig = new AvatarRig(delta: 0.02f);
        configure?.Invoke(rig);
        rig.Activate();
        rig.SetState("Idle");
        return rig;
    }

    private static List<float> BlinkWeights(AvatarRig rig, float seconds)
    {
        var weights = new List<float>();
        for (int i = 0; i < seconds / rig.Delta; i++) { rig.Step(); weights.Add(rig.Weight(AvatarRig.BLINK)); }
        return weights;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_blink_shows_open_then_the_drawn_peak_for_the_hold_then_open(float openLimit)
    {
        var rig = FixedStepAvatar(r => r.Look.blinkOpenLimit = openLimit);
        // 4.5 s is longer than the 4 s upper gap between blinks, so at least one blink must fall
        // inside.
        var weights = BlinkWeights(rig, 4.5f);

        int first = weights.FindIndex(w => w > 0);
        // FindIndex gives -1 when no blink came, and 0 would mean one in the very first frame;
        // both fail.
        Assert.True(first > 0, "no blink in the first blink period plus jitter");
        float peak = weights[first];
        Assert.InRange(peak, 50f, 100f);
        int held = weights.Skip(first).TakeWhile(w => w == peak).Count();
        // The hold of 0.03 s ends on the second frame after it began; the opening ramp is overwritten the same frame.
        Assert.InRange(held, 2, 3);
        Assert.All(weights.Skip(first + held), w => Assert.True(w == 0 || w >= 50f));
        Assert.Equal(0f, weights[first + held]);
    }

    [Fact]
    public void Blinks_come_at_jittered_intervals_around_the_period()
    {
        var rig = FixedStepAvatar();
        var weights = BlinkWeights(rig, 120f);

        // A blink starts where a positive weight follows a zero. The range begins at 1 because
        // each index looks back one frame.
        var starts = Enumerable.Range(1, weights.Count - 1).Where(i => weights[i] > 0 && weights[i - 1] == 0).ToList();
        var gaps = starts.Zip(starts.Skip(1), (a, b) => (b - a) * rig.Delta).ToList();
        // Gaps of 2 to 4 s fit 30 to 60 blinks into 120 s. The 0.05 s tolerance on a gap is two
        // and a half frames.
        Assert.InRange(starts.Count, 30, 60);
        Assert.All(gaps, g => Assert.InRange(g, 2f - 0.05f, 4f + 0.05f));
        Assert.True(gaps.Max() - gaps.Min() > 1f, "intervals are not jittered");
    }

    [Fact]
    public void No_blinks_while_speaking()
    {
        var rig = FixedStepAvatar();
        rig.SetState("Speak");
        // One speaking frame runs before sampling so that the controller has already switched
        // blinking off.
        rig.Step();
        var weights = BlinkWeights(rig, 20f);
        Assert.All(weights, w => Assert.Equal(0f, w));
    }

    [Fact]
    public void An_unknown_blink_shape_is_reported_and_switches_blinking_off()
    {
        var rig = new AvatarRig(delta: 0.02f);
        rig.Look.blinkBlendShapeName = "wink";
        rig.Activate();
        // A special animation keeps the controller from switching blinking back on.
        rig.SetState(null);
        rig.Step();

        // The text begins with "Warning" but is logged at Info level, so it has to be looked for
        // there.
        Assert.Contains("Warning: blink blendshape wink not found", rig.Lines(LogLevel.Info));
        Assert.False(rig.Look.randomBlink);
    }

    [Fact]
    public void An_empty_blink_shape_name_searches_nothing_and_keeps_blinking_on()
    {
        var rig = new AvatarRig(delta: 0.02f);
        rig.Look.blinkBlendShapeName = "";
        rig.Activate();
        // No state is set, so the animator stays in its default Idle. 300 frames are 6 s, long
        // enough for a blink to be due.
        rig.Step(300);

        Assert.DoesNotContain(rig.Lines(LogLevel.Info), l => l.Contains("blink blendshape"));
        Assert.True(rig.Look.randomBlink);
        Assert.Equal(0f, rig.Weight(AvatarRig.BLINK));
    }
}
