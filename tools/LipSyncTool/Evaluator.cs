using LipSync;

namespace LipSyncTool;

/// <summary>
/// Scores the analyser on labelled audio, frame by frame at the given frame rate, against the label of the sound heard
/// as each frame is shown; the peak offsets say how far the labels must be moved for the balanced figures to peak
/// (positive: the mouth shows sound already heard, it is late). Viseme and group figures use the analysis of the frame. "rest" is over frames labelled silent,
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
        public long Frames, AnalysedFrames, VisemeHits, GroupHits, SilentFrames, SilentShownAtRest, AnalysedSilentFrames, SilentAtRest, PauseFrames, PauseAtRest, Changes, LastingChanges, GroupChanges, LabelChanges, LabelGroupChanges;
        public double SpeechSeconds;
        public readonly long[,] Groups = new long[Phonemes.GroupNames.Length, Phonemes.GroupNames.Length];
        public readonly long[,] ShownGroups = new long[Phonemes.GroupNames.Length, Phonemes.GroupNames.Length];
        public readonly List<(double Open, double Label)> Openness = new(), ShownOpenness = new();

        public void Add(Tally t)
        {
            Frames += t.Frames; AnalysedFrames += t.AnalysedFrames; VisemeHits += t.VisemeHits; GroupHits += t.GroupHits; SilentFrames += t.SilentFrames; SilentShownAtRest += t.SilentShownAtRest; AnalysedSilentFrames += t.AnalysedSilentFrames;
            SilentAtRest += t.SilentAtRest; PauseFrames += t.PauseFrames; PauseAtRest += t.PauseAtRest; Changes += t.Changes; LastingChanges += t.LastingChanges; GroupChanges += t.GroupChanges; LabelChanges += t.LabelChanges; LabelGroupChanges += t.LabelGroupChanges; SpeechSeconds += t.SpeechSeconds;
            for (int i = 0; i < Groups.GetLength(0); i++) for (int j = 0; j < Groups.GetLength(1); j++) { Groups[i, j] += t.Groups[i, j]; ShownGroups[i, j] += t.ShownGroups[i, j]; }
            Openness.AddRange(t.Openness);
            ShownOpenness.AddRange(t.ShownOpenness);
        }
    }

    // Offsets of the labels tried when looking for the peak, in seconds: positive reads the label that sound earlier.
    const double MaxOffset = 0.1, OffsetStep = 0.002;

    /// <summary>What one frame showed, timed by the sound heard as it is shown; Analysis is -1 when only the face is known.</summary>
    readonly record struct Shown(double Time, double WindowCentre, int Analysis, bool Silent, int Slot, float MouthOpenSetpoint, float MouthOpenShown);

    public static int Run(TextWriter output, string dir, Options options, Progress progress)
    {
        var files = CorpusFiles.Find(dir, options.Voice);
        if (files.Count == 0) throw new IOException($"no audio with labels in {dir}");
        double fps = options.Fps;
        output.WriteLine($"{files.Count} files ({files.Count(f => f.Voice == VoiceType.Female)} female, {files.Count(f => f.Voice == VoiceType.Male)} male), {fps} fps, "
            + (options.Engine ? "the component in the engine" : "replay") + (options.Rate is { } r ? $", through {r} Hz" : ""));
        output.WriteLine("accuracy\tviseme\tgroup\tbalanced\tshown balanced\trest\tpause rest\tshown rest\topen corr\tshown open corr\tchanges/s\tlasting changes/s\tgroup changes/s\tlabel changes/s\tlabel group changes/s\tchanges/label changes\tpeak offset ms\tshown peak offset ms");
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Tool.Threads };
        foreach (var accuracy in options.Accuracies)
        {
            progress.Stage($"eval {accuracy.ToString().ToLowerInvariant()}", files.Count);
            var runs = new (List<Shown> Frames, List<Label> Labels)[files.Count];
            Parallel.For(0, files.Count, parallel, i =>
            {
                runs[i] = (Frames(files[i], accuracy, options), LabelFile.Read(files[i].Labels));
                progress.Advance(Path.GetFileName(files[i].Audio));
            });
            var total = new Tally();
            foreach (var (frames, labels) in runs) total.Add(Score(frames, labels, 0));
            double peak = options.Engine ? double.NaN : PeakOffset(runs, t => Balanced(t.Groups), analysis: true);
            double shownPeak = PeakOffset(runs, t => Balanced(t.ShownGroups), analysis: false);
            progress.Finish();
            output.WriteLine(string.Join('\t', accuracy.ToString().ToLowerInvariant(),
                A(options, F(total.VisemeHits, total.AnalysedFrames)), A(options, F(total.GroupHits, total.AnalysedFrames)), A(options, Balanced(total.Groups).ToString("F3")), Balanced(total.ShownGroups).ToString("F3"),
                A(options, F(total.SilentAtRest, total.AnalysedSilentFrames)), A(options, F(total.PauseAtRest, total.PauseFrames)), F(total.SilentShownAtRest, total.SilentFrames),
                A(options, Correlation(total.Openness).ToString("F3")), Correlation(total.ShownOpenness).ToString("F3"), (total.Changes / total.SpeechSeconds).ToString("F2"), (total.LastingChanges / total.SpeechSeconds).ToString("F2"),
                (total.GroupChanges / total.SpeechSeconds).ToString("F2"), (total.LabelChanges / total.SpeechSeconds).ToString("F2"),
                (total.LabelGroupChanges / total.SpeechSeconds).ToString("F2"), ((double)total.Changes / Math.Max(1, total.LabelChanges)).ToString("F2"),
                double.IsNaN(peak) ? "-" : (peak * 1000).ToString("F0"), (shownPeak * 1000).ToString("F0")));
            if (options.Groups) PrintGroups(output, options.Engine ? total.ShownGroups : total.Groups);
        }
        return 0;
    }

    static string A(Options options, string figure) => options.Engine ? "-" : figure;

    static List<Shown> Frames(LabelledAudio file, Accuracy accuracy, Options options)
    {
        if (options.Engine)
        {
            var (samples, rate) = AudioLoader.LoadChannel0(file.Audio);
            if (options.Rate is { } through) (samples, rate) = (Resampler.Resample(samples, rate, through), through);
            return EngineAnalysis.Analyze(new Engine.Audio.Decoding.DecodedAudio(samples, 1, rate), Path.GetFileName(file.Audio), file.Voice, accuracy, options.Fps)
                .Select(e => new Shown(e.Time, e.Time, -1, false, ShownSlot(e.Weights), e.MouthOpenSetpoint, e.Weights[^1])).ToList();
        }
        var signal = options.Rate is { } r ? AudioLoader.LoadAtMixerRate(file.Audio, r) : AudioLoader.LoadAtMixerRate(file.Audio);
        return new MouthSyncReplay(file.Voice, accuracy).Run(signal, options.Fps)
            .Select(f => new Shown(f.Time, f.WindowCentre, f.Silent ? Visemes.Sil : f.Viseme, f.Silent, f.ShownSlot(Visible), f.MouthOpenSetpoint, f.MouthOpenShown)).ToList();
    }

    static int ShownSlot(float[] weights)
    {
        int s = 0;
        for (int i = 1; i < Analyser.VisemeCount; i++) if (weights[i] > weights[s]) s = i;
        return weights[s] < Visible || s == Visemes.Sil ? -1 : s;
    }

    // The analysis is scored at the centre of the block it analysed (the classifier's own timing), the shown mouth at the sound heard.
    static void ScoreAnalysis(Tally t, Shown f, List<Label> labels, double halfBlock, double offset)
    {
        double centre = f.WindowCentre - offset;
        int truth = Phonemes.VisemeOf(LabelFile.At(labels, centre));
        if (truth < 0) return;
        int g = Phonemes.GroupOf(truth), h = Phonemes.GroupOf(f.Analysis);
        t.AnalysedFrames++;
        if (f.Analysis == truth) t.VisemeHits++;
        if (g == h) t.GroupHits++;
        t.Groups[g, h]++;
        if (truth != Visemes.Sil) return;
        t.AnalysedSilentFrames++;
        if (f.Silent) t.SilentAtRest++;
        if (InPause(labels, centre - halfBlock, centre + halfBlock))
        {
            t.PauseFrames++;
            if (f.Silent) t.PauseAtRest++;
        }
    }

    // The label offset at which a score peaks: where the shown mouth best matches the sound.
    static double PeakOffset((List<Shown> Frames, List<Label> Labels)[] runs, Func<Tally, double> score, bool analysis)
    {
        // Retimed once: every offset scores the same frames.
        var retimed = runs.Select(r => (Frames: r.Frames.Select(f => f with { WindowCentre = f.Time }).ToList(), r.Labels)).ToArray();
        double best = double.NegativeInfinity, at = 0;
        for (double offset = -MaxOffset; offset <= MaxOffset + 1e-9; offset += OffsetStep)
        {
            var total = new Tally();
            foreach (var (frames, labels) in retimed) total.Add(Score(frames, labels, offset, full: analysis));
            double s = score(total);
            if (s > best) { best = s; at = offset; }
        }
        return Math.Round(at, 3);
    }

    /// <summary>Scores frames against the label sounding <paramref name="offset"/> seconds before the sound heard at each frame.</summary>
    static Tally Score(List<Shown> frames, List<Label> labels, double offset, bool full = true)
    {
        var t = new Tally();
        double halfBlock = Analyser.SpectrumLength / (double)Analyser.SampleRate;
        int previousShown = int.MinValue, previousTruth = 0;
        var shownSequence = new List<int>();
        double speechStart = labels.FirstOrDefault(l => Phonemes.VisemeOf(l.Phoneme) > 0).Start;
        double speechEnd = labels.LastOrDefault(l => Phonemes.VisemeOf(l.Phoneme) > 0).End;
        t.SpeechSeconds = Math.Max(0, speechEnd - speechStart);
        foreach (var f in frames)
        {
            double heard = f.Time - offset;
            string phoneme = LabelFile.At(labels, heard);
            int truth = Phonemes.VisemeOf(phoneme);
            if (truth < 0) continue;
            int g = Phonemes.GroupOf(truth);
            int shown = f.Slot;
            t.Frames++;
            t.ShownGroups[g, shown < 0 ? 0 : Phonemes.GroupOf(shown)]++;
            if (truth == Visemes.Sil)
            {
                t.SilentFrames++;
                if (shown < 0 && f.MouthOpenShown < Visible) t.SilentShownAtRest++;
            }
            if (f.Analysis >= 0 && full) ScoreAnalysis(t, f, labels, halfBlock, offset);
            if (!full) continue;
            t.ShownOpenness.Add((f.MouthOpenShown, Phonemes.OpennessOf(phoneme)));
            if (f.Analysis >= 0) t.Openness.Add((f.MouthOpenSetpoint, Phonemes.OpennessOf(LabelFile.At(labels, f.WindowCentre))));
            if (heard >= speechStart && heard <= speechEnd)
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

    static void PrintGroups(TextWriter output, long[,] groups)
    {
        output.WriteLine("  truth \\ shown\t" + string.Join('\t', Phonemes.GroupNames));
        for (int i = 0; i < groups.GetLength(0); i++)
        {
            long row = 0;
            for (int j = 0; j < groups.GetLength(1); j++) row += groups[i, j];
            output.WriteLine($"  {Phonemes.GroupNames[i]}\t" + string.Join('\t', Enumerable.Range(0, groups.GetLength(1)).Select(j => row == 0 ? "-" : ((double)groups[i, j] / row).ToString("F2"))));
        }
    }
}
