using System.Numerics;

namespace AvatarGen;

/// <summary>Measurements of the upper body: torso cross-sections by height, and the arm and hand joints.</summary>
sealed class BodyShape
{
    readonly RoleStyle _style;
    readonly float _h, _sx;

    public BodyShape(RoleStyle style)
    {
        _style = style;
        _h = style.Height;
        _sx = style.ShoulderWidth / 0.36f;
        // Well below the frame of the big view: the figure runs out of the picture instead of ending in mid-air.
        BottomY = 0.4f * _h;
        ShoulderY = 1.375f * _h;
        NeckBaseY = 1.44f * _h;
    }

    public float BottomY { get; }
    public float ShoulderY { get; }
    public float NeckBaseY { get; }
    public float NeckRadius => (_style.Male ? 0.056f : 0.048f) * _sx;
    public float UpperArmLength => 0.27f * _h;
    public float ForearmLength => 0.245f * _h;
    public float ArmRadius => (_style.Male ? 0.046f : 0.040f) * _sx;
    public const float ArmSpread = 0.20f; // radians from the vertical in bind pose
    public const float RelaxedCurl = 24;   // degrees per finger joint in bind pose
    public const float RelaxedThumb = 14;

    static float Smooth(float a, float b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        t = t * t * (3 - 2 * t);
        return a + (b - a) * t;
    }

    static float Keys(float y, (float y, float v)[] keys)
    {
        if (y <= keys[0].y) return keys[0].v;
        for (int i = 1; i < keys.Length; i++)
            if (y <= keys[i].y) return Smooth(keys[i - 1].v, keys[i].v, (y - keys[i - 1].y) / (keys[i].y - keys[i - 1].y));
        return keys[^1].v;
    }

    /// <summary>Half width, half depth and centre depth of the torso at height y (up to the neck base).</summary>
    public (float w, float d, float z) Section(float y)
    {
        float h = _h, female = _style.Male ? 0 : 1;
        var widths = new[]
        {
            (0.86f * h, (0.150f + 0.012f * female) * _sx), (1.06f * h, (0.128f - 0.006f * female) * _sx),
            (1.24f * h, 0.150f * _sx), (ShoulderY - 0.03f, 0.172f * _sx),
        };
        var depths = new[]
        {
            (0.86f * h, 0.098f), (1.06f * h, 0.084f), (1.22f * h, 0.098f + 0.012f * female), (1.30f * h, 0.092f), (ShoulderY, 0.074f),
        };
        float w = Keys(y, widths), d = Keys(y, depths), z = Keys(y, new[] { (0.9f * h, 0f), (1.22f * h, 0.008f * female), (ShoulderY, -0.01f) });
        if (y > ShoulderY - 0.03f)
        {
            // Rounded shoulders falling to the neck.
            float s = Math.Clamp((y - (ShoulderY - 0.03f)) / (NeckBaseY - (ShoulderY - 0.03f)), 0, 1);
            float round = MathF.Sqrt(1 - s * s);
            w = NeckRadius + (0.172f * _sx - NeckRadius) * round;
            d = NeckRadius + (0.074f - NeckRadius) * MathF.Sqrt(1 - s * s * s);
            z = -0.01f * (1 - s) - 0.012f * s;
        }
        return (w, d, z);
    }

    /// <summary>A point on the torso surface; angle 0 faces forward (+Z), positive angles turn towards +X.</summary>
    public Vector3 TorsoPoint(float y, float angle, float offset)
    {
        var (w, d, z) = Section(y);
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        const float e = 2.0f / 2.6f;
        float x = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), e) * (w + offset);
        float zz = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e) * (d + offset);
        return new Vector3(x, y, z + zz);
    }

    public Vector3 ShoulderJoint(int side) => new(side * (0.172f * _sx - 0.035f), ShoulderY - 0.03f, -0.015f);

    public Vector3 ArmDirection(int side) => new(side * MathF.Sin(ArmSpread), -MathF.Cos(ArmSpread), 0);

    public Vector3 Elbow(int side) => ShoulderJoint(side) + ArmDirection(side) * UpperArmLength;

    public Vector3 Wrist(int side) => Elbow(side) + ArmDirection(side) * ForearmLength;

    public float HandScale => (_style.Male ? 0.94f : 0.84f) * _h;

    /// <summary>Root joint, middle joint and tip of a finger. The palm faces the body; fingers lie along the arm.</summary>
    public (Vector3 root, Vector3 mid, Vector3 tip) Finger(int side, string finger)
    {
        var dir = ArmDirection(side);
        var inward = new Vector3(-side * MathF.Cos(ArmSpread), -MathF.Sin(ArmSpread) * side * side, 0); // towards the palm side
        float k = HandScale;
        var wrist = Wrist(side);
        if (finger == "Thumb")
        {
            var root = wrist + dir * 0.025f * k + new Vector3(0, 0, 0.022f * k) + inward * 0.008f * k;
            var tdir = Vector3.Normalize(dir * 0.8f + new Vector3(0, 0, 0.45f) + inward * 0.35f);
            return (root, root + tdir * 0.035f * k, root + tdir * 0.062f * k);
        }
        int i = Array.IndexOf(Skeleton.Fingers, finger) - 1; // 0 index .. 3 pinky
        float across = (0.019f - i * 0.0125f) * k;
        float[] lengths = { 0.070f, 0.078f, 0.073f, 0.058f };
        var r = wrist + dir * (0.088f - Math.Abs(i - 1.3f) * 0.004f) * k + new Vector3(0, 0, across);
        float len = lengths[i] * k;
        // Bind pose has the fingers in their relaxed curl, so a resting hand needs no finger keys.
        Vector3 Bent(float degrees) => dir * MathF.Cos(degrees * MathF.PI / 180) + inward * MathF.Sin(degrees * MathF.PI / 180);
        var mid = r + Bent(RelaxedCurl) * len * 0.55f;
        return (r, mid, mid + Bent(RelaxedCurl * 2.1f) * len * 0.45f);
    }

    public float FingerRadius(string finger) => (finger == "Thumb" ? 0.0095f : finger == "Pinky" ? 0.0068f : 0.0078f) * HandScale;

    /// <summary>Tie knot and the two joints below it, resting on the shirt front.</summary>
    public IReadOnlyList<Vector3> TiePoints()
    {
        var pts = new List<Vector3>();
        // The knot sits in the collar's opening at the base of the neck.
        float knot = NeckBaseY - 0.028f;
        foreach (var y in new[] { knot, knot - 0.11f * _h, knot - 0.22f * _h })
            pts.Add(TorsoPoint(y, 0, 0.016f));
        return pts;
    }
}
