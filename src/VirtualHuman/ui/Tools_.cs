using Engine;

namespace GM;

/// <summary>Index checks over arrays and lists, and small number helpers.</summary>
public static class Tools_
{
    public static int Last<T>(T[] array) => throw new NotImplementedException();
    public static bool Effective<T>(T[] array, int index) => throw new NotImplementedException();
    public static int Last<T>(List<T> list) => throw new NotImplementedException();
    public static bool Effective<T>(List<T> list, int index) => throw new NotImplementedException();
    public static int ABS(int origin) => throw new NotImplementedException();
    public static float ABS(float origin) => throw new NotImplementedException();
    public static float Round(float origin, int roundCount) => throw new NotImplementedException();
    public static void Log(string text, GameObject? gameObject) { }
    public static void LogWarning(string text, GameObject? gameObject) { }
    public static void LogError(string text, GameObject? gameObject) { }
}
