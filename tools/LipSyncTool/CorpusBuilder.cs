using System.Globalization;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// Synthesises the labelled corpus into fit/, validation/ and test/ (see <see cref="CorpusSplits"/>): espeak-ng's own
/// variants, the designed validation voices (validation/far/) and scaled copies of the fitting variants (fit/scaled/,
/// see <see cref="DesignedVoices"/>), then mbrola and festival voices where installed, then perturbed copies. Every
/// file is listed in manifest.tsv with its voice, voice type and split.
/// </summary>
static class CorpusBuilder
{
    public const int Seed = 20261224;

    /// <summary>
    /// With <paramref name="testOnly"/> only the test voices are made, each reading every sentence: a test on sentences
    /// no fitting or choice has seen.
    /// </summary>
    public static void Build(string sentencesPath, string outDir, int sentencesPerVoice, bool testOnly, Progress progress)
    {
        var sentences = File.ReadAllLines(sentencesPath).Where(l => l.Trim().Length > 0).ToArray();
        // Files of an earlier corpus in the same folder would be fitted or measured with this one's.
        if (File.Exists(Path.Combine(outDir, "manifest.tsv")))
            foreach (var split in Enum.GetValues<Split>())
                if (Directory.Exists(Path.Combine(outDir, CorpusSplits.Folder(split)))) Directory.Delete(Path.Combine(outDir, CorpusSplits.Folder(split)), recursive: true);
        var voices = CorpusSplits.EspeakVoices().Where(v => !testOnly || v.Split == Split.Test).ToList();
        // After the installed variants, so their draws below stay as they were; each family of copies draws from a seed
        // of its own, so adding one leaves the others as they were.
        var fitVoices = voices.Where(v => v.Split == Split.Fit).ToList();
        string variants = CorpusSplits.EspeakData + "/voices/!v";
        var copies = testOnly ? [] : CopyFamilies.Select(f => (f.Family, Designs: f.Make(fitVoices, variants, new Random(f.Seed)), f.Seed)).ToList();
        if (!testOnly) voices.AddRange(DesignedVoices.All.Select(d => new CorpusSplits.EspeakVoice(d.Name, d.Type, Split.Validation, "far")));
        foreach (var (family, designs, _) in copies) voices.AddRange(designs.Select(d => new CorpusSplits.EspeakVoice(d.Name, d.Type, Split.Fit, family)));
        foreach (var split in Enum.GetValues<Split>())
            foreach (var family in split switch { Split.Fit => new[] { "espeak", "mbrola", "festival" }.Concat(CopyFamilies.Select(f => f.Family)), Split.Validation => ["espeak", "mbrola", "far"], _ => ["espeak", "mbrola"] })
                Directory.CreateDirectory(Path.Combine(outDir, CorpusSplits.Folder(split), family));
        using var manifest = new Manifest(Path.Combine(outDir, "manifest.tsv"));
        var random = new Random(Seed);
        var fitSentences = Enumerable.Range(0, sentences.Length).Where(i => !CorpusSplits.IsHeldOutSentence(i)).ToArray();
        var heldOutSentences = Enumerable.Range(0, sentences.Length).Where(i => testOnly || CorpusSplits.IsHeldOutSentence(i)).ToArray();
        // A copy of a fitting voice reads half as many sentences as the voice itself, drawn from its family's own seed
        // so the draws of the other voices stay as they were.
        var copyRandom = copies.ToDictionary(c => c.Family, c => new Random(c.Seed + 1));
        var work = voices.Select(v =>
        {
            var draw = copyRandom.GetValueOrDefault(v.Family, random);
            return (Voice: v, Random: draw, Sentences: v.Split == Split.Fit
                ? fitSentences.OrderBy(_ => draw.Next()).Take(copyRandom.ContainsKey(v.Family) ? sentencesPerVoice / 2 : sentencesPerVoice).ToArray() : heldOutSentences);
        }).ToList();

        var espeak = new Espeak(testOnly ? null : DesignedVoices.Install(CorpusSplits.EspeakData, Path.Combine(outDir, "espeak-data"), copies.SelectMany(c => c.Designs)));
        var unknown = new SortedSet<string>();
        progress.Stage("espeak-ng", work.Sum(w => w.Sentences.Length));
        foreach (var (voice, vi) in work.Select((w, i) => (w, i)))
        {
            string heldOutAccent = CorpusSplits.Accents[vi % 4];
            foreach (int s in voice.Sentences)
            {
                var draw = voice.Random;
                string accent = voice.Voice.Split == Split.Fit ? CorpusSplits.Accents[draw.Next(CorpusSplits.Accents.Length)] : heldOutAccent;
                int rate = draw.Next(130, 215), pitch = draw.Next(30, 71), range = draw.Next(30, 81);
                string name = $"{accent}+{voice.Voice.Variant}";
                var (audio, events) = espeak.Speak(sentences[s], name, rate, pitch, range);
                var labels = ToLabels(events, audio.Length / (double)espeak.SampleRate, unknown);
                string file = $"{CorpusSplits.Folder(voice.Voice.Split)}/{voice.Voice.Family}/{voice.Voice.Variant}-{s:D3}";
                WavFile.WriteMono16(Path.Combine(outDir, file + ".wav"), audio, espeak.SampleRate);
                LabelFile.Write(Path.Combine(outDir, file + ".lab"), labels);
                manifest.Add(new ManifestEntry(file + ".wav", name, voice.Voice.Type, voice.Voice.Split, $"rate {rate} pitch {pitch} range {range}"));
                progress.Advance(file);
            }
        }
        if (unknown.Count > 0) progress.Note($"espeak phonemes without a mapping (merged into the one before): {string.Join(' ', unknown)}");
        MbrolaCorpus.Build(sentences, outDir, manifest, testOnly, progress);
        if (!testOnly) FestivalCorpus.Build(sentences, outDir, manifest, progress);
        Augmenter.Build(outDir, manifest, progress);
        progress.Note($"{manifest.Count} files in {outDir}");
    }

    /// <summary>
    /// The fitting copies of the fitting variants, one folder of fit/ each, with the seed their designs are drawn from
    /// (their sentences from the next one): voices further from espeak-ng's than its variants are.
    /// </summary>
    public static readonly (string Family, Func<IEnumerable<CorpusSplits.EspeakVoice>, string, Random, List<DesignedVoices.Design>> Make, int Seed)[] CopyFamilies =
    [
        ("scaled", DesignedVoices.Scaled, Seed + 1),
        ("uneven", DesignedVoices.Uneven, Seed + 3),
        ("breathy", DesignedVoices.Breathy, Seed + 5),
        ("crossed", DesignedVoices.Crossed, Seed + 7),
    ];

    /// <summary>Phoneme start events to labelled intervals; a phoneme ends where the next starts, the last at the end of the audio.</summary>
    static List<Label> ToLabels(List<(int Ms, string Phoneme)> events, double length, SortedSet<string> unknown)
    {
        var labels = new List<Label>();
        double previous = 0;
        string current = Phonemes.Silence;
        foreach (var (ms, phoneme) in events)
        {
            var arpabet = Phonemes.ArpabetOf(phoneme);
            if (arpabet is null) { unknown.Add(phoneme); continue; }
            double t = Math.Min(ms / 1000.0, length);
            if (t > previous) labels.Add(new Label(previous, t, current));
            previous = Math.Max(previous, t);
            current = arpabet;
        }
        if (length > previous) labels.Add(new Label(previous, length, current));
        return LabelFile.MergeSilences(labels);
    }
}

/// <summary>One corpus file: path under the corpus, voice, voice type, split and how it was made.</summary>
sealed record ManifestEntry(string File, string Voice, VoiceType Type, Split Split, string Settings);

/// <summary>manifest.tsv of a corpus, written as files are made (lines may come from several threads).</summary>
sealed class Manifest : IDisposable
{
    readonly StreamWriter _writer;
    readonly List<ManifestEntry> _entries = [];

    public Manifest(string path)
    {
        _writer = new StreamWriter(path);
        _writer.WriteLine("file\tvoice\ttype\tsplit\tsettings");
    }

    public int Count { get { lock (_entries) return _entries.Count; } }

    public IReadOnlyList<ManifestEntry> Entries(Split split) { lock (_entries) return _entries.Where(e => e.Split == split).ToList(); }

    public void Add(ManifestEntry e)
    {
        lock (_entries)
        {
            _entries.Add(e);
            _writer.WriteLine(string.Join('\t', e.File, e.Voice, e.Type.ToString().ToLowerInvariant(), CorpusSplits.Folder(e.Split), e.Settings));
        }
    }

    public void Dispose() => _writer.Dispose();
}
