/*
 * Checks that EngineAnalysis, which analyses a whole utterance in one call, gives the same mouth
 * weights as a MouthSync component playing it in a stepped world. The test sets up an avatar with
 * the same voice, accuracy and frame length, computes the rows first, then steps the world once
 * per row and compares.
 */
using Engine.Audio;
using Engine.Audio.Decoding;
using Engine.Tests;
using GM;
using LipSync;
using LipSyncTool;

namespace VirtualHuman.Tests.Speech;

public class EngineAnalysisTests
{
    /// <summary>Two vowel-like tones with a pause between them, at 22050 Hz so the engine resamples as it does for speech files.</summary>
    private static DecodedAudio Utterance()
    {
        const int rate = 22050;
        var samples = new float[(int)(1.2 * rate)];
        for (int n = 0; n < samples.Length; n++)
        {
            double t = n / (double)rate;
            double f = t < 0.5 ? 160 : 230;
            bool pause = t is > 0.5 and < 0.7;
            // The partials add up to at most 0.25 + 0.12 + 0.05 = 0.42, so nothing clips.
            samples[n] = pause ? 0f : (float)(0.25 * Math.Sin(2 * Math.PI * f * t) + 0.12 * Math.Sin(2 * Math.PI * 4.5 * f * t) + 0.05 * Math.Sin(2 * Math.PI * 13 * f * t));
        }
        return new DecodedAudio(samples, 1, rate);
    }

    [Theory]
    [InlineData(VoiceType.Female, Accuracy.Medium, 60.0)]
    [InlineData(VoiceType.Male, Accuracy.High, 30.0)]
    public void The_rows_are_what_the_lip_sync_component_shows_on_a_face_frame_by_frame(VoiceType voice, Accuracy accuracy, double fps)
    {
        var audio = Utterance();
        var world = new TestWorld { Delta = (float)(1.0 / fps) };
        var avatar = world.Create("avatar");
        var source = avatar.AddComponent<AudioSource>();
        var face = SpeechFixtures.Face(world.Create("face", avatar.transform), SpeechFixtures.VisemeFace);
        var mouth = avatar.AddComponent<MouthSync>();
        mouth.voiceAudioSource = source;
        mouth.headMesh = face;
        mouth.trackingMode = TrackingMode.JawAndVisemes;
        mouth.voiceType = voice;
        mouth.accuracy = accuracy;
        // Slot i drives blendshape i and the mouth opening drives the shape after the visemes, so
        // weights can be compared by index.
        mouth.faceBlendshapes = new VisemeIndexSet { slots = Enumerable.Range(0, Analyser.VisemeCount).ToArray(), mouthOpen = Analyser.VisemeCount };
        // One frame passes before the clip is set and played, so row 0 stands for the first frame
        // after Play and carries the time 1 / fps.
        world.Step();
        source.clip = AudioClip.Create("utterance", audio);
        source.Play();

        var rows = EngineAnalysis.Analyze(audio, "utterance", voice, accuracy, fps).ToList();

        Assert.Equal(SpeechFixtures.VisemeFace, EngineAnalysis.FaceBlendshapes);
        // 1.2 s give 72 or 73 rows at 60 fps, and 36 or 37 at 30.
        Assert.InRange(rows.Count, (int)(1.2 * fps), (int)(1.2 * fps) + 1);
        for (int n = 0; n < rows.Count; n++)
        {
            world.Step();
            Assert.Equal((n + 1) / fps, rows[n].Time, 9);
            // Compared without a tolerance: both ways must arrive at identical weights.
            Assert.Equal(SpeechFixtures.Weights(face), rows[n].Weights);
            Assert.Equal(mouth.MouthOpenSetpoint, rows[n].MouthOpenSetpoint);
        }
        // Two resting faces would agree as well; these checks make sure that a viseme and the last
        // shape really moved.
        Assert.Contains(rows, r => r.Weights.Take(Analyser.VisemeCount).Max() > 1f);
        Assert.Contains(rows, r => r.Weights[^1] > 1f);
    }
}
