namespace LipSync;

/// <summary>
/// What classification remembers between analyses of one voice so the mouth does not flutter: per viseme the score of
/// the best recent path ending in it (a switch between visemes costs a fixed penalty, so a viseme takes over only when
/// it has been nearer for long enough or by far enough), the region shown, the recent loudest band energy against
/// which quiet frames count as silence, and the voice's running cepstral mean. Hold one per voice source and pass it to every analysis; <see cref="Reset"/> is optional between utterances.
/// </summary>
public sealed class ClassifierState
{
    internal readonly float[] Scores = new float[Analyser.VisemeCount];
    internal bool Fresh = true;
    internal int Held = -1;
    internal float PeakDb = float.NaN;
    internal bool Silent = true;
    internal readonly float[] CepstralMean = new float[Analyser.CoefficientCount(Accuracy.High)];
    internal bool MeanReady;

    /// <summary>Region shown by the last classification, -1 before the first.</summary>
    public int HeldRegion => Held;

    public void Reset()
    {
        Array.Clear(Scores);
        Fresh = true; Held = -1; PeakDb = float.NaN; Silent = true; MeanReady = false;
    }
}
