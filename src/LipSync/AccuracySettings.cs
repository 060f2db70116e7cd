namespace LipSync;

/// <summary>Band, filter count and cepstral order of each accuracy. Higher accuracy hears a wider band in finer detail.</summary>
static class AccuracySettings
{
    public static int LowHz(Accuracy a) => a switch { Accuracy.Low => 100, Accuracy.High => 60, _ => 80 };
    public static int HighHz(Accuracy a) => a switch { Accuracy.Low => 4000, Accuracy.High => 8000, _ => 6000 };
    public static int Filters(Accuracy a) => a switch { Accuracy.Low => 14, Accuracy.High => 32, _ => 24 };
    public static int Coefficients(Accuracy a) => a switch { Accuracy.Low => 8, Accuracy.High => 16, _ => 12 };

    public static Accuracy Valid(Accuracy a) => a is >= Accuracy.Low and <= Accuracy.High ? a : Accuracy.Medium;
}
