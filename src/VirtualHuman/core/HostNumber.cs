using System.Globalization;

namespace GM;

/// <summary>
/// A number the host sends as text. "NaN" and the infinities parse as floats but are refused: written into a
/// blendshape weight or the lip-sync smoothing factor they would poison every value computed from it afterwards.
/// </summary>
internal static class HostNumber
{
    public static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
