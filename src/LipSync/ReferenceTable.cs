using System.Reflection;
using System.Text.Json;

namespace LipSync;

/// <summary>
/// Fitted reference data of one voice type and accuracy: a linear Projection of the features into a space where
/// visemes separate (band energy taken relative to the recent peak), region centres in that space, and per region its viseme influences plus the jaw scaling factor
/// (Influence row length V + 1). Written by the fitting tool, read from the embedded Tables/*.json.
/// </summary>
public sealed class ReferenceTable
{
    public int FeatureLength { get; set; }
    public float[] Mean { get; set; } = [];
    public float[][] Projection { get; set; } = [];
    public float[][] Centroids { get; set; } = [];
    public float[][] Influence { get; set; } = [];
    /// <summary>Distance scale of the blend between the nearest regions.</summary>
    public float Temperature { get; set; } = 4f;
    /// <summary>Band energy (dB) below which a frame is silence.</summary>
    public float SilenceDb { get; set; } = -60f;
    /// <summary>How far (dB) below the recent loudest frame a frame counts as silence, when a classifier state is kept.</summary>
    public float RelativeSilenceDb { get; set; } = 42f;
    /// <summary>Evidence (half squared distance, summed over analyses) another viseme must gain on the shown one before it is shown.</summary>
    public float SwitchPenalty { get; set; } = 3f;
    /// <summary>Least share of the blend the shown region keeps, so the shape a viewer sees follows the held region.</summary>
    public float HeldShare { get; set; } = 0.7f;
    /// <summary>Analyses (at 60 a second) during which a newly shown viseme keeps showing unless silence comes or another leads by <see cref="HoldBreak"/>.</summary>
    public int MinHold { get; set; } = 6;
    /// <summary>Evidence by which another viseme breaks the minimum hold.</summary>
    public float HoldBreak { get; set; } = 1f;
    /// <summary>How far (dB) the level of the most recent samples must fall below its recent peak to count as silence.</summary>
    public float RecentSilenceDb { get; set; } = 50f;
    public int SilenceRegion { get; set; }

    internal int[] MainViseme = [];
    internal float[] Flat = [];   // Projection rows, flattened
    internal float[] Centres = []; // Centroids, flattened

    public int RegionCount => Centroids.Length;
    public int Dimensions => Projection.Length;

    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    static readonly Dictionary<(VoiceType, Accuracy), ReferenceTable> Cache = new();
    static readonly Lock CacheLock = new();

    public static string ResourceName(VoiceType voice, Accuracy a) => $"{voice.ToString().ToLowerInvariant()}-{a.ToString().ToLowerInvariant()}.json";

    public static ReferenceTable For(VoiceType voice, Accuracy a)
    {
        if (voice is not (VoiceType.Male or VoiceType.Female)) voice = VoiceType.Female;
        a = AccuracySettings.Valid(a);
        lock (CacheLock)
        {
            if (Cache.TryGetValue((voice, a), out var t)) return t;
            t = Load(voice, a);
            Cache[(voice, a)] = t;
            return t;
        }
    }

    static ReferenceTable Load(VoiceType voice, Accuracy a)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("LipSync.Tables." + ResourceName(voice, a));
        var table = stream is null ? null : JsonSerializer.Deserialize<ReferenceTable>(stream, Json);
        return (table ?? SilenceOnly(a)).Prepared();
    }

    public static ReferenceTable Parse(string json) => (JsonSerializer.Deserialize<ReferenceTable>(json, Json) ?? throw new InvalidDataException("empty table")).Prepared();

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    // Used only when a table is missing: every frame is the rest shape.
    static ReferenceTable SilenceOnly(Accuracy a)
    {
        var row = new float[Analyser.VisemeCount + 1];
        row[Visemes.Sil] = 1f; row[Analyser.VisemeCount] = 1f;
        return new ReferenceTable
        {
            FeatureLength = FeatureExtractor.FeatureLength(a),
            Mean = new float[FeatureExtractor.FeatureLength(a)],
            Projection = [new float[FeatureExtractor.FeatureLength(a)]],
            Centroids = [[0f]],
            Influence = [row],
        };
    }

    ReferenceTable Prepared()
    {
        int d = FeatureLength, r = Dimensions, k = RegionCount;
        if (Mean.Length != d || Projection.Any(p => p.Length != d) || Centroids.Any(c => c.Length != r) || Influence.Length != k
            || Influence.Any(i => i.Length != Analyser.VisemeCount + 1) || k == 0 || SilenceRegion < 0 || SilenceRegion >= k)
            throw new InvalidDataException("reference table has inconsistent shapes");
        Flat = Projection.SelectMany(p => p).ToArray();
        Centres = Centroids.SelectMany(c => c).ToArray();
        MainViseme = Influence.Select(i =>
        {
            int best = 0;
            for (int v = 1; v < Analyser.VisemeCount; v++) if (i[v] > i[best]) best = v;
            return best;
        }).ToArray();
        return this;
    }
}
