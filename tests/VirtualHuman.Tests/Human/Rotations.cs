using System.Numerics;

namespace VirtualHuman.Tests.Human;

internal static class Rotations
{
    /// <summary>The angle between two rotations in degrees, 0 to 180 (a quaternion and its negation are the same turn).</summary>
    public static float Angle(Quaternion a, Quaternion b) =>
        MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f)) * 2f * 180f / MathF.PI;
}
