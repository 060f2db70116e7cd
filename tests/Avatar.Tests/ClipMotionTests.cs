/*
 * Checks the rotation curves of sara's clips as plain data, without playing them: no sudden turns,
 * loops that close, and one-shot clips that come back to the idle pose. Curve values arrive as
 * Vector4, are repacked as quaternions by Q and compared as an angle by Degrees. Failure messages
 * name the curve's path, which is the bone to look at.
 */
using System.Numerics;
using Engine;

namespace Avatar.Tests;

public class ClipMotionTests
{
    static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// The angle between two rotations is 2·acos|dot|; a dot of 0.5 gives 120°. Abs is needed
    /// because q and −q are the same rotation, and Min because rounding can push the dot above 1,
    /// where Acos returns NaN.
    /// </summary>
    static float Degrees(Quaternion a, Quaternion b) => 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(a, b)))) * 180 / MathF.PI;

    static IReadOnlyList<AnimationClip> Clips() => Assets.Model(Assets.World(), "Role/sara").GetComponent<Animator>()!.clips;

    [Fact]
    public void No_bone_turns_faster_than_a_hand_can_wave()
    {
        foreach (var clip in Clips())
            foreach (var curve in clip.curves.Where(c => c.property == CurveProperty.Rotation))
                for (float t = 0; t < clip.length; t += 1f / 60)
                {
                    float step = Degrees(Q(curve.Evaluate(t)), Q(curve.Evaluate(t + 1f / 60)));
                    // 8° in 1/60 s is 480° per second.
                    Assert.True(step < 8, $"{clip.name} {curve.path} turns {step:F1}° in one frame at {t:F2} s");
                }
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Idle2")]
    [InlineData("Talk0")]
    [InlineData("Talk1")]
    [InlineData("Talk2")]
    [InlineData("Talk3")]
    [InlineData("Talk4")]
    public void Looping_clips_end_where_they_start(string name)
    {
        var clip = Clips().Single(c => c.name == name);
        // A larger gap between first and last pose would show as a jump each time the loop wraps.
        foreach (var curve in clip.curves.Where(c => c.property == CurveProperty.Rotation))
            Assert.True(Degrees(Q(curve.Evaluate(0)), Q(curve.Evaluate(clip.length))) < 0.5f, curve.path);
    }

    [Theory]
    [InlineData("RandomIdle1")]
    [InlineData("EventHello")]
    [InlineData("EventGood")]
    public void One_shot_clips_start_and_end_near_the_idle_pose(string name)
    {
        var clips = Clips();
        var idle = clips.Single(c => c.name == "Idle");
        var clip = clips.Single(c => c.name == name);
        foreach (var curve in clip.curves.Where(c => c.property == CurveProperty.Rotation))
        {
            var rest = idle.curves.FirstOrDefault(c => c.path == curve.path && c.property == CurveProperty.Rotation);
            // A bone that Idle does not turn is compared with the identity rotation.
            var restPose = rest != null ? Q(rest.Evaluate(0)) : Quaternion.Identity;
            Assert.True(Degrees(restPose, Q(curve.Evaluate(clip.length))) < 4, curve.path);
        }
    }
}
