/*
 * Checks SwingBone on small hierarchies built in code: how settings spread from the top bone, what
 * the first update does, how a parent's turn is damped and swung back, and whether a chain returns
 * to its pose. Most tests use Ribbon, a head with three bones, and alternate head motion with
 * Step. Record has to run before LargestDeviation, which measures against the saved pose. The
 * damping test uses one bone on a pivot, so its expected angles follow from a single frame.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using GM;
using static VirtualHuman.Tests.Human.Rotations;

namespace VirtualHuman.Tests.Human;

public class SwingBoneTests
{
    /// <summary>A head that the test moves like an animation would, with a three-bone ribbon hanging below it.</summary>
    private sealed class Ribbon : TestWorld
    {
        public readonly Transform Head;
        public readonly Transform[] Bones = new Transform[3];
        public readonly SwingBone Top;

        public Ribbon()
        {
            Head = Create("Head").transform;
            Head.position = new Vector3(0, 1.6f, 0);
            var parent = Head;
            for (int i = 0; i < Bones.Length; i++)
            {
                Bones[i] = Create("Ribbon" + i, parent).transform;
                Bones[i].localPosition = new Vector3(0, i == 0 ? 0 : -0.06f, i == 0 ? -0.1f : 0);
                // Bends of 0, 0.1 and 0.2 radians make the rest pose differ from identity, so a
                // chain that settled to identity instead would be noticed.
                Bones[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f * i);
                parent = Bones[i];
            }
            // Only the top bone gets the component here; the lower ones rely on it to be equipped.
            Top = Bones[0].gameObject.AddComponent<SwingBone>();
        }

        /// <summary>
        /// Empty until Record runs, so LargestDeviation would index past its end before that.
        /// </summary>
        public Quaternion[] Rest { get; private set; } = [];

        public void Record() => Rest = Bones.Select(b => b.localRotation).ToArray();

        public float LargestDeviation() => Bones.Select((b, i) => Angle(b.localRotation, Rest[i])).Max();
    }

    /// <summary>
    /// At time 0 each sine is 0, which puts the head exactly where the constructor left it.
    /// </summary>
    private static void Sway(Ribbon r, float time)
    {
        r.Head.position = new Vector3(0.05f * MathF.Sin(time * 1.3f), 1.6f + 0.01f * MathF.Sin(time * 2.1f), 0.03f * MathF.Sin(time * 0.7f));
        r.Head.rotation = Quaternion.CreateFromYawPitchRoll(0.25f * MathF.Sin(time * 0.9f), 0.1f * MathF.Sin(time * 1.7f), 0.05f * MathF.Sin(time * 1.1f));
    }

    [Fact]
    public void The_top_component_adopts_the_whole_subtree()
    {
        var r = new Ribbon();
        // A second child beside Ribbon2 shows that adoption covers side branches and not just a
        // single line of bones.
        var branch = r.Create("Branch", r.Bones[1]).transform;
        r.Top.drag = 20f;
        r.Top.angelDrag = 30f;
        r.Step(4);

        foreach (var bone in new[] { r.Bones[1], r.Bones[2], branch })
        {
            var swing = bone.gameObject.GetComponent<SwingBone>()!;
            Assert.False(swing.IsRoot);
            Assert.Equal((20f, 30f), (swing.drag, swing.angelDrag));
        }
        Assert.True(r.Top.IsRoot);
    }

    [Theory]
    [InlineData(true, 20f)]
    [InlineData(false, 5f)]
    public void A_child_that_carries_its_own_settings_keeps_them_unless_the_parent_hands_its_own_down(bool affectChild, float expected)
    {
        var r = new Ribbon();
        var own = r.Bones[1].gameObject.AddComponent<SwingBone>();
        own.drag = 5f;
        r.Top.drag = 20f;
        r.Top.affectChild = affectChild;
        r.Step(4);

        Assert.False(own.IsRoot);
        Assert.Equal(expected, own.drag);
    }

    [Fact]
    public void The_first_update_only_records()
    {
        var r = new Ribbon();
        r.Record();
        Sway(r, 0);
        r.Step();
        Assert.Equal(0f, r.LargestDeviation());

        // The second update has a recorded state to lag behind, so the same kind of motion must
        // now show.
        Sway(r, 0.5f);
        r.Step();
        Assert.True(Angle(r.Bones[0].localRotation, r.Rest[0]) > 0.1f);
    }

    /// <summary>
    /// The share is the sum of both closed fractions minus 1. At 60 and 60 that is 0.6321 + 0.6321
    /// - 1 = 0.2642. At 30 and 30 it is 0.3935 + 0.3935 - 1 = -0.2131, so the bone ends near 25.7
    /// degrees, turned against the pivot.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000f, 1f)]
    [InlineData(30f, 1000f, 0.3935f)]
    [InlineData(1000f, 30f, 0.3935f)]
    [InlineData(60f, 60f, 0.2642f)]
    [InlineData(30f, 30f, -0.2131f)]
    public void A_turn_of_the_parent_is_damped_by_angelDrag_and_swung_back_by_drag_per_second(float drag, float angelDrag, float share)
    {
        // A setting is the share of the gap closed per second: one 60th of a second closes 1 - e^(-setting / 60) of it,
        // 0.39 at 30 and 0.63 at 60, never the whole way. Damping keeps the old turn, the swing-back points the bone where it came from.
        var world = new TestWorld();
        var pivot = world.Create("Pivot").transform;
        var bone = world.Create("Bone", pivot).transform;
        // The offset makes the pivot's turn carry the bone sideways as well as rotate it.
        bone.localPosition = new Vector3(1, 0, 0);
        bone.localRotation = AboutZ(30f);
        var swing = bone.gameObject.AddComponent<SwingBone>();
        swing.drag = drag;
        swing.angelDrag = angelDrag;
        // This step only records the state; turning the pivot before it would leave no motion to
        // respond to.
        world.Step();

        pivot.rotation = AboutZ(20f);
        world.Step();

        Assert.InRange(Angle(bone.rotation, AboutZ(30f + 20f * share)), 0f, 0.1f);
    }

    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    [Fact]
    public void A_still_chain_keeps_its_pose_and_a_moved_one_settles_back()
    {
        var r = new Ribbon();
        r.Record();
        r.Step(120);
        Assert.Equal(0f, r.LargestDeviation(), 3);

        // Time runs fourfold, so 60 frames cover nearly four seconds of Sway and the ribbon is
        // moved briskly.
        for (int i = 0; i < 60; i++) { Sway(r, i * r.Delta * 4); r.Step(); }
        Assert.True(r.LargestDeviation() > 1f, "the ribbon did not swing");

        // The head stays where the last sway left it, so the ribbon must regain its local pose
        // under a displaced head.
        r.Step(120);
        Assert.InRange(r.LargestDeviation(), 0f, 0.01f);
    }

    [Fact]
    public void Minutes_of_head_motion_neither_drift_nor_jitter()
    {
        var r = new Ribbon();
        r.Record();
        // One cycle lasts about 62.8 seconds, so the 300-second run holds four full repeats to
        // compare.
        float period = 2 * MathF.PI / 0.1f;
        var atPhase = new List<Quaternion[]>();
        float largestStep = 0;
        var previous = r.Rest;
        int frames = (int)(300 / r.Delta);
        for (int frame = 0; frame < frames; frame++)
        {
            float time = frame * r.Delta;
            // Slow sway whose phase repeats every period, so any creeping offset shows up between repeats.
            float phase = MathF.Sin(time * 0.1f);
            r.Head.rotation = Quaternion.CreateFromYawPitchRoll(0.3f * phase, 0.1f * phase, 0);
            r.Head.position = new Vector3(0.05f * phase, 1.6f, 0);
            r.Step();

            var now = r.Bones.Select(b => b.localRotation).ToArray();
            // The first frames are left out so that the start of the motion does not count as
            // jitter.
            if (frame > 60) largestStep = MathF.Max(largestStep, now.Select((q, i) => Angle(q, previous[i])).Max());
            previous = now;
            if (frame % (int)(period / r.Delta) == 0 && frame > 0) atPhase.Add(now);
        }

        Assert.True(atPhase.Count >= 4);
        for (int i = 0; i < r.Bones.Length; i++)
            Assert.InRange(Angle(atPhase[0][i], atPhase[^1][i]), 0f, 0.05f);
        // The head yaws at no more than 0.03 radians a second, about 0.029 degrees per frame at 60
        // a second, so a larger jump in a bone would come from the chain itself.
        Assert.InRange(largestStep, 0f, 0.05f);
    }
}
