using System.Numerics;
using Engine;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Human;

/// <summary>Five minutes of a shipped role idling headless: its hair swings behind the head and settles, never creeps or shakes.</summary>
public class ShippedRoleRunTests
{
    private static readonly string Committed = Path.Combine(TestWorld.RepoRoot, "assets");
    private static readonly string Generated = Path.Combine(TestWorld.RepoRoot, "assets", "generated");

    private static float Angle(Quaternion a, Quaternion b) =>
        MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f)) * 2f * 180f / MathF.PI;

    /// <summary>The small turn from one rotation to the next as a rotation vector in degrees.</summary>
    private static Vector3 Turn(Quaternion from, Quaternion to)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = Quaternion.Negate(d);
        return new Vector3(d.X, d.Y, d.Z) * (2f * 180f / MathF.PI);
    }

    [Theory]
    [InlineData("sara")]
    [InlineData("Lily")]
    public void Swing_chains_neither_drift_nor_jitter_over_five_minutes(string role)
    {
        Assert.True(File.Exists(Path.Combine(Generated, "Role", role + ".glb")), "generated avatars missing: run tools/make-assets");
        var scene = new TestWorld(1, null, Committed, Generated);
        scene.Create("BG").AddComponent<Image>();
        var avatar = scene.World.Instantiate(scene.World.Resources.Load<GameObject>("Role/" + role)!);
        scene.Step(2);

        var bones = avatar.GetComponentsInChildren<SwingBone>().Select(b => b.transform).ToArray();
        var head = bones[0].parent!;
        Assert.True(bones.Length >= 3);
        var rest = bones.Select(b => b.localRotation).ToArray();
        var previous = (Quaternion[])rest.Clone();
        var lastTurn = new Vector3[bones.Length];
        var headRotation = head.rotation;
        var lastHeadTurn = Vector3.Zero;
        int framesPerMinute = (int)(60 / scene.Delta);
        var meanDeviation = new float[5];
        var maxDeviation = new float[5];
        float boneJerk = 0, headJerk = 0;
        for (int frame = 0; frame < 5 * framesPerMinute; frame++)
        {
            scene.Step();
            int minute = frame / framesPerMinute;
            var headTurn = Turn(headRotation, head.rotation);
            headJerk = MathF.Max(headJerk, (headTurn - lastHeadTurn).Length());
            (headRotation, lastHeadTurn) = (head.rotation, headTurn);
            for (int i = 0; i < bones.Length; i++)
            {
                var now = bones[i].localRotation;
                float deviation = Angle(now, rest[i]);
                meanDeviation[minute] += deviation / (framesPerMinute * bones.Length);
                maxDeviation[minute] = MathF.Max(maxDeviation[minute], deviation);
                var turn = Turn(previous[i], now);
                boneJerk = MathF.Max(boneJerk, (turn - lastTurn[i]).Length());
                (previous[i], lastTurn[i]) = (now, turn);
            }
        }

        Assert.True(maxDeviation.Max() > 1f, "the hair never swung");
        // Random idles make some minutes busier than others; a creeping chain would grow past all of them.
        Assert.InRange(meanDeviation[4], 0f, meanDeviation.Take(4).Max() + 0.5f);
        Assert.InRange(maxDeviation[4], 0f, maxDeviation.Take(4).Max() + 1f);
        // A lagging follower changes its turn no more abruptly than the head that drives it.
        Assert.InRange(boneJerk, 0f, 1.5f * headJerk + 0.1f);
    }
}
