using LipSync;

namespace LipSyncTool;

/// <summary>
/// Fits the reference tables on the corpus's fitting split, one per voice type and accuracy: a network that tells the
/// visemes apart (every viewer group weighted equally) and the sound's openness from the analyses around the one it
/// classifies, one region per viseme, each region's viseme influences from what it is mistaken for, and jaw factors
/// that set how fast "mouthOpen" follows.
/// </summary>
static class Fitter
{
    const double Fps = 60;
    // The network hears the two analyses on either side of the one it classifies: the newest runs two ahead.
    static readonly int[] Context = [0, 1, 2, 3, 4];
    const int Lead = 2;
    // More units carry over to unlike voices better (validation: 160, 256, 384, 448 units read 0.59, 0.60, 0.62, 0.62
    // mean shown balanced); 448 is as many as one analysis affords within its time.
    const int HiddenUnits = 448, Epochs = 20, Seed = 1;
    // A held-out voice changes its shown shape more often than the fitted ones do; a longer hold that only a clear lead
    // breaks keeps the shown shape from changing much more often than the sounds do.
    const float SwitchPenalty = 3f, HoldBreak = 6f;
    const int MinHold = 12;
    // Share of a region's influence given to its own viseme; the rest follows what the region is mistaken for.
    const float OwnShare = 0.6f;
    const float MinJaw = 0.6f, MaxJaw = 1.6f;

    public sealed record Sample(float[] Input, int Viseme, float Openness, float RelativeVolume);

    public static void Run(string corpus, string tablesDir, IReadOnlyList<Accuracy> accuracies, Progress progress)
    {
        Directory.CreateDirectory(tablesDir);
        var files = CorpusFiles.Find(corpus, VoiceType.Female, "fit");
        if (files.Count == 0) throw new ArgumentException($"{corpus}/fit has no labelled audio; run the corpus command first");
        foreach (var accuracy in accuracies)
        {
            var work = new[] { VoiceType.Male, VoiceType.Female }.Select(voice =>
            {
                var mine = files.Where(f => f.Voice == voice).ToList();
                progress.Stage($"{voice} {accuracy}: features", mine.Count);
                var (samples, centre) = Collect(mine, accuracy, progress);
                return (Voice: voice, Files: mine.Count, Samples: samples, Centre: centre);
            }).ToList();
            progress.Finish();
            foreach (var w in work) progress.Note($"{w.Voice} {accuracy}: training on {w.Samples.Count} voiced frames");
            // The two voice types train side by side, each on one thread, so neither table depends on the other.
            Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = 2 }, w =>
            {
                var table = Fit(w.Samples, w.Centre, accuracy);
                string path = Path.Combine(tablesDir, ReferenceTable.ResourceName(w.Voice, accuracy));
                File.WriteAllText(path, table.ToJson());
                progress.Note($"{w.Voice} {accuracy}: {w.Files} files, {w.Samples.Count} voiced frames, {table.RegionCount} regions -> {path}");
            });
        }
    }

    /// <summary>
    /// Voiced frames (those the classifier would not take for silence) with their labels, the network's input as
    /// classification builds it (before centring and scaling), and the mean the cepstra are centred on (the starting
    /// cepstral mean of a voice). Frames are classified the lead after their features arrive, as the component does.
    /// </summary>
    public static (List<Sample> Samples, float[] Mean) Collect(IReadOnlyList<LabelledAudio> files, Accuracy accuracy, Progress? progress = null)
    {
        int c = Analyser.CoefficientCount(accuracy), d = Analyser.FeatureLength(accuracy);
        var gate = Shape(d, new float[d]);
        // Per file in file order, so the fit does not depend on thread timing: every analysis, and for a voiced one its
        // features as classification hears them (energy relative to the recent peak); null where it is silence.
        var tracks = new (float[][] Features, float[]?[] Heard, string[] Phonemes, float[] Volumes)[files.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Tool.Threads };
        Parallel.For(0, files.Count, parallel, index =>
        {
            var signal = AudioLoader.LoadAtMixerRate(files[index].Audio);
            var labels = LabelFile.Read(files[index].Labels);
            var frames = FeatureTrack.Run(signal, Fps, accuracy, Lead * Analyser.AnalysisFrames).ToList();
            var state = new ClassifierState();
            var heard = new float[]?[frames.Count];
            for (int n = 0; n < frames.Count; n++)
            {
                var shown = Classifier.Advance(frames[n].Features, gate, state);
                if (Classifier.IsSilent(shown[c], gate, state)) continue;
                var row = shown[..d].ToArray();
                row[c] -= state.PeakDb;
                heard[n] = row;
            }
            tracks[index] = (frames.Select(f => f.Features).ToArray(), heard, frames.Select(f => LabelFile.At(labels, f.WindowCentre)).ToArray(),
                frames.Select(f => f.Volume).ToArray());
            progress?.Advance(Path.GetFileName(files[index].Audio));
        });

        // The mean of the voiced analyses as classification hears them.
        var mean = new double[d];
        long count = 0;
        foreach (var track in tracks)
            foreach (var row in track.Heard)
            {
                if (row is null) continue;
                for (int i = 0; i < d; i++) mean[i] += row[i];
                count++;
            }
        var centre = Shape(d, mean.Select(m => (float)(m / Math.Max(1, count))).ToArray());

        var samples = new List<Sample>[files.Count];
        Parallel.For(0, files.Count, parallel, index =>
        {
            var track = tracks[index];
            samples[index] = [];
            var volumes = track.Volumes.Where((_, n) => track.Heard[n] is not null).ToArray();
            if (volumes.Length == 0) return;
            float meanVolume = volumes.Average();
            var state = new ClassifierState();
            for (int n = 0; n < track.Features.Length; n++)
            {
                var shown = Classifier.Advance(track.Features[n], centre, state);
                if (Classifier.IsSilent(shown[c], centre, state)) continue;
                var input = new float[centre.InputLength];
                Classifier.Input(shown, centre, c, state, input);
                int viseme = Phonemes.VisemeOf(track.Phonemes[n]);
                if (viseme >= 0) samples[index].Add(new Sample(input, viseme, Phonemes.OpennessOf(track.Phonemes[n]), track.Volumes[n] / meanVolume));
            }
        });
        return (samples.SelectMany(s => s).ToList(), centre.Mean);
    }

    // A table with the fitted shape and no scaling of the input, through which the fitting frames are heard.
    static ReferenceTable Shape(int d, float[] mean)
    {
        var table = new ReferenceTable { FeatureLength = d, Mean = mean, Context = Context, Lead = Lead };
        table.InputMean = new float[table.InputLength];
        table.InputScale = Enumerable.Repeat(1f, table.InputLength).ToArray();
        return table;
    }

    public static ReferenceTable Fit(IReadOnlyList<Sample> samples, float[] origin, Accuracy accuracy)
    {
        int d = Analyser.FeatureLength(accuracy), n = Shape(d, origin).InputLength, regions = Analyser.VisemeCount;
        var inputMean = new double[n];
        var inputScale = new double[n];
        foreach (var s in samples) for (int i = 0; i < n; i++) inputMean[i] += s.Input[i] / samples.Count;
        foreach (var s in samples) for (int i = 0; i < n; i++) inputScale[i] += Math.Pow(s.Input[i] - inputMean[i], 2) / samples.Count;
        var centreOf = Rounded(inputMean.Select(m => (float)m).ToArray());
        var scaleOf = Rounded(inputScale.Select(v => (float)Math.Max(1e-3, Math.Sqrt(v))).ToArray());
        var inputs = samples.Select(s => s.Input.Select((v, i) => (v - centreOf[i]) / scaleOf[i]).ToArray()).ToList();

        var classCount = new int[regions];
        var groupCount = new int[Phonemes.GroupNames.Length];
        foreach (var s in samples) { classCount[s.Viseme]++; groupCount[Phonemes.GroupOf(s.Viseme)]++; }
        var weight = samples.Select(s => (float)(samples.Count / (double)groupCount.Count(c => c > 0) / groupCount[Phonemes.GroupOf(s.Viseme)])).ToList();
        var net = new NetworkTrainer(n, HiddenUnits, regions, Seed);
        net.Train(inputs, samples.Select(s => s.Viseme).ToList(), weight, samples.Select(s => s.Openness).ToList(), Epochs);
        var hidden = Enumerable.Range(0, HiddenUnits).Select(j => Rounded(net.Hidden.AsSpan(j * (n + 1), n + 1).ToArray())).ToArray();
        var output = Enumerable.Range(0, regions).Select(k => Rounded(net.Output.AsSpan(k * (HiddenUnits + 1), HiddenUnits + 1).ToArray())).ToArray();

        // What each region is mistaken for, with every viseme weighted equally, and how loud and open its frames are.
        var confusion = new double[regions, Analyser.VisemeCount];
        var volume = new double[regions];
        var openness = new double[regions];
        var count = new int[regions];
        for (int i = 0; i < samples.Count; i++)
        {
            int g = net.Predict(inputs[i]);
            int v = samples[i].Viseme;
            confusion[g, v] += 1.0 / classCount[v];
            volume[g] += samples[i].RelativeVolume;
            openness[g] += samples[i].Openness;
            count[g]++;
        }
        var influence = new float[regions][];
        var jawRaw = new double[regions];
        for (int g = 0; g < regions; g++)
        {
            influence[g] = new float[Analyser.VisemeCount + 1];
            double total = 0;
            for (int v = 0; v < Analyser.VisemeCount; v++) total += confusion[g, v];
            for (int v = 0; v < Analyser.VisemeCount; v++)
                influence[g][v] = (v == g ? OwnShare : 0f) + (total > 0 ? (float)((1 - OwnShare) * confusion[g, v] / total) : v == g ? 1 - OwnShare : 0f);
            jawRaw[g] = count[g] > 0 ? Math.Sqrt(volume[g] / count[g] / Math.Max(0.05, openness[g] / count[g])) : 1;
        }
        var spoken = Enumerable.Range(0, regions).Where(g => g != Visemes.Sil && count[g] > 0).Select(g => jawRaw[g]).Order().ToArray();
        double median = spoken.Length > 0 ? spoken[spoken.Length / 2] : 1;
        for (int g = 0; g < regions; g++)
            influence[g][Analyser.VisemeCount] = g == Visemes.Sil ? 1f : (float)Math.Clamp(jawRaw[g] / median, MinJaw, MaxJaw);

        return ReferenceTable.Parse(new ReferenceTable
        {
            FeatureLength = d,
            Mean = Rounded(origin),
            Context = Context,
            Lead = Lead,
            InputMean = centreOf,
            InputScale = scaleOf,
            Hidden = hidden,
            Output = output,
            Openness = Rounded(net.Open),
            SwitchPenalty = SwitchPenalty,
            MinHold = MinHold,
            HoldBreak = HoldBreak,
            Influence = influence.Select(Rounded).ToArray(),
            SilenceRegion = Visemes.Sil,
        }.ToJson());
    }

    // Three significant digits keep the committed tables small; on validation the figures move by 0.002 at most.
    static float[] Rounded(float[] values) => values.Select(v => float.Parse(v.ToString("G3", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
