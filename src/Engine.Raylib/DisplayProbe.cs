namespace Engine.Raylib;

/// <summary>raylib dies with a segmentation fault when it opens a window without a display, so ask first.</summary>
public static class DisplayProbe
{
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
