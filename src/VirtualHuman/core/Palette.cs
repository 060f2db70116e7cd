using Engine;

namespace GM;

/// <summary>Text colours of the debug panel and the log viewer.</summary>
internal static class Palette
{
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Red = new(1f, 0.3f, 0.3f);
    public static readonly Color White = Color.white;
}
