using System.Globalization;

namespace LipSyncTool;

/// <summary>One labelled phoneme: start and end in seconds, ARPAbet name.</summary>
readonly record struct Label(double Start, double End, string Phoneme);

/// <summary>Label files: one "start TAB end TAB phoneme" line per phoneme, times in seconds.</summary>
static class LabelFile
{
    public static List<Label> Read(string path)
    {
        var labels = new List<Label>();
        int line = 0;
        foreach (var text in File.ReadLines(path))
        {
            line++;
            // Skipped lines are still counted, so the error below names the true line.
            if (string.IsNullOrWhiteSpace(text) || text.StartsWith('#')) continue;
            var parts = text.Split('\t', ' ').Where(p => p.Length > 0).ToArray();
            // Equal start and end are accepted, and columns after the third are ignored.
            if (parts.Length < 3 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var start)
                || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var end) || end < start)
                throw new InvalidDataException($"{path}:{line}: expected start, end and phoneme");
            labels.Add(new Label(start, end, parts[2]));
        }
        return labels;
    }

    public static void Write(string path, IEnumerable<Label> labels)
    {
        using var w = new StreamWriter(path);
        // Times are rounded to the millisecond, with a decimal point in any locale.
        foreach (var l in labels) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{l.Start:F3}\t{l.End:F3}\t{l.Phoneme}"));
    }

    /// <summary>Adjacent silences read as one pause.</summary>
    public static List<Label> MergeSilences(IEnumerable<Label> labels)
    {
        var merged = new List<Label>();
        foreach (var l in labels)
        {
            if (merged.Count > 0 && merged[^1].Phoneme == Phonemes.Silence && l.Phoneme == Phonemes.Silence) merged[^1] = merged[^1] with { End = l.End };
            else merged.Add(l);
        }
        return merged;
    }

    /// <summary>Labels of audio played <paramref name="factor"/> times as long.</summary>
    public static List<Label> Stretched(IEnumerable<Label> labels, double factor) =>
        labels.Select(l => new Label(l.Start * factor, l.End * factor, l.Phoneme)).ToList();

    /// <summary>The phoneme sounding at time t, silence outside every label.</summary>
    public static string At(IReadOnlyList<Label> labels, double t)
    {
        // Binary search over spans that include their start but not their end: with 0.1 to 0.2
        // followed by 0.2 to 0.3, time 0.2 finds the second. Gaps and an empty list fall through
        // to silence.
        int lo = 0, hi = labels.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (labels[mid].End <= t) lo = mid + 1;
            else if (labels[mid].Start > t) hi = mid - 1;
            else return labels[mid].Phoneme;
        }
        return Phonemes.Silence;
    }
}
