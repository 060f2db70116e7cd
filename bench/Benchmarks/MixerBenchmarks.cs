/*
 * Times the audio mixer apart from the rest of the frame. Setup places a listener and one to four
 * looping noise voices, then steps the world for two simulated seconds so that playback is under
 * way. MixOneFrame runs only the audio system, while ReadOutputAndSpectrum reads back from the
 * first voice without mixing anything new.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Audio;
using Engine.Audio.Decoding;

namespace Benchmarks;

/// <summary>
/// One 60 Hz mixer frame (800 output frames) with voices playing: 16 kHz, 22.05 kHz and 44.1 kHz stereo clips
/// resampled to 48 kHz, 3-D attenuated, plus the lip sync's per-frame reads of output samples and spectrum.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[Config(typeof(MixerBenchmarks.Columns))]
public class MixerBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private World _world = null!;
    private AudioSource _voice = null!;
    private readonly float[] _samples = new float[256];
    private readonly float[] _spectrum = new float[512];

    [Params(1, 4)]
    public int Sources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1 });
        _world.CreateObject("listener").AddComponent<AudioListener>();
        int[] rates = [16000, 22050, 44100, 24000];
        // Voices take the rates in order: one source plays only 16 kHz mono, and four add 22.05
        // kHz mono, 44.1 kHz stereo and 24 kHz mono.
        for (int i = 0; i < Sources; i++)
        {
            int rate = rates[i % rates.Length], channels = rate == 44100 ? 2 : 1;
            var source = _world.CreateObject("voice" + i).AddComponent<AudioSource>();
            // Twenty seconds of samples over all channels: 44100 * 20 * 2 = 1,764,000 for the
            // stereo clip.
            source.clip = AudioClip.Create("clip", new DecodedAudio(Noise(rate * 20 * channels), channels, rate));
            source.loop = true;
            source.spatialBlend = 1f;
            source.transform.position = new Vector3(0, 0, 2 + i);
            source.Play();
            if (i == 0) _voice = source;
        }
        for (int i = 0; i < 120; i++) _world.Step(FrameSeconds);
    }

    [Benchmark]
    public void MixOneFrame() => _world.Audio.Run();

    [Benchmark]
    public void ReadOutputAndSpectrum()
    {
        _voice.GetOutputData(_samples, 0);
        _voice.GetSpectrumData(_spectrum, 0, FftWindow.Hamming);
    }

    private static float[] Noise(int count)
    {
        var random = new Random(5);
        var samples = new float[count];
        for (int i = 0; i < count; i++) samples[i] = (float)(random.NextDouble() - 0.5);
        return samples;
    }

    private sealed class Columns : ManualConfig
    {
        /// <summary>
        /// Only MixOneFrame stands for a known length of sound, so the other benchmark returns NaN
        /// and shows "-".
        /// </summary>
        public Columns() => AddColumn(new RealTimeFactorColumn(b =>
            b.Descriptor.WorkloadMethod.Name == nameof(MixOneFrame) ? FrameSeconds : double.NaN));
    }
}
