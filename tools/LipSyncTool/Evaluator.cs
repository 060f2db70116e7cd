/*
 * Measures how well the mouth replay agrees with labelled recordings and prints one tab-separated
 * row per accuracy. Run decodes the audio once, then for each accuracy scores the files in
 * parallel. Score fills a Tally of its own for each file, so the workers share no counters, and
 * Run adds the tallies together afterwards. Ratios are taken only from the summed counts, which
 * makes a long file weigh more than a short one.
 */
using System.Collections.Concurrent;
using LipSync;

namespace LipSyncTool;

/// <summary>
/// Scores the analyser on labelled audio, frame by frame at the given frame rate, labels read at the centre of each
/// analysed block. Viseme and group figures use the analysis of the frame. "rest" is over frames labelled silent,
/// "pause rest" over those whose whole analysed block lies in a pause (the block holds no speech at all), and its
/// "shown" variant asks whether the mouth also looks closed after blending. Changes per second count what a viewer
/// sees between the first and last sound: the strongest shown viseme, or rest; "lasting" ignores states shown for a
/// single frame; also counted by viseme group, and for the labels themselves at the same frames, for comparison.
/// </summary>
static class Evaluator
{
    // A shown weight below this (0..100) reads as a mouth at rest.
    const float Visible = 8f;

    sealed class Tally
    {
        /// <summary>
        /// Raw counts only; the hit counters are divided by their matching frame counters when Run
        /// prints.
        /// </summary>
        public long Frames, VisemeHits, GroupHits, SilentFrames, SilentAtRest, PauseFrames, PauseAtRest, PauseShownAtRest, Changes, LastingChanges, GroupChanges, LabelChanges, LabelGroupChanges;
        public double SpeechSeconds;
        /// <summary>
        /// Indexed by label group first and guessed group second, so the diagonal holds the hits.
        /// </summary>
        public readonly long[,] Groups = new long[Phonemes.GroupNames.Length, Phonemes.GroupNames.Length];
        /// <summary>
        /// Same layout as Groups, but the second index is the group of the shown viseme, with rest
        /// placed in group 0.
        /// </summary>
        public readonly long[,] ShownGroups = new long[Phonemes.GroupNames.Length, Phonemes.GroupNames.Length];
        public readonly List<(double Open, double Label)> Openness = new();

        /// <summary>
        /// Merges sums and openness pairs, not finished ratios, so the final correlation and
        /// recalls are computed over the frames of the whole corpus.
        /// </summary>
        public void Add(Tally t)
        {
            Frames += t.Frames; VisemeHits += t.VisemeHits; GroupHits += t.GroupHits; SilentFrames += t.SilentFrames;
            SilentAtRest += t.SilentAtRest; PauseFrames += t.PauseFrames; PauseAtRest += t.PauseAtRest; PauseShownAtRest += t.PauseShownAtRest; Changes += t.Changes; LastingChanges += t.LastingChanges; GroupChanges += t.GroupChanges; LabelChanges += t.LabelChanges; LabelGroupChanges += t.LabelGroupChanges; SpeechSeconds += t.SpeechSeconds;
            for (int i = 0; i < Groups.GetLength(0); i++) for (int j = 0; j < Groups.GetLength(1); j++) { Groups[i, j] += t.Groups[i, j]; ShownGroups[i, j] += t.ShownGroups[i, j]; }
            Openness.AddRange(t.Openness);
        }
    }

    public static int Run(string dir, Options options)
    {
        var files = CorpusFiles.Find(dir, options.Voice);
        if (files.Count == 0) { Console.Error.WriteLine($"lipsync eval: no audio with labels in {dir}"); return 1; }
        double fps = options.Get("fps", 60.0);
        var signals = new ConcurrentDictionary<string, float[]>();
        // Decoded before the accuracy loop so that each accuracy reuses the same samples.
        Parallel.ForEach(files, f => signals[f.Audio] = AudioLoader.LoadAtMixerRate(f.Audio));
        Console.WriteLine($"{files.Count} files ({files.Count(f => f.Voice == VoiceType.Female)} female, {files.Count(f => f.Voice == VoiceType.Male)} male), {fps} fps");
        Console.WriteLine("accuracy\tviseme\tgroup\tbalanced\tshown balanced\trest\tpause rest\tpause shown rest\topen corr\tchanges/s\tlasting changes/s\tgroup changes/s\tlabel changes/s\tlabel group changes/s");
        foreach (var accuracy in options.Accuracies)
        {
            var total = new Tally();
            var parts = new ConcurrentBag<Tally>();
            Parallel.ForEach(files, f => parts.Add(Score(signals[f.Audio], LabelFile.Read(f.Labels), f.Voice, accuracy, fps)));
            foreach (var p in parts) total.Add(p);
            Console.WriteLine(string.Join('\t', accuracy.ToString().ToLowerInvariant(),
                F(total.VisemeHits, total.Frames), F(total.GroupHits, total.Frames), Balanced(total.Groups).ToString("F3"), Balanced(total.ShownGroups).ToString("F3"),
                F(total.SilentAtRest, total.SilentFrames), F(total.PauseAtRest, total.PauseFrames), F(total.PauseShownAtRest, total.PauseFrames),
                Correlation(total.Openness).ToString("F3"), (total.Changes / total.SpeechSeconds).ToString("F2"), (total.LastingChanges / total.SpeechSeconds).ToString("F2"),
                (total.GroupChanges / total.SpeechSeconds).ToString("F2"), (total.LabelChanges / total.SpeechSeconds).ToString("F2"),
                (total.LabelGroupChanges / total.SpeechSeconds).ToString("F2")));
            if (options.Get("groups", "no") == "yes") PrintGroups(total.Groups);
        }
        return 0;
    }

    static Tally Score(float[] signal, List<Label> labels, VoiceType voice, Accuracy accuracy, double fps)
    {
        var t = new Tally();
        // The analysed block is two spectrum lengths long, so one spectrum length on either side
        // of its centre covers it.
        double halfBlock = Analyser.SpectrumLength / (double)Analyser.SampleRate;
        // int.MinValue means no earlier frame yet. It has to differ from the negative slot that
        // stands for rest, or the first frame would be compared with a state that never occurred.
        int previousShown = int.MinValue, previousTruth = 0;
        var shownSequence = new List<int>();
        // With no label of a viseme above 0, the default label gives 0 for both start and end, and
        // the speech time is 0.
        double speechStart = labels.FirstOrDefault(l => Phonemes.VisemeOf(l.Phoneme) > 0).Start;
        double speechEnd = labels.LastOrDefault(l => Phonemes.VisemeOf(l.Phoneme) > 0).End;
        t.SpeechSeconds = Math.Max(0, speechEnd - speechStart);
        foreach (var f in new MouthSyncReplay(voice, accuracy).Run(signal, fps))
        {
            string phoneme = LabelFile.At(labels, f.WindowCentre);
            int truth = Phonemes.VisemeOf(phoneme);
            // Phonemes without a viseme are left out of every count. The previous state is kept,
            // so a change across such a gap is counted once, at the next scored frame.
            if (truth < 0) continue;
            // A frame the analysis calls silent counts as a guess of silence, whatever viseme it
            // carries.
            int guess = f.Silent ? Visemes.Sil : f.Viseme;
            int g = Phonemes.GroupOf(truth), h = Phonemes.GroupOf(guess);
            t.Frames++;
            if (guess == truth) t.VisemeHits++;
            if (g == h) t.GroupHits++;
            t.Groups[g, h]++;
            int shown = f.ShownSlot(Visible);
            t.ShownGroups[g, shown < 0 ? 0 : Phonemes.GroupOf(shown)]++;
            if (truth == Visemes.Sil)
            {
                t.SilentFrames++;
                if (guess == Visemes.Sil) t.SilentAtRest++;
                if (InPause(labels, f.WindowCentre - halfBlock, f.WindowCentre + halfBlock))
                {
                    t.PauseFrames++;
                    if (guess == Visemes.Sil) t.PauseAtRest++;
                    // The mouth can be open with no viseme visible, so both the slot and the open
                    // weight must be below the threshold.
                    if (shown < 0 && f.MouthOpenShown < Visible) t.PauseShownAtRest++;
                }
            }
            // Pairs the setpoint, not the blended value, with the label's openness, for silent
            // frames too.
            t.Openness.Add((f.MouthOpenSetpoint, Phonemes.OpennessOf(phoneme)));
            // Limits change counting to the span that SpeechSeconds measures, so leading and
            // trailing silence affect neither side of the rate. Pauses between words stay in.
            if (f.WindowCentre >= speechStart && f.WindowCentre <= speechEnd)
            {
                int shownGroup = shown < 0 ? 0 : Phonemes.GroupOf(shown);
                if (previousShown != int.MinValue)
                {
                    if (shown != previousShown) t.Changes++;
                    if (shownGroup != (previousShown < 0 ? 0 : Phonemes.GroupOf(previousShown))) t.GroupChanges++;
                    if (truth != previousTruth) t.LabelChanges++;
                    if (g != Phonemes.GroupOf(previousTruth)) t.LabelGroupChanges++;
                }
                previousShown = shown;
                previousTruth = truth;
                shownSequence.Add(shown);
            }
        }
        t.LastingChanges = LastingChanges(shownSequence);
        return t;
    }

    // Changes to a shown state that stays for two frames or more; a one-frame state is not counted as a change.
    static long LastingChanges(List<int> shown)
    {
        // For 1,1,2,1,3,3 the lone 2 is skipped and the step to 3 counts, giving 1 where the plain
        // count gives 3. The last frame has no successor to confirm it, so a state first seen
        // there is not counted.
        long changes = 0;
        int current = shown.Count > 0 ? shown[0] : 0;
        for (int i = 1; i + 1 < shown.Count; i++)
            if (shown[i] != current && shown[i + 1] == shown[i]) { changes++; current = shown[i]; }
        return changes;
    }

    /// <summary>
    /// True only if no sounding label overlaps the span; labels that merely touch an edge are
    /// allowed. For 1.00 to 1.04, a sound ending at 1.00 is fine, but one starting at 1.03 rules
    /// the span out. A phoneme without a viseme counts as sound here.
    /// </summary>
    static bool InPause(List<Label> labels, double from, double to)
        => Phonemes.VisemeOf(LabelFile.At(labels, from)) == Visemes.Sil && labels.All(l => l.Phoneme == Phonemes.Silence || Phonemes.VisemeOf(l.Phoneme) == Visemes.Sil || l.End <= from || l.Start >= to);

    static string F(long hits, long total) => total == 0 ? "-" : ((double)hits / total).ToString("F3");

    /// <summary>
    /// Mean of the per-group recalls, so frequent groups do not dominate. Rows 90,10 and 5,5 give
    /// (0.9 + 0.5) / 2 = 0.7, while plain accuracy would be 95 / 110 = 0.864. Groups with no
    /// labelled frames are skipped, not counted as 0.
    /// </summary>
    static double Balanced(long[,] groups)
    {
        var recalls = new List<double>();
        for (int i = 0; i < groups.GetLength(0); i++)
        {
            long row = 0;
            for (int j = 0; j < groups.GetLength(1); j++) row += groups[i, j];
            if (row > 0) recalls.Add((double)groups[i, i] / row);
        }
        return recalls.Count == 0 ? 0 : recalls.Average();
    }

    /// <summary>
    /// Pearson correlation, from -1 to 1. Fewer than two pairs, or a side that does not vary, gives
    /// 0 in place of a division by zero.
    /// </summary>
    static double Correlation(List<(double X, double Y)> pairs)
    {
        if (pairs.Count < 2) return 0;
        double mx = pairs.Average(p => p.X), my = pairs.Average(p => p.Y);
        double sxy = 0, sxx = 0, syy = 0;
        foreach (var (x, y) in pairs) { sxy += (x - mx) * (y - my); sxx += (x - mx) * (x - mx); syy += (y - my) * (y - my); }
        return sxx == 0 || syy == 0 ? 0 : sxy / Math.Sqrt(sxx * syy);
    }

    static void PrintGroups(long[,] groups)
    {
        Console.WriteLine("  truth \\ shown\t" + string.Join('\t', Phonemes.GroupNames));
        for (int i = 0; i < groups.GetLength(0); i++)
        {
            long row = 0;
            for (int j = 0; j < groups.GetLength(1); j++) row += groups[i, j];
            // Each row is divided by its own total, so its cells sum to about 1 and the diagonal
            // is that group's recall. A group without frames prints dashes.
            Console.WriteLine($"  {Phonemes.GroupNames[i]}\t" + string.Join('\t', Enumerable.Range(0, groups.GetLength(1)).Select(j => row == 0 ? "-" : ((double)groups[i, j] / row).ToString("F2"))));
        }
    }
}
