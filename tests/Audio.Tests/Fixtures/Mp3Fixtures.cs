/*
 * Builds pairs of a source WAV and its MP3 encoding for the decoder and download tests. Speech and
 * Tone each turn their parameters into a file name and a sample generator and hand both to Make,
 * which writes the WAV, runs lame on it and returns the two paths. The finished MP3 on disk serves
 * as the cache, so a second request with the same parameters returns at once. Generators run
 * inside Make's lock, after the shared folder has been created.
 */
namespace Audio.Tests.Fixtures;

/// <summary>
/// MP3 files made once per test run: speech from espeak-ng when it is installed (otherwise a synthesised
/// tone sequence) resampled to the wanted rate, and tones, all encoded by lame.
/// </summary>
public static class Mp3Fixtures
{
    /// <summary>
    /// The process id keeps test processes that run at the same time out of each other's files.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), $"audio-tests-{Environment.ProcessId}");
    private static readonly object Gate = new();

    /// <summary>A source WAV and its MP3 encoding; lame's -t leaves out the gapless header.</summary>
    public static (string Wav, string Mp3) Speech(int rate, int channels, bool gaplessHeader = true)
    {
        string name = $"speech-{rate}-{channels}{(gaplessHeader ? "" : "-noinfo")}";
        return Make(name, () => SpeechSamples(rate, channels), rate, channels, gaplessHeader);
    }

    public static (string Wav, string Mp3) Tone(double frequency, int rate, int channels, double seconds, double amplitude = 0.5)
    {
        // The name is the cache key, so every parameter that changes the samples must appear in
        // it.
        string name = $"tone-{frequency}-{rate}-{channels}-{seconds}-{amplitude}";
        return Make(name, () => Signals.Sine(frequency, amplitude, rate, (int)(seconds * rate), channels), rate, channels, true);
    }

    private static (string Wav, string Mp3) Make(string name, Func<float[]> samples, int rate, int channels, bool gaplessHeader)
    {
        lock (Gate)
        {
            Directory.CreateDirectory(Folder);
            string wav = Path.Combine(Folder, name + ".wav");
            string mp3 = Path.Combine(Folder, name + ".mp3");
            // The WAV is written before lame makes the MP3, so an existing MP3 means that both
            // files are there.
            if (!File.Exists(mp3))
            {
                File.WriteAllBytes(wav, WavWriter.Write(samples(), channels, rate));
                // Rates up to 24000 Hz are encoded at 64 kbit/s and higher ones at 128; mono uses
                // mode m, anything else joint stereo.
                var arguments = new List<string> { "--quiet", "-b", rate > 24000 ? "128" : "64", "-m", channels == 1 ? "m" : "j" };
                if (!gaplessHeader)
                    arguments.Add("-t");
                arguments.Add(wav);
                arguments.Add(mp3);
                ExternalTools.Run("lame", arguments.ToArray());
            }
            return (wav, mp3);
        }
    }

    private static float[] SpeechSamples(int rate, int channels)
    {
        // Both sources deliver mono at 22050 Hz, the rate that the resampling below takes for
        // granted.
        float[] mono = ExternalTools.IsOnPath("espeak-ng") ? Espeak() : ToneSequence();
        float[] resampled = ResampleLinear(mono, 22050, rate);
        var result = new float[resampled.Length * channels];
        // Channels after the first are scaled to 0.7, so a decoder that swaps or merges channels
        // gives different samples.
        for (int i = 0; i < resampled.Length; i++)
            for (int c = 0; c < channels; c++)
                result[i * channels + c] = resampled[i] * (c == 0 ? 1f : 0.7f);
        return result;
    }

    /// <summary>
    /// Relies on Make having created Folder; the 22050 Hz recording is kept and reused for every
    /// wanted rate and channel count.
    /// </summary>
    private static float[] Espeak()
    {
        string path = Path.Combine(Folder, "espeak-22050.wav");
        if (!File.Exists(path))
            ExternalTools.Run("espeak-ng", "-v", "en-us+f3", "-w", path, "Good morning, class. Today we talk about the weather.");
        var decoded = Engine.Audio.Decoding.WavDecoder.Decode(File.ReadAllBytes(path));
        return decoded.Audio!.Samples;
    }

    private static float[] ToneSequence()
    {
        // Four notes of 11025 samples, half a second each, give two seconds in all.
        var samples = new List<float>();
        foreach (double f in new[] { 220.0, 330.0, 440.0, 550.0 })
            samples.AddRange(Signals.Sine(f, 0.4, 22050, 11025));
        return samples.ToArray();
    }

    /// <summary>Good enough to make a test signal at another rate; the mixer's resampler is not under test here.</summary>
    private static float[] ResampleLinear(float[] source, int from, int to)
    {
        if (from == to)
            return source;
        // The product is taken as long because at 48000 Hz an int would overflow beyond 44739
        // source samples, about two seconds.
        int length = (int)((long)source.Length * to / from);
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            // Going from 22050 to 16000, output sample 1 lies at 1.378, so it is source[1] plus
            // 0.378 of the step to source[2].
            double position = (double)i * from / to;
            int index = (int)position;
            double t = position - index;
            // Clamping both indices repeats the last sample where the position has no right-hand
            // neighbour.
            float a = source[Math.Min(index, source.Length - 1)], b = source[Math.Min(index + 1, source.Length - 1)];
            result[i] = (float)(a + (b - a) * t);
        }
        return result;
    }
}
