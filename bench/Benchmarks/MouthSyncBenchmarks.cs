using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using GM;
using LipSync;

namespace Benchmarks;

/// <summary>
/// One frame of a headless world in which an avatar speaks: the voice mixed at 48 kHz and the lip-sync component on a
/// face with the 15 viseme blendshapes and "mouthOpen", analysing every frame, in jaw-only and in jaw-and-visemes mode.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MouthSyncBenchmarks
{
    private World _world = null!;

    [Params(TrackingMode.JawOnly, TrackingMode.JawAndVisemes)]
    public TrackingMode Mode;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var avatar = _world.CreateObject("avatar");
        var voice = avatar.AddComponent<AudioSource>();
        var mesh = new Mesh { name = "face" };
        foreach (var shape in Visemes.Names.Append("mouthOpen")) mesh.AddBlendShape(new BlendShape(shape, [], [], null));
        var face = avatar.AddComponent<SkinnedMeshRenderer>();
        face.sharedMesh = mesh;
        var mouth = avatar.AddComponent<MouthSync>();
        mouth.voiceAudioSource = voice;
        mouth.headMesh = face;
        mouth.trackingMode = Mode;
        mouth.faceBlendshapes = new VisemeIndexSet { slots = Enumerable.Range(0, Analyser.VisemeCount).ToArray(), mouthOpen = Analyser.VisemeCount };

        const int seconds = 10;
        var clip = AudioClip.Create("vowel", seconds * AudioMixer.OutputRate, 1, AudioMixer.OutputRate);
        var samples = new float[clip.samples];
        for (int n = 0; n < samples.Length; n++)
        {
            double t = n / (double)AudioMixer.OutputRate;
            samples[n] = (float)(0.2 * Math.Sin(2 * Math.PI * 180 * t) + 0.1 * Math.Sin(2 * Math.PI * 900 * t));
        }
        clip.SetData(samples, 0);
        voice.clip = clip;
        voice.loop = true;
        _world.Step(1f / 60f);
        voice.Play();
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void SpeakingFrame() => _world.Step(1f / 60f);
}
