/*
 * Checks the blinking done by RandomLook, frame by frame, through the weight of the blink shape.
 * Most tests use the full rig at 0.02 s a frame, where the controller also acts on the blink
 * switch, and collect weights with BlinkWeights. The last test builds a bare face with RandomLook
 * alone and a fixed seed, then compares a written trace of each blink with an expected text. A
 * change in the order or number of random draws can therefore break it even if blinks still look
 * right.
 */
using System.Globalization;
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

    /// <summary>
    /// The weight is read after each step, so index i holds what frame i shows, counted from the
    /// call.
    /// </summary>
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
        // Both open limits must give the same picture: the eye rests at weight 0 whichever is set.
        var rig = FixedStepAvatar(r => r.Look.blinkOpenLimit = openLimit);
        var weights = BlinkWeights(rig, 4.5f);

        int first = weights.FindIndex(w => w > 0);
        // Greater than zero rules out both -1, no blink found in 4.5 s, and a blink on the very
        // first frame.
        Assert.True(first > 0, "no blink in the first blink period plus jitter");
        float peak = weights[first];
        Assert.InRange(peak, 50f, 100f);
        int held = weights.Skip(first).TakeWhile(w => w == peak).Count();
        // The hold of 0.03 s ends on the second frame after it began; the opening ramp is overwritten the same frame.
        Assert.InRange(held, 2, 3);
        // Another blink may begin before sampling ends, so later weights are either fully open or
        // at least 50, with no ramp values between.
        Assert.All(weights.Skip(first + held), w => Assert.True(w == 0 || w >= 50f));
        Assert.Equal(0f, weights[first + held]);
    }

    [Fact]
    public void Blinks_come_at_jittered_intervals_around_the_period()
    {
        var rig = FixedStepAvatar();
        var weights = BlinkWeights(rig, 120f);

        // A blink starts where a weight above zero follows a zero, so frames within one hold are
        // not counted again.
        var starts = Enumerable.Range(1, weights.Count - 1).Where(i => weights[i] > 0 && weights[i - 1] == 0).ToList();
        var gaps = starts.Zip(starts.Skip(1), (a, b) => (b - a) * rig.Delta).ToList();
        // Gaps of 2 to 4 s in 120 s give between 30 and 60 blinks.
        Assert.InRange(starts.Count, 30, 60);
        Assert.All(gaps, g => Assert.InRange(g, 2f - 0.05f, 4f + 0.05f));
        Assert.True(gaps.Max() - gaps.Min() > 1f, "intervals are not jittered");
    }

    [Fact]
    public void No_blinks_while_speaking()
    {
        var rig = FixedStepAvatar();
        rig.SetState("Speak");
        // One frame passes before sampling so that the controller can see Speak and switch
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

        // The text says "Warning", but the line is logged at Info level.
        Assert.Contains("Warning: blink blendshape wink not found", rig.Lines(LogLevel.Info));
        Assert.False(rig.Look.randomBlink);
    }

    [Fact]
    public void An_empty_blink_shape_name_searches_nothing_and_keeps_blinking_on()
    {
        var rig = new AvatarRig(delta: 0.02f);
        rig.Look.blinkBlendShapeName = "";
        rig.Activate();
        // 300 frames are 6 s, longer than the widest gap between blinks, so a weight still at 0
        // means the shape was left untouched.
        rig.Step(300);

        Assert.DoesNotContain(rig.Lines(LogLevel.Info), l => l.Contains("blink blendshape"));
        Assert.True(rig.Look.randomBlink);
        Assert.Equal(0f, rig.Weight(AvatarRig.BLINK));
    }

    /// <summary>
    /// Each blink as the frames show it, from the one it starts in to the one it ends in ("frame: weights"), the drawn
    /// closed weight written L: the blink frames, ramps, hold and the draws of its timing and depth stay as they are.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.03f, 600, "157: L L 0 | 382: L L 0 | 570: L L 0")]
    [InlineData(1.5f, 0.03f, 600, "159: 0 L L L 0 | 384: 0 L L L 0 | 572: 0 L L L 0")]
    [InlineData(0.7f, 0.03f, 600, "159: 0 L L L 0 | 384: 0 L L L 0 | 572: 0 L L L 0")]
    [InlineData(0.4f, 0.03f, 1200, "161: 0 50 L L L L-50 0 | 384: 0 L L L 0 | 572: 0 L L L 0 | 725: 0 50 L L L L-50 0 | 887: 0 66.67 L L L L-66.67 0 | 1069: 0 50 L L L L-50 0")]
    [InlineData(0.7f, 0.2f, 600, "169: 0 L L L L L L L L L L L L L 0 | 394: 0 L L L L L L L L L L L L L 0 | 582: 0 L L L L L L L L L L L L L 0")]
    public void A_blink_closes_in_steps_holds_its_drawn_depth_and_opens_on_its_frames(float speed, float hold, int frames, string expected)
    {
        // There is no controller or animator here, so nothing but RandomLook decides when to
        // blink, and seed 3 fixes its draws.
        var t = new Engine.Tests.TestWorld(seed: 3);
        var root = t.Create("sara");
        root.SetActive(false);
        var face = t.Create("Face", root.transform).AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh();
        mesh.AddBlendShape(new BlendShape("blink", [], [], null));
        face.sharedMesh = mesh;
        var look = root.AddComponent<GM.RandomLook>();
        look.headMesh = face;
        look.blinkBlendShapeName = "blink";
        look.blinkSpeed = speed;
        look.blinkHoldTime = hold;
        root.SetActive(true);

        var blinks = new List<string>();
        var weights = new List<string>();
        bool wasBlinking = false;
        for (int frame = 0; frame < frames; frame++)
        {
            t.Step();
            // The frame after the last blinking one is still recorded, which gives each trace its
            // closing 0.
            if (!look.IsBlinking && !wasBlinking) continue;
            // The closed limit is read in each frame because the depth is drawn anew for a blink.
            float w = face.GetBlendShapeWeight(0), closed = look.blinkClosedLimit * 100f;
            // Before full closure the plain weight is written; after it, the distance below
            // closed. "0 50 L L L L-50 0" thus reads as open, half-way weight 50, three frames
            // closed, 50 short of closed, open.
            weights.Add(w == 0 ? "0" : MathF.Abs(w - closed) < 1e-3f ? "L" : weights.Contains("L") ? "L-" + (closed - w).ToString("0.##", CultureInfo.InvariantCulture) : w.ToString("0.##", CultureInfo.InvariantCulture));
            wasBlinking = look.IsBlinking;
            if (wasBlinking) continue;
            // The label is the frame the blink ended in: "157: L L 0" covers frames 155 to 157.
            blinks.Add(frame + ": " + string.Join(" ", weights));
            weights.Clear();
        }
        Assert.Equal(expected, string.Join(" | ", blinks));
    }
}
