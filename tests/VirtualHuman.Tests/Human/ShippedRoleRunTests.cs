using System.Numerics;
using Engine;
using Engine.Tests;
using GM;
using static VirtualHuman.Tests.Human.Rotations;

namespace VirtualHuman.Tests.Human;

/// <summary>Five minutes of a shipped role idling headless: its head moves without jolts, its hair swings behind the head and settles, never creeps or shakes.</summary>
public class ShippedRoleRunTests
{
    /// <summary>The small turn from one rotation to the next as a rotation vector in degrees.</summary>
    private static Vector3 Turn(Quaternion from, Quaternion to)
    {
        var d = to * Quaternion.Inverse(from);
        // Negating picks the shorter of the two equivalent turns. The vector part holds the sine
        // of half the angle, so doubling it and converting to degrees is close for small turns: 2
        // degrees gives 1.9999, but 60 would give 57.3.
        if (d.W < 0) d = Quaternion.Negate(d);
        return new Vector3(d.X, d.Y, d.Z) * (2f * 180f / MathF.PI);
    }

    [Theory]
    [InlineData("sara")]
    [InlineData("Lily")]
    public void Swing_chains_neither_drift_nor_jitter_over_five_minutes(string role)
    {
        var (scene, avatar) = ShippedRoles.Load(role);
        scene.Step(2);

        var bones = avatar.GetComponentsInChildren<SwingBone>().Select(b => b.transform).ToArray();
        var head = bones[0].parent!;
        Assert.True(bones.Length >= 3);
        var rest = bones.Select(b => b.localRotation).ToArray();
        // Turns are followed in the world, where a jolt shows: a bone's own rotation also carries its parent's motion.
        var previous = bones.Select(b => b.rotation).ToArray();
        var lastTurn = new Vector3[bones.Length];
        var headRotation = head.rotation;
        var lastHeadTurn = Vector3.Zero;
        int framesPerMinute = (int)(60 / scene.Delta);
        // The quietest moment of each minute: a chain that creeps away from its pose raises it minute by minute.
        var quietest = Enumerable.Repeat(float.MaxValue, 5).ToArray();
        var maxDeviation = new float[5];
        float boneJerk = 0, headJerk = 0;
        for (int frame = 0; frame < 5 * framesPerMinute; frame++)
        {
            scene.Step();
            int minute = frame / framesPerMinute;
            var headTurn = Turn(headRotation, head.rotation);
            headJerk = MathF.Max(headJerk, (headTurn - lastHeadTurn).Length());
            (headRotation, lastHeadTurn) = (head.rotation, headTurn);
            float mean = 0;
            for (int i = 0; i < bones.Length; i++)
            {
                var now = bones[i].localRotation;
                float deviation = Angle(now, rest[i]);
                mean += deviation / bones.Length;
                maxDeviation[minute] = MathF.Max(maxDeviation[minute], deviation);
                var turn = Turn(previous[i], bones[i].rotation);
                boneJerk = MathF.Max(boneJerk, (turn - lastTurn[i]).Length());
                (previous[i], lastTurn[i]) = (bones[i].rotation, turn);
            }
            quietest[minute] = MathF.Min(quietest[minute], mean);
        }

        Assert.True(maxDeviation.Max() > 1f, "the hair never swung");
        Assert.InRange(quietest[4], 0f, quietest[0] + 0.5f);
        Assert.InRange(maxDeviation[4], 0f, maxDeviation.Take(4).Max() + 1f);
        // Clips and their cross-fades ease the head: no frame changes its turning speed by more than about 40°/s.
        Assert.InRange(headJerk, 0f, 0.7f);
        // A lagging follower changes its turn no more abruptly than the head that drives it.
        Assert.InRange(boneJerk, 0f, 1.5f * headJerk + 0.1f);
    }
}
