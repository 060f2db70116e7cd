/*
 * Turns a sentence list into WAV files, label files and a manifest for fitting and evaluation.
 * Build picks sentences for each voice, has Espeak speak them with varied settings, and passes the
 * phoneme events to ToLabels for timed intervals. One random generator is shared by the sentence
 * choice and the settings, so adding or reordering voices shifts later draws. The manifest stays
 * open to the end because MbrolaCorpus receives the same writer.
 */
using System.Globalization;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// Synthesises the labelled corpus with espeak-ng: fitting voices read the fitting sentences, held-out voices read the
/// held-out sentences (every fifth), so evaluation hears neither a fitted voice nor a fitted sentence; then the same
/// with espeak-ng's mbrola voices where they are installed.
/// </summary>
static class CorpusBuilder
{
    public sealed record Voice(string Variant, VoiceType Type, bool HeldOut);

    public static readonly Voice[] Voices =
    [
        .. new[] { "f1", "f2", "f4", "f5", "Alicia", "Andrea", "anika", "belinda", "linda", "steph", "steph3" }.Select(v => new Voice(v, VoiceType.Female, false)),
        .. new[] { "f3", "Annie", "aunty", "steph2" }.Select(v => new Voice(v, VoiceType.Female, true)),
        .. new[] { "m1", "m2", "m4", "m5", "m6", "m8", "Andy", "Lee", "antonio", "travis", "Denis", "Hugo" }.Select(v => new Voice(v, VoiceType.Male, false)),
        .. new[] { "m3", "m7", "victor", "michel" }.Select(v => new Voice(v, VoiceType.Male, true)),
    ];

    /// <summary>
    /// Voices take these in turn by index; the repeated entry gives en-us two turns in four.
    /// </summary>
    static readonly string[] Accents = ["en-us", "en-us", "en", "en-gb-x-rp"];

    public static bool IsHeldOutSentence(int index) => index % 5 == 0;

    public static void Build(string sentencesPath, string outDir, int sentencesPerVoice)
    {
        var sentences = File.ReadAllLines(sentencesPath).Where(l => l.Trim().Length > 0).ToArray();
        var espeak = new Espeak();
        var unknown = new SortedSet<string>();
        // The fixed seed makes the same inputs give the same sentences and settings on each run.
        var random = new Random(20261224);
        Directory.CreateDirectory(Path.Combine(outDir, "fit"));
        Directory.CreateDirectory(Path.Combine(outDir, "heldout"));
        using var manifest = new StreamWriter(Path.Combine(outDir, "manifest.tsv"));
        manifest.WriteLine("file\tvoice\ttype\trate\tpitch\trange");
        double seconds = 0;
        int files = 0;
        foreach (var (voice, vi) in Voices.Select((v, i) => (v, i)))
        {
            // Indices count non-blank lines only. Inserting a sentence shifts those after it and
            // can move them to the other split.
            var pool = Enumerable.Range(0, sentences.Length).Where(i => IsHeldOutSentence(i) == voice.HeldOut).ToArray();
            // Held-out voices read their whole pool. The others take a random sample without
            // repeats, or the full pool if it is smaller than the requested count.
            var chosen = voice.HeldOut ? pool : pool.OrderBy(_ => random.Next()).Take(sentencesPerVoice).ToArray();
            string name = $"{Accents[vi % Accents.Length]}+{voice.Variant}";
            foreach (int s in chosen)
            {
                // Upper bounds are exclusive: rate reaches 214, pitch 70 and range 80.
                int rate = random.Next(130, 215), pitch = random.Next(30, 71), range = random.Next(30, 81);
                var (audio, events) = espeak.Speak(sentences[s], name, rate, pitch, range);
                var labels = ToLabels(events, audio.Length / (double)espeak.SampleRate, unknown);
                string split = voice.HeldOut ? "heldout" : "fit";
                // Sentence 7 read by f1 becomes fit/f1-007; audio and labels share the stem
                // because CorpusFiles pairs them by extension.
                string file = $"{split}/{voice.Variant}-{s:D3}";
                WavFile.WriteMono16(Path.Combine(outDir, file + ".wav"), audio, espeak.SampleRate);
                LabelFile.Write(Path.Combine(outDir, file + ".lab"), labels);
                // CorpusFiles reads the path from the first column and the lower-case type from
                // the third, so those positions must stay.
                manifest.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}.wav\t{name}\t{voice.Type.ToString().ToLowerInvariant()}\t{rate}\t{pitch}\t{range}"));
                seconds += audio.Length / (double)espeak.SampleRate;
                files++;
            }
        }
        Console.WriteLine($"{files} files, {seconds / 60:F1} minutes of speech in {outDir}");
        if (unknown.Count > 0) Console.WriteLine($"espeak phonemes without a mapping (merged into the one before): {string.Join(' ', unknown)}");
        MbrolaCorpus.Build(sentences, outDir, manifest);
    }

    /// <summary>Phoneme start events to labelled intervals; a phoneme ends where the next starts, the last at the end of the audio.</summary>
    static List<Label> ToLabels(List<(int Ms, string Phoneme)> events, double length, SortedSet<string> unknown)
    {
        // Each event closes the interval before it. With A at 0 ms, B at 100 ms and a length of
        // 0.25 s, the labels are A from 0 to 0.1 and B from 0.1 to 0.25. Time before the first
        // event counts as silence.
        var labels = new List<Label>();
        double previous = 0;
        string current = Phonemes.Silence;
        foreach (var (ms, phoneme) in events)
        {
            var arpabet = Phonemes.ArpabetOf(phoneme);
            // Skipping leaves the current phoneme running, so it absorbs the unmapped one's time.
            if (arpabet is null) { unknown.Add(phoneme); continue; }
            // An event past the end of the audio is pulled back to it.
            double t = Math.Min(ms / 1000.0, length);
            // Events at the same time produce no empty label; the later phoneme replaces the
            // earlier.
            if (t > previous) labels.Add(new Label(previous, t, current));
            // Keeps the start from moving backwards, so intervals cannot overlap.
            previous = Math.Max(previous, t);
            current = arpabet;
        }
        if (length > previous) labels.Add(new Label(previous, length, current));
        // Adjacent silences read as one pause.
        var merged = new List<Label>();
        foreach (var l in labels)
        {
            if (merged.Count > 0 && merged[^1].Phoneme == Phonemes.Silence && l.Phoneme == Phonemes.Silence) merged[^1] = merged[^1] with { End = l.End };
            else merged.Add(l);
        }
        return merged;
    }
}
