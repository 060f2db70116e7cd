namespace LipSyncTool;

/// <summary>
/// How late a synthesiser's audio runs behind the phone durations it was given. Diphone voices cut their phone
/// boundaries where the recording's labeller put them, so the sound of a phone may start some way after the time its
/// duration gives. Measured on the edges a spectrum shows sharply: the frication of s, z, sh, f, th, ch and j raises
/// the share of high frequencies at once. The lag is the shift of the labels at which that share (the energy of the
/// first difference over the energy, in 2 ms frames) follows the labelled fricatives most closely, over every
/// non-silent frame; espeak-ng, whose phoneme times come from the synthesis itself, measures 2 ms this way.
/// </summary>
static class LabelTiming
{
    const double Step = 0.002, MinLag = -0.03, MaxLag = 0.09;
    static readonly HashSet<string> Fricatives = ["S", "Z", "SH", "ZH", "F", "TH", "CH", "JH"];

    /// <summary>The lag (seconds) of the audio behind its labels over all the files; 0 when they hold no fricative.</summary>
    public static double Lag(IEnumerable<(float[] Samples, int Rate, List<Label> Labels)> files)
    {
        var tracks = files.Select(f => (Brightness: Brightness(f.Samples, f.Rate), f.Labels)).ToList();
        double best = 0, bestCorrelation = double.NegativeInfinity;
        for (double lag = MinLag; lag <= MaxLag + 1e-9; lag += Step)
        {
            double n = 0, sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
            foreach (var (brightness, labels) in tracks)
                for (int k = 0; k < brightness.Length; k++)
                {
                    string phoneme = LabelFile.At(labels, (k + 0.5) * Step - lag);
                    if (Phonemes.VisemeOf(phoneme) is LipSync.Visemes.Sil or < 0) continue;
                    double x = brightness[k], y = Fricatives.Contains(phoneme) ? 1 : 0;
                    n++; sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y;
                }
            double spread = (n * sxx - sx * sx) * (n * syy - sy * sy);
            if (!(spread > 0)) continue;
            double correlation = (n * sxy - sx * sy) / Math.Sqrt(spread);
            if (correlation > bestCorrelation) { bestCorrelation = correlation; best = lag; }
        }
        return Math.Round(best / Step) * Step;
    }

    /// <summary>Labels moved <paramref name="lag"/> later, the gap at the start silent, cut at <paramref name="length"/>.</summary>
    public static List<Label> Shifted(IEnumerable<Label> labels, double lag, double length)
    {
        var moved = new List<Label> { new(0, Math.Max(0, lag), Phonemes.Silence) };
        foreach (var l in labels)
        {
            double start = Math.Max(0, l.Start + lag), end = Math.Min(length, l.End + lag);
            if (end > start) moved.Add(new Label(start, end, l.Phoneme));
        }
        if (moved[^1].End < length) moved.Add(new Label(moved[^1].End, length, Phonemes.Silence));
        return LabelFile.MergeSilences(moved.Where(l => l.End > l.Start));
    }

    static double[] Brightness(float[] samples, int rate)
    {
        int frame = Math.Max(2, (int)Math.Round(Step * rate));
        var result = new double[samples.Length / frame];
        for (int k = 0; k < result.Length; k++)
        {
            double energy = 1e-9, change = 1e-9;
            for (int i = k * frame + 1; i < (k + 1) * frame; i++)
            {
                energy += samples[i] * samples[i];
                double d = samples[i] - samples[i - 1];
                change += d * d;
            }
            result[k] = Math.Log(change / energy);
        }
        return result;
    }
}
