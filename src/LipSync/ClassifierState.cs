namespace LipSync;

/// <summary>
/// What classification remembers between analyses of one voice: per viseme the score of the best recent path ending
/// in it (a switch between visemes costs a fixed penalty, so a viseme takes over only when it has been nearer for long
/// enough or by far enough, and the mouth does not flutter), the viseme shown and for how long (a new one holds for a
/// minimum time), the recent loudest band energy and sample level against which quiet frames count as silence, and
/// the voice's running cepstral mean. Hold one per voice source and pass it to every analysis, after <see cref="Hear"/>;
/// reset it when the tables change (accuracy); between utterances of the same voice keep it.
/// </summary>
public sealed class ClassifierState
{
    internal readonly float[] Scores = new float[Analyser.VisemeCount];
    internal bool Fresh = true;
    internal int HeldViseme = -1;
    internal int HeldFor;
    internal float PeakDb = float.NaN;
    internal bool Silent = true;
    internal readonly float[] CepstralMean = new float[Analyser.CoefficientCount(Accuracy.High)];
    internal bool MeanReady;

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

    public void Reset()
    {
        Array.Clear(Scores);
        Fresh = true; HeldViseme = -1; HeldFor = 0; PeakDb = float.NaN; RecentDb = float.NaN; RecentPeakDb = float.NaN; Silent = true; MeanReady = false;
    }
}
