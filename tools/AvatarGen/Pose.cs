using System.Numerics;

namespace AvatarGen;

/// <summary>Local bone rotations. Arm poses are given as directions in chest space for the left side and mirrored.</summary>
sealed class Pose
{
    public readonly Dictionary<string, Quaternion> Rotations = new();

    public static Quaternion Euler(float x, float y, float z)
    {
        const float d = MathF.PI / 180;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * d) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * d)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * d);
    }

    public Pose Set(string bone, float x, float y, float z)
    {
        Rotations[bone] = Euler(x, y, z);
        return this;
    }

    /// <summary>One side's bone; values are for the left side, the right side takes their mirror image.</summary>
    public Pose Side(int side, string bone, float x, float y, float z) =>
        Set((side > 0 ? "Left" : "Right") + bone, x, side * y, side * z);

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        a = Vector3.Normalize(a); b = Vector3.Normalize(b);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    static Vector3 Mirror(Vector3 v, int side) => new(v.X * side, v.Y, v.Z);

    /// <summary>
    /// Points the upper arm and the forearm along the given directions (chest space, left side; x outwards, z forwards),
    /// turning each about its own length by the twist angles in degrees.
    /// </summary>
    public Pose Arm(int side, Vector3 upper, Vector3 fore, float upperTwist = 0, float foreTwist = 0)
    {
        const float d = MathF.PI / 180;
        string p = side > 0 ? "Left" : "Right";
        var rest = new Vector3(side * MathF.Sin(BodyShape.ArmSpread), -MathF.Cos(BodyShape.ArmSpread), 0);
        var du = Vector3.Normalize(Mirror(upper, side));
        var df = Vector3.Normalize(Mirror(fore, side));
        var qu = Quaternion.CreateFromAxisAngle(du, side * upperTwist * d) * FromTo(rest, du);
        var current = Vector3.Transform(rest, qu);
        var qf = Quaternion.CreateFromAxisAngle(df, side * foreTwist * d) * FromTo(current, df) * qu;
        Rotations[p + "UpperArm"] = Quaternion.Normalize(qu);
        Rotations[p + "LowerArm"] = Quaternion.Normalize(Quaternion.Inverse(qu) * qf);
        return this;
    }

    /// <summary>Curls the fingers of one hand (degrees per joint) and the thumb.</summary>
    public Pose Hand(int side, float curl, float thumb, float spread = 4, float thumbOut = 0)
    {
        float s = -side;
        string p = side > 0 ? "Left" : "Right";
        string[] f = { "Index", "Middle", "Ring", "Pinky" };
        curl -= BodyShape.RelaxedCurl;
        thumb -= BodyShape.RelaxedThumb;
        for (int i = 0; i < 4; i++)
        {
            float c = curl * (1 + 0.08f * i);
            Set(p + f[i] + "1", (i - 1.5f) * (spread - 4) * 0.5f, 0, s * c);
            Set(p + f[i] + "2", 0, 0, s * c * 1.1f);
        }
        Set(p + "Thumb1", -thumbOut, 0, s * thumb * 0.6f);
        Set(p + "Thumb2", 0, 0, s * thumb);
        return this;
    }

    public Pose Clone()
    {
        var c = new Pose();
        foreach (var kv in Rotations) c.Rotations[kv.Key] = kv.Value;
        return c;
    }

    public Pose With(Action<Pose> change)
    {
        var c = Clone();
        change(c);
        return c;
    }
}
