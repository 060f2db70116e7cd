/*
 * Converts between degrees per axis and quaternions. FromQuaternion reads the angles from the
 * entries of the equivalent rotation matrix and passes them through Wrap, so a round trip keeps
 * the rotation but not always the numbers: (120, 0, 0) comes back as about (60, 180, 180).
 */
using System.Numerics;

namespace Engine;

/// <summary>Euler angles in degrees, applied about z, then x, then y; read back in [0, 360).</summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float r02 = 2 * (q.X * q.Z + q.W * q.Y), r22 = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        float r10 = 2 * (q.X * q.Y + q.W * q.Z), r11 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
        float r12 = 2 * (q.Y * q.Z - q.W * q.X);
        float r00 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z), r20 = 2 * (q.X * q.Z - q.W * q.Y);
        // Rounding can push the sine slightly past 1, for which Asin would return NaN.
        float sx = Math.Clamp(-r12, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Within about 0.26 degrees of x = ±90, y and z turn about the same axis and only
            // their combination is known. All of it goes to y: (90, 30, 10) reads back as about
            // (90, 20, 0).
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 can round to 360 itself, so values this close become 0.
        return a >= 359.9999f ? 0 : a;
    }
}
