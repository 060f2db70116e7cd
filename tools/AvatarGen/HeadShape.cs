using System.Numerics;

namespace AvatarGen;

/// <summary>
/// The skull as a tapered superellipsoid with soft bumps (nose, cheeks, chin) and dents (eye sockets),
/// and where the face features sit on it. Local coordinates are relative to <see cref="Center"/>.
/// </summary>
sealed class HeadShape
{
    readonly RoleStyle _s;
    public readonly float A, B, C, N;

    public HeadShape(RoleStyle style, BodyShape body)
    {
        _s = style;
        // Stylised: a slightly large, round head reads friendlier at phone size.
        A = style.HeadWidth * 1.12f; B = style.HeadHeight * 1.03f; C = style.HeadDepth * 1.1f; N = style.Boxiness;
        Center = new Vector3(0, body.NeckBaseY + 0.035f + B * 0.8f, 0.012f);
        EyeY = -0.08f * B;
        MouthY = -0.55f * B;
        NoseY = -0.31f * B;
    }

    public Vector3 Center { get; }
    public float EyeY { get; }
    public float MouthY { get; }
    public float NoseY { get; }
    public float EyeRadius => _s.EyeRadius * 1.15f;
    public float EyeSpacing => _s.EyeSpacing * 1.1f;
    public float MouthWidth => _s.MouthWidth * 1.08f;
    public Vector3 Pivot => Center + new Vector3(0, -0.62f * B, -0.035f);
    public Vector3 JawPivot => Center + new Vector3(0, -0.30f * B, -0.02f);

    public float Taper(float y) => 1 - _s.JawTaper * MathF.Pow(Math.Max(0, -y / B), 1.7f);

    static float Gauss(float x, float y, float cx, float cy, float sx, float sy)
    {
        float dx = (x - cx) / sx, dy = (y - cy) / sy;
        return MathF.Exp(-(dx * dx + dy * dy));
    }

    /// <summary>Forward displacement of the face surface at (x, y).</summary>
    public float Relief(float x, float y)
    {
        float e = EyeSpacing;
        float nose = 0.011f * Gauss(x, y, 0, NoseY + 0.004f, 0.0075f, 0.016f) + 0.004f * Gauss(x, y, 0, NoseY - 0.004f, 0.011f, 0.007f);
        float bridge = 0.004f * Gauss(x, y, 0, EyeY, 0.006f, 0.02f);
        float sockets = -0.005f * (Gauss(x, y, e, EyeY, 0.014f, 0.012f) + Gauss(x, y, -e, EyeY, 0.014f, 0.012f));
        float brow = 0.0025f * (Gauss(x, y, e, EyeY + 0.022f, 0.02f, 0.008f) + Gauss(x, y, -e, EyeY + 0.022f, 0.02f, 0.008f));
        float cheeks = 0.003f * (Gauss(x, y, 0.042f, MouthY + 0.022f, 0.018f, 0.016f) + Gauss(x, y, -0.042f, MouthY + 0.022f, 0.018f, 0.016f));
        float mouth = 0.0035f * Gauss(x, y, 0, MouthY, 0.024f, 0.012f);
        float chin = 0.004f * Gauss(x, y, 0, -0.86f * B, 0.018f, 0.012f);
        return nose + bridge + sockets + brow + cheeks + mouth + chin;
    }

    /// <summary>Skull point in the direction (lon, lat); lon 0 faces forward.</summary>
    public Vector3 SkullLocal(float lon, float lat, float grow = 0)
    {
        var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
        float a = A + grow, b = B + grow, c = C + grow;
        float sum = MathF.Pow(MathF.Abs(d.X / a), N) + MathF.Pow(MathF.Abs(d.Y / b), N) + MathF.Pow(MathF.Abs(d.Z / c), N);
        var p = d * MathF.Pow(sum, -1 / N);
        if (p.Z < 0 && p.Y > -0.3f * b) p.Z *= 1.06f;      // fuller back of the head
        p.X *= Taper(p.Y);
        if (p.Z < 0 && p.Y < -0.3f * b) p.Z *= 1 - 0.25f * Math.Clamp((-p.Y / b - 0.3f) / 0.6f, 0, 1); // narrower behind the jaw
        float front = Math.Clamp((p.Z / c - 0.35f) / 0.35f, 0, 1);
        p.Z += Relief(p.X, p.Y) * front * front * (3 - 2 * front);
        return p;
    }

    /// <summary>Depth of the face surface at (x, y) in local coordinates.</summary>
    public float FrontZ(float x, float y)
    {
        float x0 = x / Taper(y);
        float inner = 1 - MathF.Pow(MathF.Abs(x0 / A), N) - MathF.Pow(MathF.Abs(y / B), N);
        float z = C * MathF.Pow(Math.Max(inner, 1e-6f), 1 / N);
        return z + Relief(x, y);
    }

    public Vector3 OnFace(float x, float y, float lift) => Center + new Vector3(x, y, FrontZ(x, y) + lift);

    public Vector3 EyeCenter(int side)
    {
        float x = side * EyeSpacing;
        return Center + new Vector3(x, EyeY, FrontZ(x, EyeY) - 0.5f * EyeRadius);
    }
}
