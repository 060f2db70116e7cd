using Engine;
using Engine.Audio;
using Engine.Audio.Decoding;
using GM;
using LipSync;

namespace LipSyncTool;

/// <summary>One displayed frame: its time since the audio started, the face's blendshape weights and the "mouthOpen" setpoint.</summary>
public sealed record EngineFrame(double Time, float[] Weights, float MouthOpenSetpoint);

/// <summary>
/// What the lip-sync component really shows for an audio file: a headless world plays the clip on an engine audio
/// source and a <see cref="MouthSync"/> with default settings, in jaw-and-visemes mode, drives a small face with the 15
/// viseme blendshapes of the DAZ template and "mouthOpen". One row per frame at the given frame rate while the clip plays,
/// timed by the sound heard as the frame is shown (the first frame after the clip starts shows its first 1 / fps).
/// </summary>
public static class EngineAnalysis
{
    public const string MOUTH_OPEN = "mouthOpen";

    /// <summary>Blendshape names of the face, in weight order: the visemes, then "mouthOpen".</summary>
    public static IReadOnlyList<string> FaceBlendshapes { get; } = [.. Visemes.Names, MOUTH_OPEN];

    public static IEnumerable<EngineFrame> Analyze(string file, VoiceType voice, Accuracy accuracy, double fps)
    {
        var result = AudioDecoder.Decode(File.ReadAllBytes(file), AudioDecoder.TypeFromExtension(file));
        if (!result.Succeeded) throw new InvalidDataException($"{file}: {result.Error}");
        return Analyze(result.Audio!, Path.GetFileName(file), voice, accuracy, fps);
    }

    public static IEnumerable<EngineFrame> Analyze(DecodedAudio audio, string name, VoiceType voice, Accuracy accuracy, double fps)
    {
        if (!(fps > 0)) throw new ArgumentException($"--fps {fps}: expected a positive frame rate");
        return Frames(audio, name, voice, accuracy, fps);
    }

    static IEnumerable<EngineFrame> Frames(DecodedAudio audio, string name, VoiceType voice, Accuracy accuracy, double fps)
    {
        var world = new World();
        var clip = AudioClip.Create(name, audio);
        var (source, mouth, face) = BuildAvatar(world, voice, accuracy);
        float delta = (float)(1.0 / fps);
        world.Step(delta);

        source.clip = clip;
        source.Play();
        for (int n = 0; source.isPlaying; n++)
        {
            world.Step(delta);
            var weights = new float[face.BlendShapeCount];
            for (int i = 0; i < weights.Length; i++) weights[i] = face.GetBlendShapeWeight(i);
            yield return new EngineFrame((n + 1) / fps, weights, mouth.MouthOpenSetpoint);
        }
    }

    static (AudioSource source, MouthSync mouth, SkinnedMeshRenderer face) BuildAvatar(World world, VoiceType voice, Accuracy accuracy)
    {
        var avatar = world.CreateObject("avatar");
        var source = avatar.AddComponent<AudioSource>();
        var mesh = new Mesh { name = "face" };
        foreach (var shape in FaceBlendshapes) mesh.AddBlendShape(new BlendShape(shape, [], [], null));
        var face = world.CreateObject("face", avatar.transform).AddComponent<SkinnedMeshRenderer>();
        face.sharedMesh = mesh;

        var mouth = avatar.AddComponent<MouthSync>();
        mouth.voiceAudioSource = source;
        mouth.headMesh = face;
        mouth.trackingMode = TrackingMode.JawAndVisemes;
        mouth.voiceType = voice;
        mouth.accuracy = accuracy;
        mouth.faceBlendshapes = new VisemeIndexSet
        {
            slots = Enumerable.Range(0, Analyser.VisemeCount).ToArray(),
            mouthOpen = FaceBlendshapes.Count - 1,
        };
        return (source, mouth, face);
    }
}
