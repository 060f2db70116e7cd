namespace LipSync;

/// <summary>
/// What classification remembers between analyses of one voice so the mouth does not flutter: the region being shown,
/// a challenger that must win twice in a row (or win clearly once) before it is shown, and the recent loudest band
/// energy against which quiet frames count as silence. One per voice source; <see cref="Reset"/> between utterances is optional.
/// </summary>
public sealed class ClassifierState
{
    internal int Held = -1;
    internal int Challenger = -1;
    internal int ChallengerRuns;
    internal float PeakDb = float.NaN;
    internal bool Silent = true;

    /// <summary>Region shown by the last classification, -1 before the first.</summary>
    public int HeldRegion => Held;

    public void Reset()
    {
        Held = -1; Challenger = -1; ChallengerRuns = 0; PeakDb = float.NaN; Silent = true;
    }
}
