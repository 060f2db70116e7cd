namespace LipSync;

/// <summary>
/// What classification remembers between analyses of one voice: per viseme the score of the best recent path ending
/// in it (a switch between visemes costs a fixed penalty, so a viseme takes over only when it has been likelier for long
/// enough or by far enough, and the mouth does not flutter), the viseme shown and for how long (a new one holds for a
/// minimum time), the recent loudest band energy and sample level and the noise floor against which quiet frames count
/// as silence, the voice's running cepstral mean, the features of the latest analyses that the network hears, and the
/// openness it last told. Hold one per voice source and pass it to every analysis, after <see cref="Hear"/>; reset it
/// when the tables change (accuracy); between utterances of the same voice keep it.
/// </summary>
public sealed class ClassifierState
{
    internal readonly float[] Scores = new float[Analyser.VisemeCount];
    internal bool Fresh = true;
    internal int HeldViseme = -1;
    internal int HeldFor;
    internal float PeakDb = float.NaN;
    internal float NoiseFloorDb = float.NaN;
    internal int QuietRun;
    internal bool Silent = true;
    internal readonly float[] CepstralMean = new float[Analyser.CoefficientCount(Accuracy.High)];
    internal bool MeanReady;
    // The features of the latest analyses, a ring of MaxContext + 1.
    readonly float[] history = new float[(ReferenceTable.MaxContext + 1) * Analyser.FeatureLength(Accuracy.High)];
    int newest = -1, remembered;

    /// <summary>How open the mouth is for the sound last classified (0 closed to 1 wide open; 0 at silence), where the table regresses it; NaN where it does not.</summary>
    public float Openness { get; internal set; } = float.NaN;

    internal float RecentDb = float.NaN;
    internal float RecentPeakDb = float.NaN;
    // Keeps the log finite on digital silence (-140 dB).
    const float LevelFloor = 1e-7f;

    /// <summary>
    /// Hears the most recent output samples (the few hundred the loudness is measured on) before the analysis of the
    /// same moment, so silence is decided at the time of the newest sound rather than over the whole spectrum block.
    /// </summary>
    public void Hear(ReadOnlySpan<float> latest)
    {
        if (latest.IsEmpty) return;
        float sum = 0f;
        foreach (float x in latest) sum += MathF.Abs(x);
        RecentDb = 20f * MathF.Log10(sum / latest.Length + LevelFloor);
    }

    internal void Remember(ReadOnlySpan<float> x)
    {
        newest = (newest + 1) % (ReferenceTable.MaxContext + 1);
        remembered = Math.Min(remembered + 1, ReferenceTable.MaxContext + 1);
        x.CopyTo(history.AsSpan(newest * Stride));
    }

    internal ReadOnlySpan<float> Recalled(int back, int length)
    {
        int slot = (newest - Math.Min(back, remembered - 1) + ReferenceTable.MaxContext + 1) % (ReferenceTable.MaxContext + 1);
        return history.AsSpan(slot * Stride, length);
    }

    static int Stride => Analyser.FeatureLength(Accuracy.High);

    public void Reset()
    {
        Array.Clear(Scores);
        Fresh = true; HeldViseme = -1; HeldFor = 0; PeakDb = float.NaN; NoiseFloorDb = float.NaN; QuietRun = 0; RecentDb = float.NaN; RecentPeakDb = float.NaN; Silent = true; Openness = float.NaN; MeanReady = false; newest = -1; remembered = 0;
    }
}
