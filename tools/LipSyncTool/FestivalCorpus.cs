/*
 * Turns the sentences that are not held out into WAV files, label files and manifest entries,
 * using festival as an external program. Build works in two passes. The first runs one festival
 * process per sentence in parallel and gathers samples and raw labels in memory; the second starts
 * once all are done, because a single lag is measured over the whole set before any label file is
 * written. ToLabels turns festival's segment listing into labels, and collects phones it cannot
 * map in a set shared by the threads.
 */
using System.Globalization;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// festival's kdl voice (Debian's festvox-kdlpc16k, installed as ked_diphone, American English male) reads the fitting
/// sentences into fit/; labels are the segment end times festival reports, moved by the lag its diphones' sound runs
/// behind them (<see cref="LabelTiming"/>, measured on these files). Skipped when festival or the voice is missing.
/// </summary>
static class FestivalCorpus
{
    const string VoiceDir = "/usr/share/festival/voices/english/ked_diphone";

    // festival's radio phone set is ARPAbet in lower case, with a few extra names.
    static readonly Dictionary<string, string> Extra = new()
    {
        ["pau"] = Phonemes.Silence, ["h#"] = Phonemes.Silence, ["ax"] = "AH", ["axr"] = "ER", ["dx"] = "D", ["el"] = "L", ["em"] = "M",
        ["en"] = "N", ["nx"] = "N", ["hv"] = "HH",
    };

    /// <summary>
    /// The folder fit/festival must already exist under outDir, since writing the script does not
    /// create it. A festival run that fails throws and ends the build before any label file or
    /// manifest entry is made.
    /// </summary>
    public static void Build(string[] sentences, string outDir, Manifest manifest, Progress progress)
    {
        if (!ExternalTool.Exists("festival") || !Directory.Exists(VoiceDir))
        {
            progress.Note("festival's kdl voice is not installed: the corpus has no festival voice (apt-get install festival festvox-kdlpc16k)");
            return;
        }
        // Keeps the sentence's index, not its text, so kdl-007 names sentence 7 even when earlier
        // ones are held out.
        var work = Enumerable.Range(0, sentences.Length).Where(s => !CorpusSplits.IsHeldOutSentence(s)).ToList();
        var unknown = new SortedSet<string>();
        var made = new List<(string File, float[] Samples, int Rate, List<Label> Labels)>();
        progress.Stage("festival", work.Count);
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Tool.Threads }, s =>
        {
            string file = $"fit/festival/kdl-{s:D3}";
            string path = Path.GetFullPath(Path.Combine(outDir, file));
            string script = path + ".scm";
            File.WriteAllText(script, $"""
                (voice_ked_diphone)
                (set! utt (SynthText {SchemeString(sentences[s])}))
                (utt.save.wave utt {SchemeString(path + ".wav")} (quote riff))
                (utt.save.segs utt {SchemeString(path + ".segs")})
                """);
            ExternalTool.Run("festival", ["-b", script]);
            var (samples, rate) = AudioLoader.LoadChannel0(path + ".wav");
            lock (made) made.Add((file, samples, rate, ToLabels(File.ReadAllLines(path + ".segs"), unknown)));
            File.Delete(script);
            progress.Advance(file);
        });
        // Threads finish in any order; sorting by name makes the lag's input and the manifest
        // order the same on every run.
        made.Sort((a, b) => string.CompareOrdinal(a.File, b.File));
        double lag = LabelTiming.Lag(made.Select(m => (m.Samples, m.Rate, m.Labels)));
        progress.Note(string.Create(CultureInfo.InvariantCulture, $"festival kdl: sound {lag * 1000:F0} ms behind its segment times"));
        foreach (var m in made)
        {
            LabelFile.Write(Path.Combine(outDir, m.File + ".lab"), LabelTiming.Shifted(m.Labels, lag, m.Samples.Length / (double)m.Rate));
            manifest.Add(new ManifestEntry(m.File + ".wav", "festival-kdl", VoiceType.Male, Split.Fit,
                string.Create(CultureInfo.InvariantCulture, $"default, label lag {lag * 1000:F0} ms")));
        }
        if (unknown.Count > 0) progress.Note($"festival phones without a mapping (labelled silence): {string.Join(' ', unknown)}");
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, the ones added before quotes would be
    /// doubled too and end the string early.
    /// </summary>
    static string SchemeString(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// Each line gives only an end time, so a segment starts where the last one ended: ends 0.25
    /// (pau) and 0.31 (hh) give silence 0 to 0.25 and HH 0.25 to 0.31.
    /// </summary>
    static List<Label> ToLabels(string[] segs, SortedSet<string> unknown)
    {
        var labels = new List<Label>();
        double at = 0;
        foreach (var line in segs)
        {
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            // Skips header lines, which lack three fields or a leading number.
            if (parts.Length < 3 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var end)) continue;
            string phone = Extra.GetValueOrDefault(parts[2], parts[2].ToUpperInvariant());
            if (Phonemes.VisemeOf(phone) < 0) { lock (unknown) unknown.Add(parts[2]); phone = Phonemes.Silence; }
            // An end at or before the previous one adds no label, and the start never moves back,
            // so labels cannot overlap.
            if (end > at) labels.Add(new Label(at, end, phone));
            at = Math.Max(at, end);
        }
        return LabelFile.MergeSilences(labels);
    }
}
