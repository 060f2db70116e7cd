namespace Engine.Raylib;

/// <summary>How the window opens. <paramref name="SoftwareRasterThreads"/>: threads Mesa's software rasteriser may
/// use when the user has not set LP_NUM_THREADS (0 leaves the driver's own choice, one a core).</summary>
public sealed record WindowSettings(string Title, int Width = 540, int Height = 1170, int TargetFps = 60,
    int SoftwareRasterThreads = 6);
