using LipSync;

namespace LipSyncTool;

/// <summary>
/// Fits the reference tables on the corpus's fitting split, one per voice type and accuracy:
/// a discriminant projection (visemes weighted equally), a few regions per viseme by k-means in that space,
/// each region's viseme influences from what it is confused with, and jaw factors that make "mouthOpen" follow openness.
/// </summary>
static class Fitter
{
    const double Fps = 60;
    const int RegionsPerViseme = 3;
    const int MinFramesPerRegion = 150;
    // Share of a region's influence given to its own viseme; the rest follows what the region is mistaken for.
    const float OwnShare = 0.6f;
    const float MinJaw = 0.6f, MaxJaw = 1.6f;

    public sealed record Sample(float[] Features, int Viseme, float Openness, float RelativeVolume);

    public static void Run(string corpus, string tablesDir)
    {
        Directory.CreateDirectory(tablesDir);
        var files = CorpusFiles.Find(corpus, VoiceType.Female, "fit");
        if (files.Count == 0) throw new ArgumentException($"{corpus}/fit has no labelled audio; run the corpus command first");
        foreach (var accuracy in new[] { Accuracy.Low, Accuracy.Medium, Accuracy.High })
            foreach (var voice in new[] { VoiceType.Male, VoiceType.Female })
            {
                var mine = files.Where(f => f.Voice == voice).ToList();
                var (samples, centre) = Collect(mine, accuracy);
                var table = Fit(samples, centre, accuracy);
                string path = Path.Combine(tablesDir, ReferenceTable.ResourceName(voice, accuracy));
                File.WriteAllText(path, table.ToJson());
                Console.WriteLine($"{voice} {accuracy}: {mine.Count} files, {samples.Count} voiced frames, {table.RegionCount} regions -> {path}");
            }
    }

    /// <summary>
    /// Voiced frames (those the classifier would not take for silence) with their labels, their features as
    /// classification hears them, and the mean those features are centred on (the starting cepstral mean of a voice).
    /// </summary>
    public static (List<Sample> Samples, float[] Mean) Collect(IReadOnlyList<LabelledAudio> files, Accuracy accuracy)
    {
        int c = Analyser.CoefficientCount(accuracy), d = Analyser.FeatureLength(accuracy);
        var gate = new ReferenceTable();
        var voiced = new List<(float[] Features, float PeakDb, string Phoneme, float Volume)>[files.Count]; // file order: the fit does not depend on thread timing
        Parallel.For(0, files.Count, index =>
        {
            var signal = AudioLoader.LoadAtMixerRate(files[index].Audio);
            var labels = LabelFile.Read(files[index].Labels);
            var state = new ClassifierState();
            voiced[index] = [];
            foreach (var f in FeatureTrack.Run(signal, Fps, accuracy))
                if (!Classifier.IsSilent(f.Features[c], gate, state))
                    voiced[index].Add((f.Features, state.PeakDb, LabelFile.At(labels, f.WindowCentre), f.Volume));
        });

        var mean = new double[d];
        long count = 0;
        foreach (var file in voiced)
            foreach (var (features, peak, _, _) in file)
            {
                for (int i = 0; i < d; i++) mean[i] += i == c ? features[i] - peak : features[i];
                count++;
            }
        var centre = new ReferenceTable { FeatureLength = d, Mean = mean.Select(m => (float)(m / Math.Max(1, count))).ToArray() };

        var samples = new List<Sample>[files.Count];
        Parallel.For(0, files.Count, index =>
        {
            var frames = voiced[index];
            samples[index] = [];
            if (frames.Count == 0) return;
            float meanVolume = frames.Average(f => f.Volume);
            var state = new ClassifierState();
            foreach (var (features, peak, phoneme, volume) in frames)
            {
                state.PeakDb = peak;
                var x = new float[d];
                Classifier.Normalise(features, centre, c, state, x);
                int viseme = Phonemes.VisemeOf(phoneme);
                if (viseme >= 0) samples[index].Add(new Sample(x, viseme, Phonemes.OpennessOf(phoneme), volume / meanVolume));
            }
        });
        return (samples.SelectMany(s => s).ToList(), centre.Mean);
    }

    public static ReferenceTable Fit(IReadOnlyList<Sample> samples, float[] origin, Accuracy accuracy)
    {
        int d = Analyser.FeatureLength(accuracy), u = d;
        var classes = Enumerable.Range(0, Analyser.VisemeCount).Select(v => samples.Where(s => s.Viseme == v).ToList()).ToArray();
        var present = Enumerable.Range(0, Analyser.VisemeCount).Where(v => classes[v].Count >= 20).ToArray();

        var mean = new double[u];
        var classMeans = new double[Analyser.VisemeCount][];
        foreach (int v in present)
        {
            classMeans[v] = new double[u];
            foreach (var s in classes[v]) for (int i = 0; i < u; i++) classMeans[v][i] += s.Features[i];
            for (int i = 0; i < u; i++) { classMeans[v][i] /= classes[v].Count; mean[i] += classMeans[v][i] / present.Length; }
        }

        // Within-class covariance, each viseme weighted equally.
        var within = new double[u, u];
        foreach (int v in present)
        {
            double w = 1.0 / (present.Length * classes[v].Count);
            var e = new double[u];
            foreach (var s in classes[v])
            {
                for (int i = 0; i < u; i++) e[i] = s.Features[i] - classMeans[v][i];
                for (int i = 0; i < u; i++) for (int j = i; j < u; j++) within[i, j] += w * e[i] * e[j];
            }
        }
        double trace = 0;
        for (int i = 0; i < u; i++) trace += within[i, i];
        for (int i = 0; i < u; i++) { within[i, i] += 1e-4 * trace / u; for (int j = 0; j < i; j++) within[i, j] = within[j, i]; }

        var (wv, we) = SymmetricEigen.Decompose(within);
        var whiten = new double[u, u];
        for (int i = 0; i < u; i++) for (int j = 0; j < u; j++)
            {
                double s = 0;
                for (int k = 0; k < u; k++) s += we[i, k] * we[j, k] / Math.Sqrt(wv[k]);
                whiten[i, j] = s;
            }

        var between = new double[u, u];
        foreach (int v in present)
        {
            var m = new double[u];
            for (int i = 0; i < u; i++) { double s = 0; for (int j = 0; j < u; j++) s += whiten[i, j] * (classMeans[v][j] - mean[j]); m[i] = s; }
            for (int i = 0; i < u; i++) for (int j = 0; j < u; j++) between[i, j] += m[i] * m[j] / present.Length;
        }
        var (_, be) = SymmetricEigen.Decompose(between);
        int r = Math.Min(present.Length - 1, u);
        var projection = new float[r][];
        for (int k = 0; k < r; k++)
        {
            projection[k] = new float[d];
            for (int j = 0; j < u; j++)
            {
                double s = 0;
                for (int i = 0; i < u; i++) s += be[i, k] * whiten[i, j];
                projection[k][j] = (float)s;
            }
        }
        var fullMean = origin;

        float[] Project(float[] x)
        {
            var y = new float[r];
            for (int k = 0; k < r; k++) { float s = 0; for (int i = 0; i < d; i++) s += projection[k][i] * (x[i] - fullMean[i]); y[k] = s; }
            return y;
        }

        var projected = samples.Select(s => Project(s.Features)).ToArray();
        var centroids = new List<float[]>();
        var owner = new List<int>();
        // Silence regions come first (the first is the one silent frames get); a table fitted without silent frames
        // keeps it far from any speech.
        if (!present.Contains(Visemes.Sil)) { centroids.Add(Enumerable.Repeat(1e3f, r).ToArray()); owner.Add(Visemes.Sil); }
        foreach (int v in present)
        {
            var points = Enumerable.Range(0, samples.Count).Where(i => samples[i].Viseme == v).Select(i => projected[i]).ToList();
            int k = Math.Clamp(points.Count / MinFramesPerRegion, 1, RegionsPerViseme);
            foreach (var centre in KMeans.Fit(points, k, seed: v)) { centroids.Add(centre); owner.Add(v); }
        }

        // What each region is mistaken for, with every viseme weighted equally, and how loud and open its frames are.
        int regions = centroids.Count;
        var confusion = new double[regions, Analyser.VisemeCount];
        var volume = new double[regions];
        var openness = new double[regions];
        var count = new int[regions];
        for (int i = 0; i < samples.Count; i++)
        {
            int g = KMeans.Nearest(projected[i], centroids);
            int v = samples[i].Viseme;
            confusion[g, v] += 1.0 / classes[v].Count;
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
                influence[g][v] = (v == owner[g] ? OwnShare : 0f) + (total > 0 ? (float)((1 - OwnShare) * confusion[g, v] / total) : v == owner[g] ? 1 - OwnShare : 0f);
            jawRaw[g] = count[g] > 0 ? Math.Sqrt(volume[g] / count[g] / Math.Max(0.05, openness[g] / count[g])) : 1;
        }
        var spoken = Enumerable.Range(0, regions).Where(g => owner[g] != Visemes.Sil && count[g] > 0).Select(g => jawRaw[g]).Order().ToArray();
        double median = spoken.Length > 0 ? spoken[spoken.Length / 2] : 1;
        for (int g = 0; g < regions; g++)
            influence[g][Analyser.VisemeCount] = owner[g] == Visemes.Sil ? 1f : (float)Math.Clamp(jawRaw[g] / median, MinJaw, MaxJaw);

        return ReferenceTable.Parse(new ReferenceTable
        {
            FeatureLength = d,
            Mean = Rounded(fullMean),
            Projection = projection.Select(Rounded).ToArray(),
            Centroids = centroids.Select(Rounded).ToArray(),
            Influence = influence.Select(Rounded).ToArray(),
            SilenceRegion = 0,
        }.ToJson());
    }

    // Four significant digits keep the committed tables small without changing a classification.
    static float[] Rounded(float[] values) => values.Select(v => float.Parse(v.ToString("G4", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
