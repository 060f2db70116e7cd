/*
 * Runs the real lip sync over each shipped role's avatar: a synthetic one-second voice goes into
 * the role's own source, the frames are stepped while blendshape peaks are recorded, and speech is
 * then stopped. The peaks show that sound reached the face, and the weights read after the stop
 * show that it was reset. Assets come from two roots, the second of which has to be generated
 * beforehand.
 */
using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;
using LipSync;

namespace VirtualHuman.Tests.Speech;

/// <summary>The lip sync as the shipped role templates configure it, on their own faces and voice sources.</summary>
public class ShippedRoleSpeechTests
{
    private static readonly string Committed = Path.Combine(TestWorld.RepoRoot, "assets");
    private static readonly string Generated = Path.Combine(TestWorld.RepoRoot, "assets", "generated");

    [Theory]
    [InlineData("sara")]
    [InlineData("EnglishTeacher")]
    [InlineData("Lily")]
    [InlineData("AI06")]
    [InlineData("AI06-2")]
    public void A_role_moves_its_visemes_and_mouth_while_its_voice_plays_and_closes_the_mouth_on_StopSpeak(string role)
    {
        Assert.True(File.Exists(Path.Combine(Generated, "Role", role + ".glb")), "generated avatars missing: run tools/make-assets");
        var scene = new TestWorld(1, null, Committed, Generated);
        scene.Create("BG").AddComponent<Image>();
        var avatar = scene.World.Instantiate(scene.World.Resources.Load<GameObject>("Role/" + role)!);
        scene.Step(2);
        var mouth = avatar.GetComponent<MouthSync>()!;
        var face = mouth.headMesh!;
        // Keeps only the analyser slots that this role maps, turned into blendshape indices on its
        // own face. A role that maps none would make slots.Max throw below.
        var slots = Enumerable.Range(0, Analyser.SlotCount(mouth.shapeTemplate)).Where(mouth.faceBlendshapes.IsAssigned)
            .Select(mouth.faceBlendshapes.SlotIndex).ToArray();

        mouth.voiceAudioSource!.clip = SpeechFixtures.Voice(seconds: 1f);
        mouth.voiceAudioSource.Play();
        float visemePeak = 0f, mouthPeak = 0f;
        for (int frame = 0; frame < 50; frame++)
        {
            scene.Step();
            visemePeak = MathF.Max(visemePeak, slots.Max(face.GetBlendShapeWeight));
            mouthPeak = MathF.Max(mouthPeak, face.GetBlendShapeWeight(mouth.faceBlendshapes.MouthOpenIndex));
        }
        // No frame is stepped after this call, so the zero weights asserted below must be set by
        // StopSpeak itself.
        mouth.StopSpeak();

        Assert.Equal(TrackingMode.JawAndVisemes, mouth.trackingMode);
        Assert.True(mouth.lipsyncActive);
        Assert.True(visemePeak > 5f, $"visemes peaked at {visemePeak}");
        Assert.True(mouthPeak > 1f, $"mouthOpen peaked at {mouthPeak}");
        Assert.All(slots, s => Assert.Equal(0f, face.GetBlendShapeWeight(s)));
        Assert.Equal(0f, face.GetBlendShapeWeight(mouth.faceBlendshapes.MouthOpenIndex));
        Assert.Empty(scene.Lines(LogLevel.Error));
    }
}
