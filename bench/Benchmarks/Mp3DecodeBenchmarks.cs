/*
 * Times MP3 decoding on files it makes itself. For each format, Setup synthesises a WAV, has the
 * external lame program encode it and keeps the MP3 bytes in memory, so Decode touches neither
 * disk nor encoder. The clip length constant sizes the signal and also feeds the real-time column,
 * so the two stay in step.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Engine.Audio.Decoding;

namespace Benchmarks;

/// <summary>
/// Decoding a 10-second MP3 made by lame (installed by tools/setup-machine) from a synthesised voice-like
/// signal, at the rates speech arrives in and at CD rate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[Config(typeof(Mp3DecodeBenchmarks.Columns))]
public class Mp3DecodeBenchmarks
{
    private const double Seconds = 10;
    private byte[] _mp3 = [];

    [Params("16000 mono", "24000 mono", "44100 stereo")]
    public string Format { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        string[] parts = Format.Split(' ');
        int rate = int.Parse(parts[0]);
        int channels = parts[1] == "stereo" ? 2 : 1;
        _mp3 = Encode(rate, channels);
        // Checked once here, so that a file the decoder rejects stops the run instead of timing a
        // failed decode.
        if (!Mp3Decoder.Decode(_mp3).Succeeded)
            throw new InvalidOperationException("the benchmark file does not decode");
    }

    [Benchmark]
    public DecodedAudio? Decode() => Mp3Decoder.Decode(_mp3).Audio;

    private static byte[] Encode(int rate, int channels)
    {
        string folder = Path.Combine(Path.GetTempPath(), "mp3-bench");
        Directory.CreateDirectory(folder);
        // Rate and channel count are in the name, so formats do not overwrite each other; a later
        // run replaces the file.
        string wav = Path.Combine(folder, $"voice-{rate}-{channels}.wav");
        string mp3 = Path.ChangeExtension(wav, ".mp3");
        File.WriteAllBytes(wav, VoiceLikeWav(rate, channels));
        var start = new ProcessStartInfo("lame") { RedirectStandardError = true };
        foreach (string a in new[] { "--quiet", "-b", rate > 24000 ? "128" : "64", wav, mp3 })
            start.ArgumentList.Add(a);
        using (Process lame = Process.Start(start) ?? throw new InvalidOperationException("lame is needed"))
            lame.WaitForExit();
        return File.ReadAllBytes(mp3);
    }

    /// <summary>A gliding harmonic tone with a syllable-rate envelope, 16-bit PCM.</summary>
    private static byte[] VoiceLikeWav(int rate, int channels)
    {
        int frames = (int)(Seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size counts what follows it: 4 bytes of "WAVE", 24 of format chunk, 8 of data
        // header, then the samples. For 16 kHz mono that is 36 + 320,000.
        w.Write("RIFF"u8); w.Write(36 + frames * channels * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * channels * 2);
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / rate;
            double f0 = 180 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
            // Phase is summed step by step because the pitch glides between 140 and 220 Hz; this
            // keeps the wave continuous as the frequency changes.
            phase += 2 * Math.PI * f0 / rate;
            double envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t);
            double v = 0;
            // Harmonics stop below half the sample rate, where they would fold back as false
            // tones.
            for (int h = 1; h <= 12 && h * f0 < rate / 2.0; h++)
                v += Math.Sin(h * phase) / h;
            // The harmonic sum stays under 1.86 and the envelope within 0 to 1, so the peak is
            // below 16,800 and fits 16 bits.
            short s = (short)(v * envelope * 9000);
            for (int c = 0; c < channels; c++)
                w.Write(s);
        }
        w.Flush();
        return stream.ToArray();
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new RealTimeFactorColumn(_ => Seconds));
    }
}
