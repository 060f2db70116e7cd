/*
 * Turns one FaceParams into a face mesh made of separate grids, each given by callbacks for
 * position, colour and joint weights. Grid sizes and the order of the parts do not depend on the
 * parameters, so a vertex index means the same point in each build; Avatar.FaceTargets subtracts
 * builds index by index and relies on that. The lip outline functions are shared: Skull uses them
 * to sink the skin behind the mouth, and Mouth uses them to place lips, teeth and tongue, so a
 * change to them moves both together.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>Builds the face mesh (skull, ears, eyes, lids, brows, lips, mouth inside) for one set of face controls.</summary>
sealed class FaceBuilder
{
    readonly RoleStyle _s;
    readonly HeadShape _h;
    readonly Skeleton _k;
    readonly int _head, _jaw;

    public FaceBuilder(RoleStyle style, HeadShape head, Skeleton skeleton)
    {
        _s = style; _h = head; _k = skeleton;
        _head = skeleton["Head"]; _jaw = skeleton["Jaw"];
    }

    /// <summary>
    /// Clamps t, which Vector4.Lerp does not do, so summed weights such as cheek plus nose blush
    /// cannot overshoot the second colour.
    /// </summary>
    static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
    /// <summary>
    /// The edges may be given high to low, which turns the ramp round: it is then 0 above e0 and 1
    /// below e1. They must differ, as their difference is the divisor.
    /// </summary>
    static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public MeshBuilder Build(FaceParams p)
    {
        var mb = new MeshBuilder();
        Skull(mb, p);
        foreach (var side in new[] { 1, -1 })
        {
            Ear(mb, side);
            Eye(mb, side);
            Lids(mb, side, p);
            Brow(mb, side, p);
        }
        Mouth(mb, p);
        return mb;
    }

    /// <summary>
    /// Share of the jaw's movement a skull point takes, from 0 to 1: a product of three fades, so a
    /// point outside any one of them stays still. Downwards it runs from 2 mm above the mouth line
    /// to 10 mm below; 4 mm below gives t = 0.006 / 0.012 = 0.5 and a fade of 0.5. Skull uses it
    /// for both the shape and the jaw joint's weight.
    /// </summary>
    float ChinWeight(Vector3 local)
    {
        float below = Smoothstep(_h.MouthY + 0.002f, _h.MouthY - 0.010f, local.Y);
        float across = 1 - Smoothstep(0.45f * _h.A, 0.9f * _h.A, MathF.Abs(local.X));
        float front = Smoothstep(-0.1f * _h.C, 0.6f * _h.C, local.Z);
        return below * across * front;
    }

    void Skull(MeshBuilder mb, FaceParams p)
    {
        var skin = _s.Skin;
        var blush = new Vector4(0.96f, 0.55f, 0.55f, 1);
        mb.AddGrid(48, 36,
            (u, v) =>
            {
                var l = _h.SkullLocal((u - 0.5f) * MathF.Tau, (v - 0.5f) * MathF.PI);
                // Taken before the point is moved, so the drop, the backward slide and the
                // sideways shift below share one weight. With Jaw 0.017 and full weight the chin
                // goes 17 mm down and 4.25 mm back.
                float chin = ChinWeight(l);
                l.Y -= p.Jaw * chin;
                l.Z -= p.Jaw * 0.25f * chin;
                // Smiling lifts the cheeks.
                float cheek = MathF.Exp(-MathF.Pow((MathF.Abs(l.X) - 0.04f) / 0.02f, 2) - MathF.Pow((l.Y - _h.MouthY - 0.018f) / 0.018f, 2));
                l.Y += p.Smile * 0.0045f * cheek * (l.Z > 0 ? 1 : 0);
                l.Z += p.Smile * 0.0030f * cheek * (l.Z > 0 ? 1 : 0);
                l.X += p.Shift * 0.3f * chin;
                // Skin inside the lip outline steps back so the lips, teeth and mouth inside show in front of it.
                float across = (l.X - p.Shift) / W(p);
                if (MathF.Abs(across) < 1 && l.Z > 0)
                {
                    // Grows from 0 on the outer lip edge to 1 at 3 mm inside it, so the skin meets
                    // the lips without a step. The fourth power below fades the recess at the
                    // corners: halfway out it is still 0.009 × 0.9375, about 8.4 mm.
                    float inside = Smoothstep(0, 0.003f, UpperOuter(p, across) - l.Y) * Smoothstep(0, 0.003f, l.Y - LowerOuter(p, across));
                    l.Z -= 0.009f * inside * (1 - MathF.Pow(across, 4));
                }
                return _h.Center + l;
            },
            (u, v, pos) =>
            {
                var l = pos - _h.Center;
                float cheek = MathF.Exp(-MathF.Pow((MathF.Abs(l.X) - 0.045f) / 0.018f, 2) - MathF.Pow((l.Y - _h.MouthY - 0.026f) / 0.016f, 2));
                float nose = MathF.Exp(-MathF.Pow(l.X / 0.008f, 2) - MathF.Pow((l.Y - _h.NoseY + 0.002f) / 0.008f, 2)) * 0.4f;
                return Mix(skin, blush, (cheek * _s.Blush + nose * _s.Blush) * (l.Z > 0 ? 1 : 0));
            },
            (u, v, pos) => SkinWeights.Blend(_head, _jaw, ChinWeight(pos - _h.Center) * 0.7f),
            wrapU: true, inside: _h.Center);
    }

    void Ear(MeshBuilder mb, int side)
    {
        float y = _h.EyeY - 0.012f;
        // The centre lies 2 mm within the skull's half width at this height, so the ear is rooted
        // in the head and leaves no gap.
        var c = _h.Center + new Vector3(side * (_h.A * _h.Taper(y) - 0.002f), y, -0.008f);
        var inner = Vector4.Lerp(_s.Skin, new Vector4(0.85f, 0.5f, 0.5f, 1), 0.25f);
        mb.AddGrid(16, 10,
            (u, v) =>
            {
                float lon = u * MathF.Tau, lat = (v - 0.5f) * MathF.PI;
                var d = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                var q = new Vector3(d.X * 0.011f, d.Y * 0.027f, d.Z * 0.017f);
                q.X += side * 0.006f * (1 - MathF.Abs(d.Y)); // ears stand off the skull a little
                return c + q;
            },
            (u, v, pos) => pos.X * side > c.X * side + 0.004f ? _s.Skin : inner,
            (u, v, pos) => SkinWeights.Rigid(_head), wrapU: true, inside: c);
    }

    void Eye(MeshBuilder mb, int side)
    {
        var center = _h.EyeCenter(side);
        float r = _h.EyeRadius;
        int joint = _k[side > 0 ? "LeftEye" : "RightEye"];
        // An iris of about half the eyeball's angular size leaves white on both sides of it in the lid opening.
        const float pupil = 0.19f, iris = 0.5f;
        // Rings at the colour boundaries keep the iris round and crisp.
        float[] rings = { 0, 0.5f * pupil, pupil, pupil + 0.02f, 0.34f, 0.44f, iris, iris + 0.03f, 0.8f, 1.15f, 1.6f, 2.2f, MathF.PI };
        var white = new Vector4(0.98f, 0.97f, 0.96f, 1);
        // Scaling the colour scales its alpha too, so W is set back to 1; the same holds for
        // irisLight.
        var irisDark = _s.Iris * 0.75f; irisDark.W = 1;
        var irisLight = Vector4.Min(Vector4.One, _s.Iris * 1.45f + new Vector4(0.06f, 0.06f, 0.06f, 0)); irisLight.W = 1;
        var dark = new Vector4(0.05f, 0.04f, 0.05f, 1);
        mb.AddGrid(28, rings.Length - 1,
            (u, v) =>
            {
                // Rounding recovers the ring index from v; plain truncation could land one ring
                // too low when the product comes out just under a whole number.
                float a = rings[(int)MathF.Round(v * (rings.Length - 1))], b = u * MathF.Tau;
                return center + r * new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a));
            },
            (u, v, pos) =>
            {
                int ring = (int)MathF.Round(v * (rings.Length - 1));
                float a = rings[ring];
                if (a <= pupil) return dark;
                if (a < 0.34f) return irisDark;
                if (a < 0.45f) return irisLight;
                if (a <= iris) return Vector4.Lerp(irisDark, dark, 0.5f);
                return white;
            },
            (u, v, pos) => SkinWeights.Rigid(joint), wrapU: true, inside: center);
        // Catch light.
        var spot = center + r * 1.004f * Vector3.Normalize(new Vector3(-0.28f, 0.3f, 0.92f));
        mb.AddGrid(10, 2,
            (u, v) => spot + v * 0.0022f * new Vector3(MathF.Cos(u * MathF.Tau), MathF.Sin(u * MathF.Tau), 0),
            (u, v, pos) => Vector4.One, (u, v, pos) => SkinWeights.Rigid(joint), wrapU: true, inside: center);
    }

    /// <summary>
    /// Lays both lids on spheres a little larger than the eye, with th as the angle sideways and
    /// lat as the angle up, both in radians. The upper lid has the larger radius, 1.13 to 1.17
    /// against 1.10, so it passes in front of the lower one when they overlap in a blink.
    /// </summary>
    void Lids(MeshBuilder mb, int side, FaceParams p)
    {
        var center = _h.EyeCenter(side);
        float r = _h.EyeRadius;
        var lidSkin = Vector4.Lerp(_s.Skin, new Vector4(0.8f, 0.55f, 0.55f, 1), 0.12f);
        var lash = new Vector4(0.10f, 0.07f, 0.07f, 1);
        const float span = 1.75f;
        // The span of 1.75 goes past a quarter turn, where the cosine is negative; Max keeps it at
        // 0 because a fractional power of a negative number is NaN. The last term lifts the outer
        // corner, where th * side is positive.
        float Upper(float th) => 0.50f * MathF.Pow(MathF.Max(0, MathF.Cos(th)), 0.7f) + 0.07f * th * side;
        float Lower(float th) => -0.52f * MathF.Pow(MathF.Max(0, MathF.Cos(th)), 0.9f) + 0.05f * th * side;
        float Closed(float th) => Lower(th) - 0.06f;
        float smileLower = 0.14f * p.Smile;

        // Upper lid: from its edge over the top of the eye; the first rows form the lash line.
        mb.AddGrid(22, 9,
            (u, v) =>
            {
                float th = (u - 0.5f) * 2 * span;
                // At Blink 1 the edge lands on Closed, -0.58 at the middle, while the lower lid
                // rises to -0.47, so the two overlap by 0.11 and no eye shows between them.
                float edge = Upper(th) + (Closed(th) - Upper(th)) * p.Blink - 0.05f * p.Smile;
                // Both branches give edge + 0.06 at v = 0.2, so the lid has no tear there. At v =
                // 1 edge cancels out and leaves 1.41, so the far rim stays put while the lid
                // closes.
                float lat = v < 0.2f ? edge + v * 0.3f : edge + 0.06f + (1.35f - edge) * (v - 0.2f) / 0.8f;
                float rad = r * (v < 0.12f ? 1.17f : 1.13f) + (v < 0.12f ? 0.0008f * MathF.Max(0, th * side) : 0);
                return center + rad * new Vector3(MathF.Cos(lat) * MathF.Sin(th), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(th));
            },
            (u, v, pos) => v < 0.25f ? lash : lidSkin,
            (u, v, pos) => SkinWeights.Rigid(_head), inside: center);

        // Lower lid.
        mb.AddGrid(22, 6,
            (u, v) =>
            {
                float th = (u - 0.5f) * 2 * span;
                float edge = Lower(th) + smileLower * MathF.Cos(th) + 0.05f * p.Blink;
                // As in the upper lid, edge cancels at v = 1: the far rim rests at -1.35 whatever
                // the expression.
                float lat = edge - (1.35f + edge) * v;
                float rad = r * 1.10f;
                return center + rad * new Vector3(MathF.Cos(lat) * MathF.Sin(th), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(th));
            },
            (u, v, pos) => v < 0.15f ? Vector4.Lerp(lidSkin, lash, 0.35f) : lidSkin,
            (u, v, pos) => SkinWeights.Rigid(_head), inside: center);
    }

    void Brow(MeshBuilder mb, int side, FaceParams p)
    {
        float r = _h.EyeRadius;
        var browColor = _s.Hair * 0.75f; browColor.W = 1;
        // Starts from the height of the open upper lid's middle edge, at angle 0.5 on the 1.13
        // sphere, and adds 10 mm, so the brow follows a change of eye radius.
        float baseY = _h.EyeY + r * 1.13f * MathF.Sin(0.5f) + 0.010f + (_s.Male ? 0 : 0.002f);
        float thick = _s.Male ? 0.0058f : 0.0046f;
        mb.AddGrid(20, 4,
            (u, v) =>
            {
                // u runs from the nose outwards, from 15 mm inside the eye spacing to 21 mm
                // outside it.
                float x = side * (_h.EyeSpacing - 0.015f + u * 0.036f);
                float arch = 0.0045f * MathF.Sin(MathF.PI * MathF.Pow(u, 0.75f)) - 0.002f * u;
                // Brows lifts the inner end more than the outer one: 7 mm at u = 0, 5.5 mm at u =
                // 1.
                float raise = p.Brows * (0.0055f + 0.0015f * (1 - u)) + p.Smile * 0.001f;
                // Tapers from full thickness at the nose to 0.55 × 0.7 = 0.385 of it at the outer
                // tip.
                float t = thick * (0.55f + 0.45f * MathF.Sqrt(1 - u)) * (1 - 0.3f * u * u);
                float y = baseY + arch + raise + (v - 0.5f) * t;
                // Well clear of the skin's flat facets, which would cut into a brow laid on the curved surface.
                return _h.OnFace(x, y, 0.0018f + 0.0010f * MathF.Sin(MathF.PI * v));
            },
            (u, v, pos) => browColor,
            (u, v, pos) => SkinWeights.Rigid(_head), inside: _h.Center);
    }

    // Mouth: lips over a dark mouth inside with teeth and tongue, all laid just in front of the face surface.
    float W(FaceParams p) => _h.MouthWidth * p.Width * (1 - 0.28f * p.Pucker) * (1 + 0.06f * p.Smile);
    /// <summary>
    /// The fourth power leaves the middle nearly flat and bends the corners: at full smile they
    /// rise 7.3 mm while the middle sinks 0.8 mm.
    /// </summary>
    float Curve(FaceParams p, float s) => (0.0013f + 0.0068f * p.Smile) * s * s * s * s - 0.0008f * p.Smile;
    /// <summary>
    /// Share of the opening at s: 1 in the middle and 0 at the corners, so the inner lip edges meet
    /// there. Pucker lowers the exponent from 0.9 to 0.5, which makes the outline an ellipse.
    /// </summary>
    float OpenShape(FaceParams p, float s) => MathF.Pow(Math.Max(0, 1 - s * s), 0.9f - 0.4f * p.Pucker);
    /// <summary>
    /// The upper lip takes 35% of the opening and the lower one 65%: LipOpen 0.022 moves them 7.7
    /// mm up and 14.3 mm down at the middle.
    /// </summary>
    float UpperInner(FaceParams p, float s) => _h.MouthY + (0.35f * p.LipOpen + p.UpperRaise) * OpenShape(p, s) + Curve(p, s);
    float LowerInner(FaceParams p, float s) => _h.MouthY - 0.65f * p.LipOpen * OpenShape(p, s) + Curve(p, s) + 0.0018f * p.LowerTuck * OpenShape(p, s);
    /// <summary>
    /// Lip height at s, falling to 0 at the corners so that inner and outer outlines close
    /// together. The upper lip gets two peaks at |s| = 0.28 and a dip in the middle.
    /// </summary>
    float Thick(FaceParams p, bool upper, float s)
    {
        float g = MathF.Sqrt(Math.Max(0, 1 - s * s));
        float baseT = upper ? 0.0060f : 0.0078f;
        if (upper) baseT *= 1 + 0.18f * MathF.Exp(-MathF.Pow((MathF.Abs(s) - 0.28f) / 0.18f, 2)) - 0.12f * MathF.Exp(-MathF.Pow(s / 0.09f, 2));
        return baseT * MathF.Pow(g, upper ? 0.7f : 0.55f) * (1 + 0.3f * p.Pucker) * (1 - 0.3f * p.Press) * (upper ? 1 : 1 - 0.25f * p.LowerTuck);
    }
    float UpperOuter(FaceParams p, float s) => UpperInner(p, s) + Thick(p, true, s);
    float LowerOuter(FaceParams p, float s) => LowerInner(p, s) - Thick(p, false, s);

    /// <summary>
    /// Parts are layered by their distance from the face surface: at rest the cavity is at 0.4 mm,
    /// the tongue at 0.6, the teeth at 0.7 and 0.9, and the lips start at 1.5. Keep that order when
    /// changing an offset, or a hidden part comes through the one before it.
    /// </summary>
    void Mouth(MeshBuilder mb, FaceParams p)
    {
        float w = W(p), w0 = _h.MouthWidth;
        var lips = _s.Lips;
        var lipsEdge = Vector4.Lerp(lips, _s.Skin, 0.55f);
        var lipsInside = Vector4.Lerp(lips, new Vector4(0.35f, 0.08f, 0.1f, 1), 0.45f);
        var teeth = new Vector4(0.97f, 0.95f, 0.9f, 1);
        var tongue = new Vector4(0.82f, 0.42f, 0.45f, 1);
        var cavity = new Vector4(0.30f, 0.07f, 0.09f, 1);
        var throat = new Vector4(0.12f, 0.02f, 0.04f, 1);
        int upperJoint = _head;
        float forward = 0.0045f * p.Pucker + 0.001f * p.Press;

        // Keep something that sits inside the mouth between the outer lip edges at its position.
        float InsideY(float x, float y)
        {
            float s = Math.Clamp((x - p.Shift) / w, -0.999f, 0.999f);
            return Math.Clamp(y, LowerOuter(p, s) + 0.0008f, UpperOuter(p, s) - 0.0008f);
        }
        // Stops at 0.9 of the mouth's half width because the lip outlines converge at the corners,
        // and Math.Clamp in InsideY throws once its two margins cross. For "ou" w is 0.432 × w0,
        // so the upper teeth end at 0.389 × w0 rather than 0.8.
        float InsideX(float s, float extent) => p.Shift + s * Math.Min(extent, 0.9f * w);

        // Mouth inside.
        mb.AddGrid(20, 5,
            (u, v) =>
            {
                float s = (u - 0.5f) * 2 * 0.98f;
                // With the mouth closed both inner edges coincide and this sheet has no height;
                // its vertices are still needed, as the open shapes spread them apart.
                float y = UpperInner(p, s) + (LowerInner(p, s) - UpperInner(p, s)) * v;
                float x = p.Shift + s * w;
                return _h.OnFace(x, y, 0.0004f);
            },
            (u, v, pos) => Mix(cavity, throat, (1 - MathF.Abs(u - 0.5f) * 2) * MathF.Sin(MathF.PI * v)),
            (u, v, pos) => SkinWeights.Blend(_head, _jaw, v * 0.8f), inside: _h.Center);

        // Upper teeth ride with the skull, lower teeth with the jaw.
        foreach (var upper in new[] { true, false })
        {
            mb.AddGrid(14, 2,
                (u, v) =>
                {
                    float s = (u - 0.5f) * 2;
                    float x = InsideX(s, (upper ? 0.8f : 0.72f) * w0);
                    // The factor 0.9 leaves about 0.32 at the ends, so the outermost teeth keep
                    // some height.
                    float g = MathF.Sqrt(1 - s * s * 0.9f);
                    float top = upper ? _h.MouthY + 0.0022f : _h.MouthY + 0.0004f - p.Jaw;
                    float bottom = upper ? _h.MouthY - 0.0026f * g : _h.MouthY - 0.0024f * g - p.Jaw;
                    float y = InsideY(x, top + (bottom - top) * v);
                    // LowerTuck moves the upper teeth out to 4.9 mm while the lower lip is drawn
                    // back below, so the teeth show over the lip.
                    return _h.OnFace(x, y, upper ? 0.0009f + 0.004f * p.LowerTuck : 0.0007f);
                },
                (u, v, pos) => Vector4.Lerp(teeth, cavity, 0.25f * MathF.Pow(MathF.Abs(u - 0.5f) * 2, 3)),
                (u, v, pos) => SkinWeights.Rigid(upper ? upperJoint : _jaw), inside: _h.Center);
        }

        // Tongue.
        mb.AddGrid(12, 5,
            (u, v) =>
            {
                float s = (u - 0.5f) * 2;
                float x = InsideX(s * MathF.Sqrt(1 - 0.6f * v * v), 0.62f * w0);
                float baseY = _h.MouthY - 0.003f - p.Jaw;
                float height = 0.0035f + 0.006f * p.TongueUp + 0.004f * p.TongueOut;
                float y = InsideY(x, baseY + height * v * (1 - 0.5f * s * s));
                // TongueOut brings the tongue to 1.5 mm, in front of the upper teeth at 0.9.
                return _h.OnFace(x, y, 0.0006f + 0.0009f * p.TongueOut);
            },
            (u, v, pos) => Vector4.Lerp(tongue * 0.8f, tongue, v) with { W = 1 },
            (u, v, pos) => SkinWeights.Rigid(_jaw), inside: _h.Center);

        // Lips: rows run from inside the mouth (rolled in) over the lip to its outer edge on the skin.
        foreach (var upper in new[] { true, false })
        {
            float bulge = upper ? 0.0032f : 0.0042f;
            mb.AddGrid(22, 8,
                (u, v) =>
                {
                    float s = (u - 0.5f) * 2;
                    float g = MathF.Sqrt(Math.Max(0, 1 - s * s));
                    float inner = upper ? UpperInner(p, s) : LowerInner(p, s);
                    float outer = upper ? UpperOuter(p, s) : LowerOuter(p, s);
                    // Maps v = 0, 0.2 and 1 to t = -0.25, 0 and 1. The colour callback repeats
                    // this formula, so change both together.
                    float t = v * 1.25f - 0.25f; // below 0: the roll into the mouth
                    float y = t < 0 ? inner : inner + (outer - inner) * t;
                    // Below 0 the row keeps its height and only sinks, to -0.5 mm at the end,
                    // which hides the lip's rim behind the cavity. Above 0 the sine makes the
                    // bulge, and the cubic term takes off 2 mm at the outer edge to bring it down
                    // near the skin.
                    float lift = t < 0
                        ? 0.0015f + t * 0.008f
                        : 0.0015f + bulge * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1, t * 0.92f + 0.04f)), 0.8f) * (0.35f + 0.65f * g) - 0.002f * t * t * t;
                    lift += forward * g * g;
                    if (!upper) lift -= 0.0042f * p.LowerTuck * g;
                    float x = p.Shift + s * w * (1 + (upper ? 0.0f : -0.02f) * t);
                    return _h.OnFace(x, y, lift);
                },
                (u, v, pos) =>
                {
                    float t = v * 1.25f - 0.25f;
                    return t < 0 ? lipsInside : t > 0.8f ? Mix(lips, lipsEdge, (t - 0.8f) / 0.2f) : lips;
                },
                (u, v, pos) => upper ? SkinWeights.Rigid(_head) : SkinWeights.Blend(_head, _jaw, 0.8f),
                inside: _h.Center);
        }
    }
}
