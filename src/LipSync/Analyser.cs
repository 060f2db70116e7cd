namespace LipSync;

/// <summary>
/// The lip-sync analyser: spectral features of a voice, classification into fitted reference regions, the regions'
/// viseme influences, their transform onto a face's blendshape template, and distance equalisation of the loudness.
/// Per analysis: <see cref="Spectrum"/> (or the engine's identical spectrum) -> <see cref="ExtractFeatures"/> ->
/// <see cref="Classify(ReadOnlySpan{float}, VoiceType, Accuracy, Span{RegionMatch}, ClassifierState)"/> -> <see cref="Influence"/>; none of them allocates.
/// </summary>
public static class Analyser
{
    /// <summary>V: sil, PP, FF, TH, DD, kk, CH, SS, nn, RR, aa, E, ih, oh, ou (see <see cref="Visemes"/>).</summary>
    public const int VisemeCount = 15;
    /// <summary>N: spectrum bins asked of the audio source, from a block of 2N samples (10.7 ms at 48 kHz).</summary>
    public const int SpectrumLength = 256;
    /// <summary>The engine mixer's output rate; clips of any rate are resampled to it before they are heard or analysed.</summary>
    public const int SampleRate = 48000;

    /// <summary>Output frames from one analysis to the next as the tables are fitted: one a frame at 60 frames a second.</summary>
    public const int AnalysisFrames = SampleRate / 60;

    /// <summary>
    /// How far (output frames) past the moment classified the block of the newest analysis ends: the tables hear a few
    /// analyses of what follows it (<see cref="ReferenceTable.Lead"/>).
    /// </summary>
    public static int LeadFrames(VoiceType voice, Accuracy a) => ReferenceTable.For(voice, a).Lead * AnalysisFrames;

    /// <summary>Hz per spectrum bin.</summary>
    public static float FrequencyResolution() => SampleRate / 2f / SpectrumLength;

    public static int LowBandLimit(Accuracy a) => AccuracySettings.LowHz(a);
    public static int HighBandLimit(Accuracy a) => AccuracySettings.HighHz(a);
    public static int CoefficientCount(Accuracy a) => AccuracySettings.Coefficients(a);

    public static float[,] FilterBank(float fres, int lowHz, int highHz, Accuracy a) => FeatureExtractor.FilterBank(fres, lowHz, highHz, AccuracySettings.Valid(a));
    public static float[,] CosineTable(Accuracy a) => FeatureExtractor.CosineTable(AccuracySettings.Valid(a));
    public static float[] Lifter(Accuracy a) => FeatureExtractor.Lifter(AccuracySettings.Valid(a));

    /// <summary>2(C + 1): C cepstral coefficients, the band energy in dB, and the deltas of energy and coefficients.</summary>
    public static int FeatureLength(Accuracy a) => FeatureExtractor.FeatureLength(AccuracySettings.Valid(a));

    /// <summary>
    /// Writes the features of one spectrum into <paramref name="features"/> (<see cref="FeatureLength"/> values) and shifts
    /// <paramref name="history"/> ((C + 1) x 2, zeros at the start) by one analysis. Deltas span two analyses, so they
    /// are fitted for one analysis a frame at 60 frames a second.
    /// </summary>
    public static void ExtractFeatures(ReadOnlySpan<float> spectrum, float[,] filterBank, float[,] cosineTable, float[] lifter, float[,] history,
        int lowBin, int highBin, Accuracy a, Span<float> features)
    {
        int length = FeatureLength(a);
        if (features.Length < length) throw new ArgumentException($"needs {length} features", nameof(features));
        FeatureExtractor.Extract(spectrum, filterBank, cosineTable, lifter, history, lowBin, highBin, AccuracySettings.Valid(a), features);
    }

    /// <summary>Frame-by-frame classification: up to three regions, likeliest first, weights adding up to 1; silence gives the silence region alone.</summary>
    public static int Classify(ReadOnlySpan<float> features, VoiceType voice, Accuracy a, Span<RegionMatch> matches)
        => Classifier.Classify(features, ReferenceTable.For(voice, a), CoefficientCount(a), matches, null);

    /// <summary>
    /// Classification that keeps the shown viseme until another wins clearly or for long enough, holds a new one for a
    /// moment, does not switch between visemes that look alike, and takes frames far quieter than the recent speech for
    /// silence, at the newest sample when the state has heard the latest output (<see cref="ClassifierState.Hear"/>).
    /// The first match is the region shown; pass the same state every analysis.
    /// </summary>
    public static int Classify(ReadOnlySpan<float> features, VoiceType voice, Accuracy a, Span<RegionMatch> matches, ClassifierState state)
        => Classifier.Classify(features, ReferenceTable.For(voice, a), CoefficientCount(a), matches, state);

    /// <summary>Number of regions of the reference data of that voice type and accuracy.</summary>
    public static int RegionCount(VoiceType voice, Accuracy a) => ReferenceTable.For(voice, a).RegionCount;

    /// <summary>How strongly the region shows the viseme; for viseme == VisemeCount the region's jaw scaling factor. Unknown regions show nothing and scale by 1.</summary>
    public static float Influence(VoiceType voice, int region, int viseme, Accuracy a)
    {
        var t = ReferenceTable.For(voice, a);
        if ((uint)viseme > VisemeCount) return 0f;
        if ((uint)region >= (uint)t.RegionCount) return viseme == VisemeCount ? 1f : 0f;
        return t.Influence[region][viseme];
    }

    public static int SlotCount(ShapeTemplate t) => ShapeTemplates.SlotCount(t);

    public static void TemplateTransform(ReadOnlySpan<float> visemes, ShapeTemplate t, Span<float> slots) => ShapeTemplates.Transform(visemes, t, slots);

    /// <summary>
    /// loudness x (1 + spatialBlend x (1 / gain - 1)), gain being the source's attenuation at the listener's distance:
    /// logarithmic minDistance / d, linear (maxDistance - d) / (maxDistance - minDistance), custom the curve at d.
    /// Unchanged when spatialBlend is 0, d is below minDistance or there is no curve; 0 when the gain is 0 or less
    /// (a silent source, whose compensation would be infinite).
    /// </summary>
    public static float DistanceEqualisation(float loudness, float spatialBlend, RolloffMode mode, float minDistance, float maxDistance,
        Func<float, float>? customCurve, float listenerDistance)
    {
        float d = listenerDistance;
        if (spatialBlend == 0f || d < minDistance) return loudness;
        float gain;
        switch (mode)
        {
            case RolloffMode.Logarithmic: gain = minDistance / d; break;
            case RolloffMode.Linear: gain = maxDistance > minDistance ? (maxDistance - d) / (maxDistance - minDistance) : 0f; break;
            case RolloffMode.Custom when customCurve is not null: gain = customCurve(d); break;
            default: return loudness;
        }
        if (float.IsNaN(gain)) return loudness;
        if (gain <= 0f) return 0f;
        return loudness * (1f + spatialBlend * (1f / gain - 1f));
    }
}
