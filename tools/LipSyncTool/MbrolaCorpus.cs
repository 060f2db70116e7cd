using System.Diagnostics;
using System.Globalization;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// espeak-ng driving mbrola voices (diphones cut from recorded speech), closer to recorded speech than espeak's own
/// formant voices. Labels come from the .pho durations. us1 and us2 read the fitting sentences at five time and pitch
/// ratios into fit/; en1 reads the held-out sentences into validation/ (at its defaults and one other
/// ratio), us3 at its defaults into test/. Only fitted numbers are kept from them (the voices may not be shipped).
/// Each speaker's sound runs some way behind its durations (<see cref="LabelTiming"/>), so its labels are moved by the
/// lag measured on fitting sentences it reads for that alone. Skipped when mbrola is missing.
/// </summary>
static class MbrolaCorpus
{
    sealed record Speaker(string Voice, VoiceType Type, double Time, double Pitch, Split Split);

    static readonly Speaker[] Speakers =
    [
        new("us1", VoiceType.Female, 1.0, 1.0, Split.Fit), new("us1", VoiceType.Female, 0.9, 0.92, Split.Fit), new("us1", VoiceType.Female, 1.15, 1.1, Split.Fit),
        new("us1", VoiceType.Female, 0.95, 1.2, Split.Fit), new("us1", VoiceType.Female, 1.05, 0.85, Split.Fit),
        new("us2", VoiceType.Male, 1.0, 1.0, Split.Fit), new("us2", VoiceType.Male, 0.9, 0.92, Split.Fit), new("us2", VoiceType.Male, 1.15, 1.1, Split.Fit),
        new("us2", VoiceType.Male, 0.95, 1.2, Split.Fit), new("us2", VoiceType.Male, 1.05, 0.85, Split.Fit),
        new("en1", VoiceType.Male, 1.0, 1.0, Split.Validation), new("en1", VoiceType.Male, 1.1, 0.9, Split.Validation),
        new("us3", VoiceType.Male, 1.0, 1.0, Split.Test),
    ];

    /// <summary>
    /// Keys are case-sensitive: "I" is IH but "i" is IY, "s" is S but "S" is SH. A phone not listed
    /// here is labelled silence.
    /// </summary>
    static readonly Dictionary<string, string> FromSampa = new()
    {
        ["i"] = "IY", ["i:"] = "IY", ["I"] = "IH", ["E"] = "EH", ["e"] = "EH", ["{"] = "AE", ["A"] = "AA", ["A:"] = "AA", ["Q"] = "AA",
        ["V"] = "AH", ["O"] = "AO", ["O:"] = "AO", ["O2"] = "AO", ["U"] = "UH", ["u"] = "UW", ["u:"] = "UW", ["@"] = "AH", ["r="] = "ER",
        ["3:"] = "ER", ["EI"] = "EY", ["eI"] = "EY", ["AI"] = "AY", ["aI"] = "AY", ["OI"] = "OY", ["@U"] = "OW", ["aU"] = "AW",
        ["I@"] = "IH", ["e@"] = "EH", ["U@"] = "UH", ["p"] = "P", ["b"] = "B", ["t"] = "T", ["d"] = "D", ["k"] = "K", ["g"] = "G",
        ["f"] = "F", ["v"] = "V", ["T"] = "TH", ["D"] = "DH", ["s"] = "S", ["z"] = "Z", ["S"] = "SH", ["Z"] = "ZH", ["h"] = "HH",
        ["tS"] = "CH", ["dZ"] = "JH", ["m"] = "M", ["n"] = "N", ["N"] = "NG", ["l"] = "L", ["5"] = "L", ["l="] = "L", ["n="] = "N",
        ["m="] = "M", ["r"] = "R", ["w"] = "W", ["j"] = "Y", ["4"] = "D", ["?"] = "T", ["_"] = Phonemes.Silence, ["#"] = Phonemes.Silence,
    };

    /// <summary>Writes the files and adds them to the corpus manifest; <paramref name="testOnly"/>: only the test speakers, reading every sentence.</summary>
    public static void Build(string[] sentences, string outDir, Manifest manifest, bool testOnly, Progress progress)
    {
        if (!File.Exists("/usr/bin/mbrola") || !Directory.Exists("/usr/share/mbrola"))
        {
            progress.Note("mbrola is not installed: the corpus has no mbrola voices (see tools/LipSyncTool/README.md)");
            return;
        }
        var unknown = new SortedSet<string>();
        var work = Speakers.Where(s => File.Exists(Database(s.Voice)) && (!testOnly || s.Split == Split.Test))
            .SelectMany(speaker => Enumerable.Range(0, sentences.Length)
                .Where(s => testOnly || CorpusSplits.IsHeldOutSentence(s) == (speaker.Split != Split.Fit)).Select(s => (speaker, s)))
            .ToList();
        foreach (var missing in Speakers.Select(s => s.Voice).Distinct().Where(v => !File.Exists(Database(v))))
            progress.Note($"mbrola voice {missing} is not installed");
        var lags = Calibrate(work.Select(w => w.speaker).Distinct().ToList(), outDir, progress);
        progress.Stage("mbrola", work.Count);
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Tool.Threads }, item =>
        {
            var (speaker, s) = item;
            string file = string.Create(CultureInfo.InvariantCulture,
                $"{CorpusSplits.Folder(speaker.Split)}/mbrola/{speaker.Voice}-t{speaker.Time:F2}-{s:D3}");
            var (audio, labels) = Synthesise(speaker, sentences[s], Path.Combine(outDir, file), unknown);
            LabelFile.Write(Path.Combine(outDir, file + ".lab"), LabelTiming.Shifted(labels, lags[speaker], audio.Length / (double)Rate));
            manifest.Add(new ManifestEntry(file + ".wav", "mb-" + speaker.Voice, speaker.Type, speaker.Split,
                string.Create(CultureInfo.InvariantCulture, $"time x{speaker.Time} pitch x{speaker.Pitch} label lag {lags[speaker] * 1000:F0} ms")));
            progress.Advance(file);
        });
        if (unknown.Count > 0) progress.Note($"mbrola phones without a mapping (labelled silence): {string.Join(' ', unknown)}");
    }

    static string Database(string voice) => $"/usr/share/mbrola/{voice}/{voice}";

    // The mbrola voices used here are recorded at 16 kHz.
    const int Rate = 16000;
    const int CalibrationSentences = 20;

    /// <summary>
    /// Each speaker's label lag, measured on the first fitting sentences of the tool's own sentence list read at its
    /// settings: never a held-out sentence, nor one of a fresh test read from another list.
    /// </summary>
    static Dictionary<Speaker, double> Calibrate(List<Speaker> speakers, string outDir, Progress progress)
    {
        var sentences = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "sentences.txt")).Where(l => l.Trim().Length > 0).ToArray();
        var lines = Enumerable.Range(0, sentences.Length).Where(s => !CorpusSplits.IsHeldOutSentence(s)).Take(CalibrationSentences).ToList();
        string dir = Path.Combine(outDir, "calibration");
        Directory.CreateDirectory(dir);
        var lags = new Dictionary<Speaker, double>();
        progress.Stage("mbrola label timing", speakers.Count);
        Parallel.ForEach(speakers, new ParallelOptions { MaxDegreeOfParallelism = Tool.Threads }, speaker =>
        {
            var unknown = new SortedSet<string>();
            var files = lines.Select(s => Synthesise(speaker, sentences[s],
                Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{speaker.Voice}-t{speaker.Time:F2}-p{speaker.Pitch:F2}-{s:D3}")), unknown))
                .Select(f => (f.Audio, Rate, f.Labels)).ToList();
            double lag = LabelTiming.Lag(files);
            lock (lags) lags[speaker] = lag;
            progress.Advance(string.Create(CultureInfo.InvariantCulture, $"{speaker.Voice} x{speaker.Time}/x{speaker.Pitch}: {lag * 1000:F0} ms"));
        });
        Directory.Delete(dir, recursive: true);
        foreach (var (speaker, lag) in lags.OrderBy(l => l.Key.Voice).ThenBy(l => l.Key.Time))
            progress.Note(string.Create(CultureInfo.InvariantCulture, $"mbrola {speaker.Voice} time x{speaker.Time} pitch x{speaker.Pitch}: sound {lag * 1000:F0} ms behind its durations"));
        return lags;
    }

    /// <summary>The speaker reading one sentence into <paramref name="path"/> (.pho and .wav), with the labels its durations give.</summary>
    static (float[] Audio, List<Label> Labels) Synthesise(Speaker speaker, string sentence, string path, SortedSet<string> unknown)
    {
        string pho = ExternalTool.Run("espeak-ng", PhoArguments(speaker.Voice, sentence));
        File.WriteAllText(path + ".pho", pho);
        ExternalTool.Run("mbrola", ["-e", "-t", speaker.Time.ToString(CultureInfo.InvariantCulture), "-f", speaker.Pitch.ToString(CultureInfo.InvariantCulture),
            Database(speaker.Voice), path + ".pho", path + ".wav"]);
        var (audio, rate) = AudioLoader.LoadChannel0(path + ".wav");
        if (rate != Rate) throw new InvalidDataException($"{path}.wav: mbrola wrote {rate} Hz, not {Rate}");
        return (audio, ToLabels(pho, speaker.Time, unknown));
    }

    /// <summary>
    /// espeak-ng's arguments for the .pho of one sentence. "--" ends the options, so a sentence starting with "-" is
    /// read as text rather than as an option (such as -f, which reads the text from a file).
    /// </summary>
    internal static string[] PhoArguments(string voice, string sentence) => ["-v", "mb-" + voice, "-q", "--pho", "--", sentence];

    static List<Label> ToLabels(string pho, double time, SortedSet<string> unknown)
    {
        var labels = new List<Label>();
        double at = 0;
        foreach (var line in pho.Split('\n'))
        {
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0].StartsWith(';') || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) continue;
            string phone = parts[0].EndsWith("_h") ? parts[0][..^2] : parts[0];
            if (!FromSampa.TryGetValue(phone, out var arpabet)) { lock (unknown) unknown.Add(phone); arpabet = Phonemes.Silence; }
            double end = at + ms * time / 1000.0;
            if (labels.Count > 0 && labels[^1].Phoneme == arpabet && arpabet == Phonemes.Silence) labels[^1] = labels[^1] with { End = end };
            else labels.Add(new Label(at, end, arpabet));
            at = end;
        }
        return labels;
    }
}
