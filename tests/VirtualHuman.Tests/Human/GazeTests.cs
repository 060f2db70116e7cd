/*
 * Checks where RandomLook points the eyes, either at a randomly moved target or at a given
 * lookTarget. Tests set joints, angles and target on an AvatarRig before Activate, step the world,
 * and compare the eyes' rotations with the rest pose or with the direction to the target. The
 * random mode hangs an eye centre and its target beneath the head. Tracking holds the eyes still
 * until the rest rotations have been recorded, so its tests wait for that or skip the frames
 * before it.
 */
using System.Numerics;
using Engine;
using static VirtualHuman.Tests.Human.Rotations;

namespace VirtualHuman.Tests.Human;

public class GazeTests
{
    public static TheoryData<int> MissingJointCases => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(MissingJointCases))]
    public void Missing_eye_joints_switch_the_gaze_off(int @case)
    {
        var rig = new AvatarRig();
        // Covers no array, too short an array, and a gap on either side; each must switch off both
        // modes.
        rig.Look.eyeballJoints = @case switch
        {
            0 => null,
            1 => [rig.LeftEye],
            2 => [rig.LeftEye, null],
            _ => [null, rig.RightEye],
        };
        // A target is supplied so that tracking stays off because of the joints and not for want
        // of something to follow.
        rig.Look.lookTarget = rig.Create("Target").transform;
        rig.Activate();
        rig.StepSeconds(8f);

        Assert.False(rig.Look.randomLook);
        Assert.False(rig.Look.eyesTrackTarget);
        Assert.Null(rig.World.Find("EyesCenter"));
        Assert.Equal(Quaternion.Identity, rig.LeftEye.localRotation);
        Assert.Equal(Quaternion.Identity, rig.RightEye.localRotation);
    }

    [Fact]
    public void Random_look_sets_up_a_centre_between_the_eyes_under_the_head()
    {
        var rig = new AvatarRig().Activate();
        rig.Step();

        var center = rig.World.Find("EyesCenter")!.transform;
        Assert.Same(rig.Head, center.parent);
        Assert.True(Vector3.Distance((rig.LeftEye.position + rig.RightEye.position) / 2, center.position) < 1e-5f);
        Assert.Same(center, rig.World.Find("RandomLookTarget")!.transform.parent);
        Assert.False(rig.Look.eyesTrackTarget);
    }

    [Fact]
    public void Random_look_changes_direction_every_few_seconds_within_the_angle()
    {
        var rig = new AvatarRig(delta: 0.02f);
        rig.Look.randomLookMaxAngle = 15f;
        rig.Activate();
        var directions = new List<Quaternion>();
        for (int i = 0; i < 60 / rig.Delta; i++)
        {
            rig.Step();
            Assert.Equal(rig.LeftEye.localRotation, rig.RightEye.localRotation);
            // Only a change of direction is stored, so the list length counts gaze moves and not
            // frames.
            if (directions.Count == 0 || directions[^1] != rig.LeftEye.localRotation) directions.Add(rig.LeftEye.localRotation);
        }

        // 12 to 30 directions in 60 s mean a new one about every 2 to 5 s.
        Assert.InRange(directions.Count, 12, 30);
        // Both axes at their limit make the largest angle from straight ahead.
        float largest = MathF.Atan(MathF.Sqrt(2) * MathF.Tan(15f * MathF.PI / 180f)) * 180f / MathF.PI;
        // For 15 degrees on both axes the diagonal is atan(1.414 * 0.268), about 20.75 degrees.
        Assert.All(directions, d => Assert.InRange(Angle(d, Quaternion.Identity), 0f, largest + 0.01f));
    }

    [Fact]
    public void No_random_angle_looks_straight_ahead()
    {
        var rig = new AvatarRig();
        rig.Look.randomLookMaxAngle = 0f;
        rig.Activate();
        rig.StepSeconds(5f);

        var target = rig.Look.RandomLookTargetTransform!;
        Assert.Equal(new Vector3(0, 0, 1), target.localPosition);
        // The eye sits 0.03 to the side of the centre, so looking parallel to the head would give
        // only about 0.99955. It has to turn slightly inward onto the target to pass.
        Assert.True(Vector3.Dot(rig.LeftEye.forward, Vector3.Normalize(target.position - rig.LeftEye.position)) > 0.99999f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(0f)]
    public void Tracking_stays_within_the_limit_once_the_rest_rotations_are_recorded(float limit)
    {
        var rig = new AvatarRig(delta: 0.02f);
        var target = rig.Create("Target").transform;
        // This is over 60 degrees to the side, far beyond both limits, so the eye could not reach
        // it.
        target.position = rig.LeftEye.position + new Vector3(2f, 0.5f, 1f);
        rig.Look.randomLook = false;
        rig.Look.lookTarget = target;
        rig.Look.eyeTrackMaxAngle = limit;
        rig.Activate();

        rig.StepSeconds(0.25f);
        Assert.True(rig.Look.eyesTrackTarget);
        // Tracking is already on after 0.25 s, yet the eye has not moved.
        Assert.Equal(Quaternion.Identity, rig.LeftEye.localRotation);

        for (int i = 0; i < 200; i++)
        {
            // The target swings up to 3 sideways at 1 ahead, about 72 degrees off, and changes
            // sides several times in the 200 frames.
            target.position = rig.LeftEye.position + new Vector3(MathF.Sin(i * 0.1f) * 3f, 0.5f, 1f);
            rig.Step();
            if (!rig.Look.StartAnglesRecorded) continue;
            Assert.InRange(Angle(rig.LeftEye.localRotation, Quaternion.Identity), 0f, limit + 0.05f);
            Assert.Equal(rig.LeftEye.localRotation, rig.RightEye.localRotation);
        }
        // Without this the loop could skip all its frames and pass having checked nothing.
        Assert.True(rig.Look.StartAnglesRecorded);
    }

    [Fact]
    public void A_target_within_the_limit_is_looked_at_directly()
    {
        var rig = new AvatarRig(delta: 0.02f);
        var target = rig.Create("Target").transform;
        // 0.1 sideways at 1 ahead is about 5.7 degrees, well inside the limit of 30, so no
        // clamping bends the gaze.
        target.position = rig.LeftEye.position + new Vector3(0.1f, 0f, 1f);
        rig.Look.randomLook = false;
        rig.Look.lookTarget = target;
        rig.Look.eyeTrackMaxAngle = 30f;
        rig.Activate();
        rig.StepSeconds(1f);

        var looking = Vector3.Normalize(target.position - rig.LeftEye.position);
        Assert.True(Vector3.Dot(rig.LeftEye.forward, looking) > 0.9999f);
    }
}
