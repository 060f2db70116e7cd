using Engine;
using Engine.Audio;
using LipSync;

namespace VirtualHuman.Tests.Speech;

/// <summary>Small faces and clips built in code for the speech tests.</summary>
public static class SpeechFixtures
{
    /// <summary>A face mesh with exactly these blendshapes, all at weight 0.</summary>
    public static SkinnedMeshRenderer Face(GameObject owner, params string[] blendshapes)
    {
        var mesh = new Mesh { name = "face" };
        foreach (var shape in blendshapes) mesh.AddBlendShape(new BlendShape(shape, [], [], null));
        var face = owner.AddComponent<SkinnedMeshRenderer>();
        face.sharedMesh = mesh;
        return face;
    }

    /// <summary>The 15 viseme blendshapes of the analyser's own template, then "mouthOpen".</summary>
    public static string[] VisemeFace => [.. Visemes.Names, "mouthOpen"];

    public static float[] Weights(SkinnedMeshRenderer face) =>
        Enumerable.Range(0, face.BlendShapeCount).Select(face.GetBlendShapeWeight).ToArray();

    /// <summary>Mono clip at the mixer's rate.</summary>
    public static AudioClip Clip(string name, int samples, Func<int, float>? signal = null)
    {
        var clip = AudioClip.Create(name, samples, 1, AudioMixer.OutputRate);
        if (signal != null && samples > 0) clip.SetData(Enumerable.Range(0, samples).Select(signal).ToArray(), 0);
        return clip;
    }

    /// <summary>A steady vowel-like tone: 180 Hz with two overtones.</summary>
    public static AudioClip Voice(float seconds = 2f, float amplitude = 0.3f) =>
        Clip("voice", (int)(seconds * AudioMixer.OutputRate), n =>
        {
            double t = n / (double)AudioMixer.OutputRate;
            return amplitude * (float)(0.6 * Math.Sin(2 * Math.PI * 180 * t) + 0.3 * Math.Sin(2 * Math.PI * 720 * t) + 0.1 * Math.Sin(2 * Math.PI * 1260 * t));
        });

    /// <summary>A sound device that holds back <paramref name="latency"/> output frames before they are heard.</summary>
    public sealed class LatentSink(int latency) : IAudioSink
    {
        public bool IsDeviceOpen => true;
        public int LatencyFrames => latency;
        public void Write(ReadOnlySpan<float> interleavedStereo) { }
    }
}
