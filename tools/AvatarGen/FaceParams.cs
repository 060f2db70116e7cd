namespace AvatarGen;

/// <summary>Controls of the parametric face; every blendshape is the face built with one set of them minus the neutral face.</summary>
record struct FaceParams
{
    public float LipOpen;    // metres between the inner lip edges
    public float Jaw;        // metres the lower teeth and chin drop
    public float Width;      // mouth width factor, 1 at rest
    public float Pucker;     // 0..1 rounds and pushes the lips forward
    public float UpperRaise; // metres the upper lip lifts off the teeth
    public float LowerTuck;  // 0..1 lower lip under the upper teeth
    public float Press;      // 0..1 lips pressed together
    public float TongueUp;   // 0..1 tongue tip raised behind the teeth
    public float TongueOut;  // 0..1 tongue between the teeth
    public float Smile;      // 0..1
    public float Shift;      // metres the mouth moves sideways
    public float Blink;      // 0..1
    public float Brows;      // 0..1

    public static FaceParams Neutral => new() { Width = 1 };

    /// <summary>The blendshapes in index order: 15 visemes, mouthOpen, blink, mouthLeft, mouthRight, eyebrows, smile.</summary>
    public static IReadOnlyList<(string name, FaceParams p)> Shapes { get; } = new (string, FaceParams)[]
    {
        ("sil", Neutral),
        ("PP", Neutral with { Press = 1 }),
        ("FF", Neutral with { LowerTuck = 1, LipOpen = 0.003f, UpperRaise = 0.0025f, Width = 1.06f }),
        ("TH", Neutral with { LipOpen = 0.007f, Jaw = 0.004f, TongueOut = 1 }),
        ("DD", Neutral with { LipOpen = 0.008f, Jaw = 0.005f, TongueUp = 1, Width = 1.06f }),
        ("kk", Neutral with { LipOpen = 0.010f, Jaw = 0.007f, Width = 1.07f }),
        ("CH", Neutral with { LipOpen = 0.006f, Jaw = 0.002f, Pucker = 0.6f, UpperRaise = 0.0015f, Width = 0.9f }),
        ("SS", Neutral with { LipOpen = 0.0045f, Jaw = 0.001f, UpperRaise = 0.0015f, Width = 1.18f }),
        ("nn", Neutral with { LipOpen = 0.006f, Jaw = 0.0035f, TongueUp = 0.8f }),
        ("RR", Neutral with { LipOpen = 0.006f, Jaw = 0.003f, Pucker = 0.75f, Width = 0.86f }),
        ("aa", Neutral with { LipOpen = 0.022f, Jaw = 0.017f, Width = 1.06f }),
        ("E", Neutral with { LipOpen = 0.010f, Jaw = 0.006f, UpperRaise = 0.002f, Width = 1.26f }),
        ("ih", Neutral with { LipOpen = 0.007f, Jaw = 0.004f, Width = 1.18f }),
        ("oh", Neutral with { LipOpen = 0.015f, Jaw = 0.011f, Pucker = 0.85f, Width = 0.76f }),
        ("ou", Neutral with { LipOpen = 0.006f, Jaw = 0.004f, Pucker = 1, Width = 0.6f }),
        ("mouthOpen", Neutral with { LipOpen = 0.017f, Jaw = 0.015f }),
        ("blink", Neutral with { Blink = 1 }),
        ("mouthLeft", Neutral with { Shift = 0.005f }),
        ("mouthRight", Neutral with { Shift = -0.005f }),
        ("eyebrows", Neutral with { Brows = 1 }),
        ("smile", Neutral with { Smile = 1, UpperRaise = 0.001f, LipOpen = 0.002f, Width = 1.16f }),
    };
}
