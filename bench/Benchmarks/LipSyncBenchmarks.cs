using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using GM;
using LipSync;
using NWaves.FeatureExtractors;
using NWaves.FeatureExtractors.Options;
using NWaves.Transforms;
using NWaves.Windows;

namespace Benchmarks;

/// <summary>
/// One lip-sync analysis as the component runs it (medium accuracy): the loudness trace of the moment shown and the
/// block of 2N samples the tables' lead further on that it reads from its voice source (a 22.05 kHz clip; behind a sound device's latency as in the window, and ahead of the mixer headless, where
/// it comes from the clip the source keeps resampled past its play cursor),
/// the Hamming-windowed spectrum, mel-cepstral
/// features with deltas, and classification with a held state that has heard the newest 256 samples; and each step
/// alone. Baselines on the same block: NWaves' allocation-free real FFT (magnitudes) at 512 and 1024 points, and NWaves'
/// MFCC extractor (24 filters, the same band, 13 coefficients).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LipSyncBenchmarks
{
    private const Accuracy Level = Accuracy.Medium;
    private readonly float[] _block = new float[2 * Analyser.SpectrumLength];
    private readonly float[] _trace = new float[MouthSync.AUDIO_TRACE_LENGTH];
    private readonly float[] _spectrum = new float[Analyser.SpectrumLength];
    private readonly float[] _features = new float[Analyser.FeatureLength(Level)];
    private readonly RegionMatch[] _matches = new RegionMatch[3];
    private readonly ClassifierState _state = new();
    private float[,] _bank = null!, _cosine = null!, _history = null!;
    private float[] _lifter = null!;
    private int _low, _high;
    private AudioSource _voice = null!, _headlessVoice = null!, _steppedVoice = null!;
    private readonly RealFft _fft512 = new(512), _fft1024 = new(1024);
    private readonly float[] _block1024 = new float[1024], _magnitudes512 = new float[257], _magnitudes1024 = new float[513];
    private MfccExtractor _mfcc = null!;
    private float[] _mfccFeatures = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A voiced frame: 120 Hz harmonics under a vowel-like envelope, plus a little noise.
        var random = new Random(1);
        for (int n = 0; n < _block.Length; n++)
        {
            double t = n / (double)Analyser.SampleRate, s = 0;
            for (int h = 1; h <= 40; h++)
            {
                double f = 120 * h;
                s += Math.Sin(2 * Math.PI * f * t) / (1 + Math.Pow((f - 700) / 300, 2) + Math.Pow((f - 1200) / 2000, 2));
            }
            _block[n] = (float)(0.1 * s + 0.002 * (random.NextDouble() - 0.5));
        }
        float fres = Analyser.FrequencyResolution();
        _bank = Analyser.FilterBank(fres, Analyser.LowBandLimit(Level), Analyser.HighBandLimit(Level), Level);
        _cosine = Analyser.CosineTable(Level);
        _lifter = Analyser.Lifter(Level);
        _history = new float[Analyser.CoefficientCount(Level) + 1, 2];
        _low = (int)MathF.Round(Analyser.LowBandLimit(Level) / fres);
        _high = (int)MathF.Round(Analyser.HighBandLimit(Level) / fres);
        _block.CopyTo(_block1024, 512);
        _voice = SpeakingVoice(_block, new DeviceLikeSink());
        _headlessVoice = SpeakingVoice(_block, new NullAudioSink());
        _steppedVoice = SpeakingVoice(_block, new NullAudioSink());
        _mfcc = new MfccExtractor(new MfccOptions
        {
            SamplingRate = Analyser.SampleRate,
            FeatureCount = 13,
            FrameSize = _block.Length,
            HopSize = 800,
            FilterBankSize = 24,
            LowFrequency = Analyser.LowBandLimit(Level),
            HighFrequency = Analyser.HighBandLimit(Level),
            Window = WindowType.Hamming,
        });
        _mfccFeatures = new float[_mfcc.FeatureCount];
        ComponentAnalysis();
    }

    /// <summary>A sound device that holds back what raylib's stream does (a chunk and a half of 2048 frames), so the block comes from the mixer's history.</summary>
    private sealed class DeviceLikeSink : IAudioSink
    {
        public bool IsDeviceOpen => true;
        public int LatencyFrames => 3072;
        public void Write(ReadOnlySpan<float> interleavedStereo) { }
    }

    // A world whose voice plays the frame over and over from a 22.05 kHz clip, stepped until its history covers the sink's latency.
    private static AudioSource SpeakingVoice(float[] frame, IAudioSink sink)
    {
        var world = new World();
        world.Audio.Sink = sink;
        var voice = world.CreateObject("voice").AddComponent<AudioSource>();
        var resampled = Resampler.Resample(frame, Analyser.SampleRate, 22050);
        var clip = AudioClip.Create("voice", resampled.Length * 40, 1, 22050);
        clip.SetData(Enumerable.Range(0, 40).SelectMany(_ => resampled).ToArray(), 0);
        voice.clip = clip;
        voice.loop = true;
        world.Step(1f / 60f);
        voice.Play();
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        return voice;
    }

    [Benchmark]
    public int ComponentAnalysis() => Analyse(_voice);

    /// <summary>Headless there is no device latency: the block lies ahead of the mixer, in the frames it will mix next.</summary>
    [Benchmark]
    public int ComponentAnalysisHeadless() => Analyse(_headlessVoice);

    private int Analyse(AudioSource voice)
    {
        voice.GetHeardData(_trace, 0, MouthSync.LOOK_AHEAD_FRAMES);
        voice.GetHeardData(_block, 0, MouthSync.LOOK_AHEAD_FRAMES + Analyser.LeadFrames(VoiceType.Female, Level));
        Spectrum.Compute(_block, _spectrum);
        Analyser.ExtractFeatures(_spectrum, _bank, _cosine, _lifter, _history, _low, _high, Level, _features);
        _state.Hear(_trace);
        return Analyser.Classify(_features, VoiceType.Female, Level, _matches, _state);
    }

    /// <summary>
    /// A whole headless frame of the voice: the analysis of the block ahead, then the world's step, whose mix resamples
    /// as far ahead as the analysis will look next frame.
    /// </summary>
    [Benchmark]
    public int HeadlessFrameWithMix()
    {
        int matches = Analyse(_steppedVoice);
        _steppedVoice.World.Step(1f / 60f);
        return matches;
    }

    [Benchmark]
    public float HeardBlockOnly()
    {
        _voice.GetHeardData(_block, 0, MouthSync.LOOK_AHEAD_FRAMES + Analyser.LeadFrames(VoiceType.Female, Level));
        return _block[10];
    }

    [Benchmark]
    public float HeardBlockHeadlessOnly()
    {
        _headlessVoice.GetHeardData(_block, 0, MouthSync.LOOK_AHEAD_FRAMES + Analyser.LeadFrames(VoiceType.Female, Level));
        return _block[10];
    }

    [Benchmark]
    public float SpectrumOnly()
    {
        Spectrum.Compute(_block, _spectrum);
        return _spectrum[10];
    }

    [Benchmark]
    public float FeaturesOnly()
    {
        Analyser.ExtractFeatures(_spectrum, _bank, _cosine, _lifter, _history, _low, _high, Level, _features);
        return _features[0];
    }

    /// <summary>
    /// Hears no new samples, so it leaves out the cost of Hear that Analysis includes.
    /// </summary>
    [Benchmark]
    public int ClassificationOnly() => Analyser.Classify(_features, VoiceType.Female, Level, _matches, _state);

    [Benchmark]
    public float NWavesRealFft512()
    {
        _fft512.MagnitudeSpectrum(_block, _magnitudes512);
        return _magnitudes512[10];
    }

    [Benchmark]
    public float NWavesRealFft1024()
    {
        _fft1024.MagnitudeSpectrum(_block1024, _magnitudes1024);
        return _magnitudes1024[10];
    }

    [Benchmark(Baseline = true)]
    public float NWavesMfcc()
    {
        _mfcc.ProcessFrame(_block, _mfccFeatures);
        return _mfccFeatures[0];
    }
}
