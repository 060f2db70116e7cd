/*
 * Build pairs each speaker with the sentences of its kind, fitting or held out. For a pair,
 * espeak-ng writes the phones and durations as .pho text, mbrola turns that text into sound, and
 * ToLabels turns the same text into the label file, so sound and labels come from one source. Both
 * programs go through Run, which throws on a failing exit code and so ends the whole build.
 * ToLabels adds phones it can't map to one set shared by the whole build, which is printed at the
 * end.
 */
using System.Diagnostics;
using System.Globalization;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// espeak-ng driving mbrola voices (diphones cut from recorded speech), closer to recorded and neural speech than
/// espeak's own formant voices. Labels come from the .pho durations, so they are exact. us1, us2 and en1 read the
/// fitting sentences at three time and pitch ratios into fit/; us3, and us1 at a ratio never fitted, read the held-out
/// sentences into mbrola/. Only fitted numbers are kept from them (the voices themselves may not be shipped).
/// Skipped when mbrola is missing.
/// </summary>
static class MbrolaCorpus
{
    /// <summary>
    /// HeldOut picks both the sentences and the output folder. Time has to reach mbrola and
    /// ToLabels alike, or the labels would drift from the sound; Pitch leaves the durations alone.
    /// </summary>
    sealed record Speaker(string Voice, VoiceType Type, double Time, double Pitch, bool HeldOut);

    static readonly Speaker[] Speakers =
    [
        new("us1", VoiceType.Female, 1.0, 1.0, false), new("us1", VoiceType.Female, 0.9, 0.92, false), new("us1", VoiceType.Female, 1.15, 1.1, false),
        new("us2", VoiceType.Male, 1.0, 1.0, false), new("us2", VoiceType.Male, 0.9, 0.92, false), new("us2", VoiceType.Male, 1.15, 1.1, false),
        new("en1", VoiceType.Male, 1.0, 1.0, false), new("en1", VoiceType.Male, 0.9, 0.92, false), new("en1", VoiceType.Male, 1.15, 1.1, false),
        new("us3", VoiceType.Male, 1.0, 1.0, true), new("us1", VoiceType.Female, 1.05, 1.2, true),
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

    /// <summary>Writes the files and adds their lines to the corpus manifest.</summary>
    public static void Build(string[] sentences, string outDir, TextWriter manifest)
    {
        if (!File.Exists("/usr/bin/mbrola") || !Directory.Exists("/usr/share/mbrola"))
        {
            Console.WriteLine("mbrola is not installed: the corpus has espeak-ng's own voices only (see tools/LipSyncTool/README.md)");
            return;
        }
        // Just mbrola/ is made here; fit/ has to exist under outDir before the call.
        Directory.CreateDirectory(Path.Combine(outDir, "mbrola"));
        var unknown = new SortedSet<string>();
        int files = 0;
        foreach (var speaker in Speakers)
        {
            string database = $"/usr/share/mbrola/{speaker.Voice}/{speaker.Voice}";
            if (!File.Exists(database)) { Console.WriteLine($"mbrola voice {speaker.Voice} is not installed"); continue; }
            for (int s = 0; s < sentences.Length; s++)
            {
                // Held-out speakers read only held-out sentences and the others only the rest, so
                // us1 at 1.05 reads none of the sentences us1 reads for fitting.
                if (CorpusBuilder.IsHeldOutSentence(s) != speaker.HeldOut) continue;
                // A fitting sentence 7 read by us1 at 0.9 becomes fit/mb-us1-t0.90-007. Pitch is
                // not in the name, so two entries with the same voice and folder must differ in
                // Time at two decimals, or one overwrites the other.
                string file = string.Create(CultureInfo.InvariantCulture, $"{(speaker.HeldOut ? "mbrola" : "fit")}/mb-{speaker.Voice}-t{speaker.Time:F2}-{s:D3}");
                string path = Path.Combine(outDir, file);
                string pho = Run("espeak-ng", ["-v", "mb-" + speaker.Voice, "-q", "--pho", sentences[s]]);
                File.WriteAllText(path + ".pho", pho);
                // mbrola reads the .pho file, so it must be written first. The invariant culture
                // keeps the decimal point in both ratios; -e lets mbrola carry on past a diphone
                // the voice lacks.
                Run("mbrola", ["-e", "-t", speaker.Time.ToString(CultureInfo.InvariantCulture), "-f", speaker.Pitch.ToString(CultureInfo.InvariantCulture),
                    database, path + ".pho", path + ".wav"]);
                LabelFile.Write(path + ".lab", ToLabels(pho, speaker.Time, unknown));
                manifest.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{file}.wav\tmb-{speaker.Voice}\t{speaker.Type.ToString().ToLowerInvariant()}\tx{speaker.Time}\tx{speaker.Pitch}\t-"));
                files++;
            }
        }
        Console.WriteLine($"{files} mbrola files (held-out ones in {Path.Combine(outDir, "mbrola")})");
        if (unknown.Count > 0) Console.WriteLine($"mbrola phones without a mapping (labelled silence): {string.Join(' ', unknown)}");
    }

    /// <summary>
    /// Adds up the durations, given in milliseconds, into start and end times in seconds. At time
    /// 0.9 a phone of 80 ms that starts at 1.0 ends at 1.072.
    /// </summary>
    static List<Label> ToLabels(string pho, double time, SortedSet<string> unknown)
    {
        var labels = new List<Label>();
        double at = 0;
        foreach (var line in pho.Split('\n'))
        {
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            // Comments, blank lines and lines without a numeric duration are skipped and take up
            // no time. Further columns, the pitch points, are ignored.
            if (parts.Length < 2 || parts[0].StartsWith(';') || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) continue;
            // The "_h" ending is cut before the lookup, so "p_h" is found as "p".
            string phone = parts[0].EndsWith("_h") ? parts[0][..^2] : parts[0];
            if (!FromSampa.TryGetValue(phone, out var arpabet)) { unknown.Add(phone); arpabet = Phonemes.Silence; }
            double end = at + ms * time / 1000.0;
            // Neighbouring silences, unmapped phones among them, become one label; a repeated
            // sound keeps its separate labels.
            if (labels.Count > 0 && labels[^1].Phoneme == arpabet && arpabet == Phonemes.Silence) labels[^1] = labels[^1] with { End = end };
            else labels.Add(new Label(at, end, arpabet));
            at = end;
        }
        return labels;
    }

    /// <summary>
    /// Returns the program's standard output. Arguments go in as a list, so a sentence with spaces
    /// or quotes stays one argument.
    /// </summary>
    static string Run(string program, string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new IOException($"{program} did not start");
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"{program} failed ({p.ExitCode})");
        return output;
    }
}
