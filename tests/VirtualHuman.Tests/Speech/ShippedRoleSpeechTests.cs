/*
 * Loads each shipped role, plays sound through its own voice source and records how far its
 * blendshapes move. Started supplies the scene, the role's MouthSync and the face indices of its
 * assigned viseme slots, and the tests step the scene while tracking peak weights. One test uses a
 * synthetic tone to check that the face moves and then closes; the other plays the committed reply
 * recordings and holds the peaks to a visible but bounded range.
 */
using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;
using Engine.Audio.Decoding;
using LipSync;
using Xunit.Abstractions;

namespace VirtualHuman.Tests.Speech;

/// <summary>The lip sync as the shipped role templates configure it, on their own faces and voice sources.</summary>
public class ShippedRoleSpeechTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(ShippedRoles.All), MemberType = typeof(ShippedRoles))]
    public void A_role_moves_its_visemes_and_mouth_while_its_voice_plays_and_closes_the_mouth_on_StopSpeak(string role)
    {
        var (scene, mouth, slots) = Started(role);
        var face = mouth.headMesh!;

        mouth.voiceAudioSource!.clip = SpeechFixtures.Voice(seconds: 1f);
        mouth.voiceAudioSource.Play();
        float visemePeak = 0f, mouthPeak = 0f;
        // Fifty frames at 60 per second end before the one-second clip does, so StopSpeak has to
        // close a mouth that is still being driven.
        for (int frame = 0; frame < 50; frame++)
        {
            scene.Step();
            visemePeak = MathF.Max(visemePeak, slots.Max(face.GetBlendShapeWeight));
            mouthPeak = MathF.Max(mouthPeak, face.GetBlendShapeWeight(mouth.faceBlendshapes.MouthOpenIndex));
        }
        mouth.StopSpeak();

        Assert.Equal(TrackingMode.JawAndVisemes, mouth.trackingMode);
        Assert.True(mouth.lipsyncActive);
        Assert.True(visemePeak > 5f, $"visemes peaked at {visemePeak}");
        Assert.True(mouthPeak > 1f, $"mouthOpen peaked at {mouthPeak}");
        Assert.All(slots, s => Assert.Equal(0f, face.GetBlendShapeWeight(s)));
        Assert.Equal(0f, face.GetBlendShapeWeight(mouth.faceBlendshapes.MouthOpenIndex));
        Assert.Empty(scene.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The demo replies at their ordinary loudness: the jaw opens clearly on open vowels, and nothing the lip sync writes
    /// goes past what a blendshape can show.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedRoles.All), MemberType = typeof(ShippedRoles))]
    public void At_speaking_loudness_the_mouth_opens_visibly_and_stays_within_full_weight(string role)
    {
        var (scene, mouth, slots) = Started(role);
        var face = mouth.headMesh!;
        int open = mouth.faceBlendshapes.MouthOpenIndex;
        var driven = slots.Append(open).ToArray();

        var peaks = new List<(string reply, float open, float weight)>();
        // The replies run one after another through the same scene, and sorting fixes their order,
        // so the state carried from one to the next is the same on each run.
        foreach (var reply in Directory.GetFiles(Path.Combine(ShippedRoles.Committed, "Audio", "Replies"), "*.mp3").Order())
        {
            var decoded = AudioDecoder.Decode(File.ReadAllBytes(reply), AudioType.Mpeg);
            Assert.True(decoded.Succeeded, decoded.Error);
            mouth.voiceAudioSource!.clip = AudioClip.Create(Path.GetFileName(reply), decoded.Audio!);
            mouth.voiceAudioSource.Play();
            float openPeak = 0f, weightPeak = 0f, openSum = 0f;
            int frames = 0;
            // Playback advances only with scene.Step, so the loop covers the clip frame by frame
            // and ends when the source stops playing.
            while (mouth.voiceAudioSource.isPlaying)
            {
                scene.Step();
                openPeak = MathF.Max(openPeak, face.GetBlendShapeWeight(open));
                weightPeak = MathF.Max(weightPeak, driven.Max(face.GetBlendShapeWeight));
                openSum += face.GetBlendShapeWeight(open);
                frames++;
            }
            mouth.StopSpeak();
            output.WriteLine($"{role} {Path.GetFileName(reply)}: mouthOpen peak {openPeak:0.0} mean {openSum / frames:0.0}, weight peak {weightPeak:0.0}");
            peaks.Add((Path.GetFileName(reply), openPeak, weightPeak));
        }
        Assert.NotEmpty(peaks);
        // The lower bound of 40 catches a mouth that barely opens and the upper bound of 90 one
        // that gapes. The next check covers visemes and mouthOpen together, because a viseme may
        // exceed 100 while mouthOpen stays in range.
        Assert.All(peaks, p => Assert.InRange(p.open, 40f, 90f));
        Assert.All(peaks, p => Assert.InRange(p.weight, 0f, 100f));
    }

    /// <summary>The role's scene past its first frames, its lip sync, and the blendshapes of the viseme slots its face has.</summary>
    private static (TestWorld scene, MouthSync mouth, int[] slots) Started(string role)
    {
        var (scene, avatar) = ShippedRoles.Load(role);
        scene.Step(2);
        var mouth = avatar.GetComponent<MouthSync>()!;
        // Unassigned slots are dropped before the lookup, so the array holds only usable
        // blendshape indices. The slot count comes from the role's shape template and can differ
        // between roles.
        var slots = Enumerable.Range(0, Analyser.SlotCount(mouth.shapeTemplate)).Where(mouth.faceBlendshapes.IsAssigned)
            .Select(mouth.faceBlendshapes.SlotIndex).ToArray();
        return (scene, mouth, slots);
    }
}
