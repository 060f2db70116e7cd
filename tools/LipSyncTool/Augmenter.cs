using System.Globalization;

namespace LipSyncTool;

/// <summary>
/// Perturbed copies of half the fitting files, in fit/augmented/, so the fit hears more speakers and channels than the
/// synthesisers make, and of every validation and test file, in validation/augmented/ and test/augmented/, to measure
/// how the analyser copes with them: sox's speed (vocal tract length and pitch together) and tempo, then one channel: added white
/// noise, room echo (sox reverb), MP3 through lame at a bitrate and sample rate of its own, or telephone band (300-3400
/// Hz at 8 kHz). Labels are stretched with the tempo and speed. Each file's choices come from its own seeded draw.
/// </summary>
static class Augmenter
{
    enum Channel { Noise, Reverb, Mp3, Telephone }

    static readonly int[] Bitrates = [32, 48, 64, 96, 128];
    static readonly string[] Mp3Rates = ["16", "22.05", "24", "44.1"];

    public static void Build(string outDir, Manifest manifest, Progress progress)
    {
        if (!ExternalTool.Exists("sox") || !ExternalTool.Exists("lame"))
        {
            progress.Note("sox or lame is missing: the corpus has no perturbed copies");
            return;
        }
        // In name order: the synthesisers add their files from several threads.
        var sources = manifest.Entries(Split.Fit).Where(e => !CorpusBuilder.CopyFamilies.Any(c => e.File.StartsWith($"fit/{c.Family}/"))).OrderBy(e => e.File, StringComparer.Ordinal).Where((_, i) => i % 2 == 0)
            .Concat(manifest.Entries(Split.Validation).Where(e => !e.File.Contains("/far/"))).Concat(manifest.Entries(Split.Test)).ToList();
        foreach (var split in Enum.GetValues<Split>()) Directory.CreateDirectory(Path.Combine(outDir, CorpusSplits.Folder(split), "augmented"));
        progress.Stage("perturbed copies", sources.Count);
        Parallel.ForEach(sources, new ParallelOptions { MaxDegreeOfParallelism = Tool.Threads }, entry =>
        {
            var random = new Random(CorpusBuilder.Seed ^ StableHash(entry.File));
            double speed = 0.88 + 0.26 * random.NextDouble(), tempo = 0.85 + 0.35 * random.NextDouble();
            var channel = (Channel)random.Next(4);
            string input = Path.Combine(outDir, entry.File);
            string name = $"{CorpusSplits.Folder(entry.Split)}/augmented/{Path.GetFileNameWithoutExtension(entry.File)}";
            string output = Path.Combine(outDir, name);
            var effects = new List<string> { "speed", F(speed), "tempo", "-s", F(tempo) };
            string settings = $"speed {F(speed)} tempo {F(tempo)}";
            switch (channel)
            {
                case Channel.Reverb:
                    int amount = random.Next(20, 70);
                    effects.AddRange(["reverb", amount.ToString(CultureInfo.InvariantCulture), "50", "60"]);
                    settings += $" reverb {amount}";
                    break;
                case Channel.Telephone:
                    effects.AddRange(["sinc", "300-3400", "rate", "8000"]);
                    settings += " telephone";
                    break;
            }
            string wav = channel == Channel.Mp3 ? output + ".tmp.wav" : output + ".wav";
            // -R: sox dithers with a fixed seed, so the copies come out the same on every run.
            ExternalTool.Run("sox", ["-R", input, wav, .. effects]);
            string file = name + ".wav";
            if (channel == Channel.Noise)
            {
                double snr = 15 + 20 * random.NextDouble();
                AddNoise(wav, snr, random);
                settings += $" noise {snr:F0} dB";
            }
            else if (channel == Channel.Mp3)
            {
                int bitrate = Bitrates[random.Next(Bitrates.Length)];
                string rate = Mp3Rates[random.Next(Mp3Rates.Length)];
                ExternalTool.Run("lame", ["--quiet", "-b", bitrate.ToString(CultureInfo.InvariantCulture), "--resample", rate, wav, output + ".mp3"]);
                File.Delete(wav);
                file = name + ".mp3";
                settings += $" mp3 {bitrate} kb/s {rate} kHz";
            }
            var labels = LabelFile.Read(Path.ChangeExtension(input, ".lab"));
            LabelFile.Write(output + ".lab", LabelFile.Stretched(labels, 1 / (speed * tempo)));
            manifest.Add(entry with { File = file, Settings = entry.Settings + "; " + settings });
            progress.Advance(file);
        });
    }

    static void AddNoise(string wav, double snrDb, Random random)
    {
        var (samples, rate) = AudioLoader.LoadChannel0(wav);
        double power = samples.Length == 0 ? 0 : samples.Average(s => (double)s * s);
        double sigma = Math.Sqrt(power / Math.Pow(10, snrDb / 10));
        for (int i = 0; i < samples.Length; i++)
        {
            double u1 = 1 - random.NextDouble(), u2 = random.NextDouble();
            samples[i] += (float)(sigma * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
        }
        WavFile.WriteMono16(wav, samples, rate);
    }

    // string.GetHashCode differs between runs; the corpus must not.
    static int StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h;
    }

    static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
}
