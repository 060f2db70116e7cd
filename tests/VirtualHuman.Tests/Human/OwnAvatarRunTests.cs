/*
 * Loads roles from the repository's assets, steps them frame by frame and checks the peaks reached
 * by blendshape weights and bone angles. Run prepares the scene for the speech and idle tests, and
 * Idle boils twelve seconds down to four numbers, so that an own role can be compared with its
 * teacher. The pulse test goes through a ModuleWorld and its host calls instead. SwingGravityTests
 * needs no assets: it hangs a two-bone tail in an empty world and measures its bend.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using GM;
using VirtualHuman.Tests.Speech;
using static VirtualHuman.Tests.Human.Rotations;

namespace VirtualHuman.Tests.Human;

/// <summary>The generated VRM file and the glTF with viseme names, running as roles: they speak, blink, look around and swing.</summary>
public class OwnAvatarRunTests
{
    private static (TestWorld Scene, GameObject Avatar) Run(string role)
    {
        // Root 1 is the generated folder; checking it first turns a missing file into a message
        // that names the tool to run.
        Assert.True(File.Exists(Path.Combine(ModuleWorld.RepositoryAssets[1], "Avatars", "sara.vrm")), "generated avatars missing: run tools/make-assets");
        var scene = new TestWorld(1, null, ModuleWorld.RepositoryAssets);
        scene.Create("BG").AddComponent<Image>();
        var avatar = scene.World.Instantiate(scene.World.Resources.Load<GameObject>("Role/" + role)!);
        scene.Step(2);
        // An error logged during loading or in the first two frames fails each test that starts
        // here.
        Assert.Empty(scene.Lines(LogLevel.Error));
        return (scene, avatar);
    }

    [Theory]
    [InlineData("sara-vrm", "Fcl_aa", "Fcl_ou")]
    [InlineData("Lily-visemes", "viseme_aa", "viseme_U")]
    public void Speech_moves_only_the_mouth_shapes_and_the_jaw_and_StopSpeak_closes_them(string role, string open, string round)
    {
        var (scene, avatar) = Run(role);
        var mouth = avatar.GetComponent<MouthSync>()!;
        var face = mouth.headMesh!;
        // Fifteen slots plus the mouth-open shape; a negative index marks a slot this face does
        // not fill and is dropped.
        var mouthShapes = Enumerable.Range(0, 15).Select(mouth.faceBlendshapes.SlotIndex).Append(mouth.faceBlendshapes.MouthOpenIndex)
            .Where(i => i >= 0).ToHashSet();
        var jaw = mouth.jawJoint;
        var jawRest = jaw?.localRotation ?? Quaternion.Identity;
        var peaks = new float[face.BlendShapeCount];
        float jawPeak = 0;

        mouth.voiceAudioSource!.clip = SpeechFixtures.Voice(seconds: 1f);
        mouth.voiceAudioSource.Play();
        // Fifty frames at 60 a second last about 0.83 s, so the one-second clip has not run out
        // when StopSpeak is called.
        for (int frame = 0; frame < 50; frame++)
        {
            scene.Step();
            // Peaks are kept per shape because a mouth shape may open and close again between the
            // first and last frame.
            for (int i = 0; i < peaks.Length; i++) peaks[i] = MathF.Max(peaks[i], face.GetBlendShapeWeight(i));
            if (jaw != null) jawPeak = MathF.Max(jawPeak, Angle(jaw.localRotation, jawRest));
        }
        mouth.StopSpeak();

        Assert.True(peaks.Where((_, i) => mouthShapes.Contains(i)).Max() > 5f, "the mouth shapes barely moved");
        Assert.True(peaks[face.GetBlendShapeIndex(open)] > 0 || peaks[face.GetBlendShapeIndex(round)] > 0, "no vowel shape moved");
        var blink = face.GetBlendShapeIndex(avatar.GetComponent<RandomLook>()!.blinkBlendShapeName!);
        // Blinking goes on during speech, so its shape is exempt; the remaining shapes must have
        // stayed at exactly 0 in each frame.
        Assert.All(Enumerable.Range(0, peaks.Length).Where(i => !mouthShapes.Contains(i) && i != blink), i => Assert.Equal(0f, peaks[i]));
        // A "mouthOpen" blendshape takes over from the jaw bone.
        if (jaw != null && !mouth.faceBlendshapes.IsMouthOpenAssigned) Assert.True(jawPeak > 0.5f, $"the jaw turned {jawPeak} degrees");
        // No step runs after StopSpeak, so the weights must drop to 0 within that call and not
        // fade out over later frames.
        Assert.All(mouthShapes, i => Assert.Equal(0f, face.GetBlendShapeWeight(i)));
    }

    /// <summary>Largest blink weight, eye turn and hair swing (degrees, any swing bone) over twelve seconds of idling.</summary>
    private static (float Blink, float Eye, float Hair, float Limit) Idle(string role)
    {
        var (scene, avatar) = Run(role);
        var look = avatar.GetComponent<RandomLook>()!;
        var face = look.headMesh!;
        int blink = face.GetBlendShapeIndex(look.blinkBlendShapeName!);
        var eye = look.eyeballJoints![0]!;
        var eyeRest = eye.localRotation;
        var hair = avatar.GetComponentsInChildren<SwingBone>().Select(s => s.transform).ToArray();
        // Without this check a role with no swing bones would just report a hair swing of 0.
        Assert.NotEmpty(hair);
        var hairRest = hair.Select(h => h.localRotation).ToArray();
        float blinkPeak = 0, eyeTurn = 0, hairSwing = 0;
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            scene.Step();
            blinkPeak = MathF.Max(blinkPeak, face.GetBlendShapeWeight(blink));
            eyeTurn = MathF.Max(eyeTurn, Angle(eye.localRotation, eyeRest));
            // Each bone is measured against its own rest rotation, taken after the two steps in
            // Run.
            for (int i = 0; i < hair.Length; i++) hairSwing = MathF.Max(hairSwing, Angle(hair[i].localRotation, hairRest[i]));
        }
        return (blinkPeak, eyeTurn, hairSwing, look.randomLookMaxAngle);
    }

    [Theory]
    [InlineData("sara-vrm", "sara")]
    [InlineData("Lily-visemes", "Lily")]
    public void Idling_it_blinks_looks_around_within_its_gaze_limit_and_its_hair_swings_as_the_teacher_hair_does(string role, string teacher)
    {
        var own = Idle(role);
        var original = Idle(teacher);

        Assert.True(own.Blink >= 50f, $"blink peaked at {own.Blink}");
        // The floor of 1 degree rejects an eye that stays still; with a limit of 10 the eye could
        // turn up to 15.
        Assert.InRange(own.Eye, 1f, own.Limit * 1.5f);
        // If the teacher's hair stood still, the range below would shrink to 0 to 0 and motionless
        // hair would pass.
        Assert.True(original.Hair > 0.1f);
        Assert.InRange(own.Hair, original.Hair * 0.5f, original.Hair * 2f);
    }

    [Fact]
    public void The_host_smile_pulse_finds_the_smile_by_name_and_the_eyebrow_pulse_leaves_a_face_without_eyebrows_alone()
    {
        var w = new ModuleWorld(useTestRoles: true, assetRoots: ModuleWorld.RepositoryAssets);
        w.StepUntilLoaded();
        w.Call("SetHumanID", "sara-vrm");
        w.StepUntilLoaded();
        // Single also demands that exactly one MouthSync is found once the role has been switched.
        var face = w.World.FindObjectsOfType<MouthSync>().Single().headMesh!;
        int smile = face.GetBlendShapeIndex("Fcl_smile");
        int eyebrows = face.GetBlendShapeIndex("Fcl_eyebrows");
        // The two indices must differ, or a pulse sent to the fixed index would pass as one that
        // looked the shape up by name.
        Assert.NotEqual(GM.GM.SMILE_BLENDSHAPE, smile);

        w.Call("SetSmileValue", "80");
        w.Call("SetEyeBrowValue", "60");
        float smilePeak = 0, eyebrowPeak = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            w.Step();
            // The pulse is judged by its highest weight within 60 frames, which may fall short of
            // the requested 80 but not exceed it.
            smilePeak = MathF.Max(smilePeak, face.GetBlendShapeWeight(smile));
            eyebrowPeak = MathF.Max(eyebrowPeak, face.GetBlendShapeWeight(eyebrows));
        }

        Assert.InRange(smilePeak, 60f, 80f);
        Assert.Equal(0f, eyebrowPeak);
        Assert.Contains(w.Warnings, l => l.Contains("no blendshape for this pulse"));
    }
}

/// <summary>Gravity carried over from spring bones: a steady sag towards it that does not build up frame by frame.</summary>
public class SwingGravityTests
{
    /// <summary>
    /// The tail rests along -Z and gravity points down, 90 degrees away, so a share of 0.5 should
    /// hold it at 45 degrees and a share of 1 straight down.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    public void A_still_chain_bends_towards_gravity_by_its_share_and_stays_there(float share, float degrees)
    {
        var w = new TestWorld();
        var head = w.Create("Head").transform;
        var top = w.Create("Tail1", head).transform;
        top.localPosition = new Vector3(0, 0, -0.1f);
        var tip = w.Create("Tail2", top).transform;
        tip.localPosition = new Vector3(0, 0, -0.2f);
        var swing = top.gameObject.AddComponent<SwingBone>();
        swing.gravity = new Vector3(0, -share, 0);

        var angles = new List<float>();
        for (int frame = 0; frame < 120; frame++)
        {
            w.Step();
            var along = Vector3.Normalize(tip.position - top.position);
            // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
            // prevents that.
            angles.Add(MathF.Acos(Math.Clamp(Vector3.Dot(along, -Vector3.UnitZ), -1f, 1f)) * 180f / MathF.PI);
        }

        Assert.InRange(angles[^1], degrees - 1f, degrees + 1f);
        // Frame 30 is compared with the last one: the bend must be complete after about half a
        // second and gain nothing more over the next 89 frames.
        Assert.InRange(angles[^1] - angles[30], -0.1f, 0.1f);
    }
}
