using Engine;

namespace GM;

/// <summary>Index checks over arrays and lists, and small number helpers.</summary>
public static class Tools_
{
    public static int Last<T>(T[] array) => array.Length - 1;

    public static bool Effective<T>(T[] array, int index) => index >= 0 && index < array.Length;

    public static int Last<T>(List<T> list) => list.Count - 1;

    public static bool Effective<T>(List<T> list, int index) => index >= 0 && index < list.Count;

    /// <summary>The most negative integer has no positive counterpart and comes back unchanged.</summary>
    public static int ABS(int origin) => origin < 0 ? unchecked(-origin) : origin;

    /// <summary>Zero counts as not positive, so ABS(0) is −0.</summary>
    public static float ABS(float origin) => origin > 0 ? origin : -origin;

    /// <summary>Rounds to roundCount decimals, halves away from zero, in single precision.</summary>
    public static float Round(float origin, int roundCount)
    {
        float m = 1f;
        for (int i = 0; i < roundCount; i++) m *= 10f;
        float a = origin > 0 ? origin : -origin;
        float r = MathF.Truncate(a * m + 0.5f) / m;
        return origin > 0 ? r : -r;
    }

    public static void Log(string text, GameObject? gameObject) { }
    public static void LogWarning(string text, GameObject? gameObject) { }
    public static void LogError(string text, GameObject? gameObject) { }
}
