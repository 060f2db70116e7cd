using System.Reflection;
using System.Text.Json;

namespace LipSync;

/// <summary>
/// Fitted reference data of one voice type and accuracy: a small network that scores the reference regions of the
/// analysis <see cref="Lead"/> before the newest from the features of analyses on both sides of it (<see cref="Context"/>,
/// band energy taken relative to the recent peak), and per region its viseme influences plus the jaw scaling factor
/// (Influence row length V + 1).
/// Written by the fitting tool, read from the embedded Tables/*.json.
/// </summary>
public sealed class ReferenceTable
{
    /// <summary>Longest reach back, in analyses, of <see cref="Context"/>.</summary>
    public const int MaxContext = 12;

    public int FeatureLength { get; set; }
    /// <summary>Cepstral mean of the fitted voices, which each voice's own running mean is moved onto.</summary>
    public float[] Mean { get; set; } = [];
    /// <summary>Which analyses the network hears, counted back from the newest (0).</summary>
    public int[] Context { get; set; } = [0];
    /// <summary>
    /// How many analyses the newest runs ahead of the one classified: the sound about to be heard is known, so the
    /// network hears what follows the shown moment as well as what led to it. The caller analyses that far ahead.
    /// </summary>
    public int Lead { get; set; }
    /// <summary>Centre and scale of each network input (<see cref="InputLength"/>).</summary>
    public float[] InputMean { get; set; } = [];
    public float[] InputScale { get; set; } = [];
    /// <summary>Hidden units (tanh): one weight per input, then the bias.</summary>
    public float[][] Hidden { get; set; } = [];
    /// <summary>Score of each region: one weight per hidden unit, then the bias; the region's probability is their softmax.</summary>
    public float[][] Output { get; set; } = [];
    /// <summary>How open the mouth is for the sound classified, 0 closed to 1 wide: a logistic unit on the hidden units (weights, then the bias); empty where the table has none.</summary>
    public float[] Openness { get; set; } = [];
    public float[][] Influence { get; set; } = [];
    /// <summary>Band energy (dB) below which a frame is silence.</summary>
    public float SilenceDb { get; set; } = -60f;
    /// <summary>How far (dB) below the recent loudest frame a frame counts as silence, when a classifier state is kept.</summary>
    public float RelativeSilenceDb { get; set; } = 42f;
    /// <summary>Evidence (log probability, summed over analyses) another viseme must gain on the shown one before it is shown.</summary>
    public float SwitchPenalty { get; set; } = 3f;
    /// <summary>Least share of the blend the shown region keeps, so the shape a viewer sees follows the held region.</summary>
    public float HeldShare { get; set; } = 0.7f;
    /// <summary>Analyses (at 60 a second) during which a newly shown viseme keeps showing unless silence comes or another leads by <see cref="HoldBreak"/>.</summary>
    public int MinHold { get; set; } = 9;
    /// <summary>Evidence by which another viseme breaks the minimum hold.</summary>
    public float HoldBreak { get; set; } = 3f;
    /// <summary>How far (dB) the level of the most recent samples must fall below its recent peak to count as silence.</summary>
    public float RecentSilenceDb { get; set; } = 50f;
    public int SilenceRegion { get; set; }

    internal int[] MainViseme = [];
    internal float[] HiddenFlat = [];
    internal float[] OutputFlat = [];

    public int RegionCount => Output.Length;
    /// <summary>
    /// Network inputs: per analysis of <see cref="Context"/> its cepstra and energy, and their deltas only where the
    /// context lacks the analysis two further back, since a delta is half the difference of the two and a linear layer
    /// forms it from them.
    /// </summary>
    public int InputLength
    {
        get
        {
            int n = 0;
            foreach (int back in Context) n += HearsDeltas(back) ? FeatureLength : FeatureLength / 2;
            return n;
        }
    }

    /// <summary>Whether the network hears the deltas of the analysis <paramref name="back"/> analyses before the newest.</summary>
    public bool HearsDeltas(int back) => Array.IndexOf(Context, back + DeltaSpan) < 0;

    // Deltas span two analyses (see <see cref="Analyser.ExtractFeatures"/>).
    const int DeltaSpan = 2;
    public int HiddenCount => Hidden.Length;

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

    /// <summary>Uses this table for the voice type and accuracy from now on, so fitted tables are measured before they are embedded.</summary>
    internal static void Use(VoiceType voice, Accuracy a, ReferenceTable table)
    {
        lock (CacheLock) Cache[(voice, AccuracySettings.Valid(a))] = table;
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
        int d = FeatureExtractor.FeatureLength(a);
        var row = new float[Analyser.VisemeCount + 1];
        row[Visemes.Sil] = 1f; row[Analyser.VisemeCount] = 1f;
        return new ReferenceTable
        {
            FeatureLength = d,
            Mean = new float[d],
            InputMean = new float[d],
            InputScale = Enumerable.Repeat(1f, d).ToArray(),
            Hidden = [new float[d + 1]],
            Output = [new float[2]],
            Influence = [row],
        };
    }

    ReferenceTable Prepared()
    {
        int d = FeatureLength, n = InputLength, h = HiddenCount, k = RegionCount;
        if (Mean.Length != d || Context.Length == 0 || Context.Any(c => c < 0 || c > MaxContext) || Lead < 0 || Lead > MaxContext
            || InputMean.Length != n || InputScale.Length != n || InputScale.Any(x => !(x > 0f))
            || h == 0 || Hidden.Any(w => w.Length != n + 1) || Output.Any(w => w.Length != h + 1) || Openness.Length is not 0 && Openness.Length != h + 1 || Influence.Length != k
            || Influence.Any(i => i.Length != Analyser.VisemeCount + 1) || k == 0 || SilenceRegion < 0 || SilenceRegion >= k)
            throw new InvalidDataException("reference table has inconsistent shapes");
        // The inputs' centring and scaling folded into the hidden weights, so classification feeds the features as heard.
        HiddenFlat = Hidden.SelectMany(w =>
        {
            var folded = new float[n + 1];
            double bias = w[n];
            for (int i = 0; i < n; i++) { folded[i] = w[i] / InputScale[i]; bias -= (double)folded[i] * InputMean[i]; }
            folded[n] = (float)bias;
            return folded;
        }).ToArray();
        OutputFlat = Output.SelectMany(w => w).ToArray();
        MainViseme = Influence.Select(i =>
        {
            int best = 0;
            for (int v = 1; v < Analyser.VisemeCount; v++) if (i[v] > i[best]) best = v;
            return best;
        }).ToArray();
        return this;
    }
}
