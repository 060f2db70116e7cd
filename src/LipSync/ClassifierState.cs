namespace LipSync;

/// <summary>
/// What classification remembers between analyses of one voice: per viseme the score of the best recent path ending
/// in it (a switch between visemes costs a fixed penalty, so a viseme takes over only when it has been nearer for long
/// enough or by far enough, and the mouth does not flutter), the recent loudest band energy against which quiet frames
/// count as silence, and the voice's running cepstral mean. Hold one per voice source and pass it to every analysis;
/// reset it when the tables change (accuracy); between utterances of the same voice keep it.
/// </summary>
public sealed class ClassifierState
{
    internal readonly float[] Scores = new float[Analyser.VisemeCount];
    internal bool Fresh = true;
    internal float PeakDb = float.NaN;
    internal bool Silent = true;
    internal readonly float[] CepstralMean = new float[Analyser.CoefficientCount(Accuracy.High)];
    internal bool MeanReady;

    public void Reset()
    {
        Array.Clear(Scores);
        Fresh = true; PeakDb = float.NaN; Silent = true; MeanReady = false;
    }
}
