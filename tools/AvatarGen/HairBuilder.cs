/*
 * Assembles hair and glasses into a single MeshBuilder. Build lays a wrapped grid over the skull,
 * with EndY giving the lower edge for each longitude, then runs tubes along the skeleton's hair
 * chains and adds side locks and glasses as the style asks. EndY and HeadShape's SkullLocal work
 * relative to the skull centre, so _h.Center is added before a point becomes a vertex. Shell,
 * locks and glasses follow the head joint rigidly, while the tails blend along their own joints.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>Builds the hair (a shell over the skull, bangs, falling back hair, tails) and glasses.</summary>
sealed class HairBuilder
{
    readonly RoleStyle _s;
    readonly HeadShape _h;
    readonly Skeleton _k;

    public HairBuilder(RoleStyle style, HeadShape head, Skeleton skeleton)
    {
        _s = style; _h = head; _k = skeleton;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and is flat outside: a quarter of the way gives 0.156, halfway
    /// gives 0.5. e0 and e1 must differ.
    /// </summary>
    static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Height (relative to the skull centre) where the hair ends at longitude lon.</summary>
    float EndY(float lon)
    {
        float a = MathF.Abs(lon);
        bool male = _s.HairStyle == HairStyle.Short;
        float front = male ? _h.EyeY + 0.046f + 0.016f * lon * lon + 0.004f * lon + 0.002f * MathF.Sin(lon * 18) : _h.EyeY + 0.03f + 0.0035f * MathF.Sin(lon * 14) + 0.012f * lon;
        float side = male ? _h.EyeY + 0.022f : _h.EyeY - 0.07f;
        float back = male ? -0.45f * _h.B : -_s.HairBackLength;
        // Pigtails change only the side height; the front and back keep the long-hair values.
        if (_s.HairStyle == HairStyle.Pigtails) side = _h.EyeY - 0.02f;
        // Longitude 0 faces forward. The edge is all front up to 0.85 rad, all side from 1.25 to
        // 1.45, and all back from 2.1. There the sum on the next line cancels down to back alone,
        // so the uneven front terms leave no step where the two ends meet at the back.
        float toSide = Smoothstep(0.85f, 1.25f, a), toBack = Smoothstep(1.45f, 2.1f, a);
        return front + (side - front) * toSide + (back - side) * toBack;
    }

    public MeshBuilder Build()
    {
        var mb = new MeshBuilder();
        int head = _k["Head"];
        var hair = _s.Hair;
        var sheen = Vector4.Lerp(hair, Vector4.One, 0.22f);
        var shade = hair * 0.72f; shade.W = 1;
        bool male = _s.HairStyle == HairStyle.Short;
        float thick = male ? 0.009f : 0.011f;
        const float latEq = -0.12f;
        // Height at which hair stops hugging the skull and hangs straight, measured at the back of
        // the head.
        float yEq = _h.SkullLocal(MathF.PI, latEq).Y;

        // Maps v from 0 at the hair's edge to 1 at the crown by distance along the surface, so
        // grid rows spread evenly over the hanging part and the skull.
        Vector3 Point(float lon, float v, out float ridge)
        {
            float end = EndY(lon);
            // The whole factor 16 makes the groove pattern repeat exactly round the head, so it
            // also matches across the seam.
            float grooves = MathF.Abs(MathF.Sin(lon * 16 + v * 2.5f));
            ridge = grooves;
            // Thickness starts at 35% at the edge and is full from v = 0.12, with up to 0.002 more
            // on the ridges.
            float grow = thick * (0.35f + 0.65f * Smoothstep(0, 0.12f, v)) + 0.002f * grooves;
            // Thins short hair towards the nape: at the back edge the factor is 0.55, and at the
            // crown it is 1.
            if (male) grow *= 0.55f + 0.45f * Smoothstep(-0.2f, 0.9f, MathF.Cos(lon) * 0.5f + v);
            float curtain = Math.Max(0, yEq - end);
            float skullArc = (MathF.PI / 2 - latEq) * _h.B;
            // When the hair ends above yEq there is no hanging part, and the arc starts at the
            // latitude of the end height. The clamp keeps Asin within its domain and away from the
            // poles.
            float startLat = curtain > 0 ? latEq : MathF.Asin(Math.Clamp(end / _h.B, -0.95f, 0.95f));
            if (curtain <= 0) skullArc = (MathF.PI / 2 - startLat) * _h.B;
            // With B = 0.1, an edge 0.19 below yEq and an arc of 0.169, v = 0.5 gives s = 0.18,
            // which is still on the hanging part.
            float s = v * (curtain + skullArc);
            if (s < curtain)
            {
                var b = _h.SkullLocal(lon, latEq, grow);
                float t = 1 - s / curtain; // 1 at the ends
                // Cubic, so the outward flick shows only near the ends and fades to nothing where
                // the hanging part meets the skull.
                float flip = 0.012f * t * t * t;
                var outward = Vector3.Normalize(new Vector3(b.X, 0, b.Z));
                var p = new Vector3(b.X * (1 - 0.06f * t), end + s, b.Z * (1 - 0.06f * t)) + outward * flip;
                return _h.Center + p;
            }
            float lat = startLat + (s - curtain) / _h.B;
            // Stopping just short of the pole keeps the last ring from collapsing into a single
            // point.
            return _h.Center + _h.SkullLocal(lon, Math.Min(lat, MathF.PI / 2 - 0.001f), grow);
        }

        mb.AddGrid(64, 26,
            (u, v) => Point((u - 0.5f) * MathF.Tau, v, out _),
            (u, v, pos) =>
            {
                // AddGrid hands the colour callback only the position, so Point runs again to
                // recover the ridge value.
                Point((u - 0.5f) * MathF.Tau, v, out float ridge);
                var c = Vector4.Lerp(shade, hair, 0.4f + 0.6f * ridge);
                // A soft highlight ring centred 0.55 B above the skull centre; the next line fades
                // it out towards the back.
                float band = MathF.Exp(-MathF.Pow((pos.Y - _h.Center.Y - 0.55f * _h.B) / 0.018f, 2));
                return Vector4.Lerp(c, sheen, band * 0.8f * MathF.Max(0, pos.Z - _h.Center.Z + 0.03f) / 0.12f) with { W = 1 };
            },
            (u, v, pos) => SkinWeights.Rigid(head), wrapU: true, inside: _h.Center);

        foreach (var chain in _k.Chains)
        {
            if (chain[0].StartsWith("Tie")) continue;
            var pts = chain.Select(_k.Position).ToList();
            // Extends the hair 0.07 beyond the last joint along the final segment, so a chain
            // needs at least two bones.
            var tip = pts[^1] + Vector3.Normalize(pts[^1] - pts[^2]) * 0.07f;
            var path = new List<Vector3>(pts) { tip };
            var joints = chain.Select(n => _k[n]).ToArray();
            bool pony = chain[0].StartsWith("Ponytail");
            float baseR = pony ? 0.02f : 0.017f;
            // Radius is 0.84 of baseR at the root, swells to about 1.23 a third of the way down
            // and tapers to 0.19 at the tip.
            BodyBuilder.Tube(mb, path, t => baseR * (0.75f + 0.6f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.3f + 0.05f))) * (1 - 0.75f * t * t),
                hair, t =>
                {
                    // With four joints and five path points, t = 0.45 gives seg = 1.8: joint 1
                    // blends into joint 2 by Smoothstep(0.5, 1, 0.8) = 0.65. Past the last joint
                    // both indices clamp to it.
                    float seg = t * (path.Count - 1);
                    int i = Math.Min(joints.Length - 1, (int)seg);
                    int next = Math.Min(joints.Length - 1, i + 1);
                    return SkinWeights.Blend(joints[i], joints[next], Smoothstep(0.5f, 1f, seg - i));
                }, 18, 24, capEnd: true, colorAt: t => Vector4.Lerp(hair, sheen, 0.3f * MathF.Exp(-MathF.Pow((t - 0.25f) / 0.1f, 2))));
            // Hair tie where the tail leaves the head.
            var along = Vector3.Normalize(pts[1] - pts[0]);
            // At 0.95 of baseR the band is wider than the tail's root, and it is rigid to the
            // first joint so that it swings with the tail.
            BodyBuilder.Tube(mb, new[] { pts[0] - along * 0.004f, pts[0] + along * 0.014f }, t => baseR * 0.95f,
                _s.OutfitA, _ => SkinWeights.Rigid(joints[0]), 16, 3, capEnd: true);
        }

        if (!male)
            foreach (var side in new[] { 1, -1 }) SideLock(mb, head, side, hair, sheen);
        if (_s.Glasses) Glasses(mb, head);
        return mb;
    }

    /// <summary>A lock of hair in front of the ear, framing the face down to the jaw.</summary>
    void SideLock(MeshBuilder mb, int head, int side, Vector4 hair, Vector4 sheen)
    {
        // Places a point by height: x follows the tapered side of the skull, and depth is a
        // fraction of its half depth C.
        Vector3 At(float y, float outward, float depth)
        {
            float x = _h.A * _h.Taper(y) * 0.92f + outward;
            return _h.Center + new Vector3(side * x, y, depth * _h.C);
        }
        float end = _h.MouthY - 0.012f - _s.HairBackLength * 0.1f;
        var path = new[]
        {
            At(_h.EyeY + 0.05f, 0.004f, 0.42f), At(_h.EyeY + 0.01f, 0.009f, 0.44f),
            At(_h.EyeY - 0.035f, 0.010f, 0.38f), At(end, 0.006f, 0.30f),
        };
        BodyBuilder.Tube(mb, path, t => 0.0085f * (1 - 0.65f * t * t), hair, _ => SkinWeights.Rigid(head), 12, 14, capEnd: true,
            colorAt: t => Vector4.Lerp(hair, sheen, 0.25f * MathF.Exp(-MathF.Pow((t - 0.2f) / 0.12f, 2))));
    }

    void Glasses(MeshBuilder mb, int head)
    {
        var frame = new Vector4(0.16f, 0.13f, 0.12f, 1);
        float ringR = 0.0185f, wire = 0.0016f;
        var centers = new List<Vector3>();
        foreach (var side in new[] { 1, -1 })
        {
            var eye = _h.EyeCenter(side);
            // FrontZ expects coordinates relative to the skull centre, hence the subtractions. The
            // extra 0.011 holds the ring clear of the face.
            var c = new Vector3(eye.X + side * 0.002f, eye.Y - 0.002f, _h.Center.Z + _h.FrontZ(eye.X - _h.Center.X, eye.Y - _h.Center.Y) + 0.011f);
            centers.Add(c);
            // A thin tube bent into an ellipse. Two of the six strips round the wire face the
            // centre c, and the other four outvote them when AddGrid picks the winding.
            mb.AddGrid(32, 6,
                (u, v) =>
                {
                    float a = u * MathF.Tau, b = v * MathF.Tau;
                    var ring = new Vector3(MathF.Cos(a) * ringR * 1.15f, MathF.Sin(a) * ringR * 0.85f, 0);
                    var n = Vector3.Normalize(ring);
                    return c + ring + (n * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b)) * wire;
                },
                (u, v, p) => frame, (u, v, p) => SkinWeights.Rigid(head), wrapU: true, inside: c);
            // Temple arm back to the ear.
            var hinge = c + new Vector3(side * ringR * 1.15f, 0.004f, -0.002f);
            var ear = _h.Center + new Vector3(side * (_h.A * _h.Taper(_h.EyeY) + 0.004f), _h.EyeY + 0.004f, -0.01f);
            BodyBuilder.Tube(mb, new[] { hinge, hinge + new Vector3(side * 0.006f, 0, -0.01f), ear }, _ => wire, frame,
                _ => SkinWeights.Rigid(head), 8, 8, capEnd: true);
        }
        // The loop above ran side 1 first, so centers[0] lies at positive x and its inner rim is
        // reached by subtracting. The bridge joins both inner rims and arches up in the middle.
        var l = centers[0] - new Vector3(ringR * 1.15f, -0.003f, 0);
        var r = centers[1] + new Vector3(ringR * 1.15f, 0.003f, 0);
        BodyBuilder.Tube(mb, new[] { l, (l + r) / 2 + new Vector3(0, 0.003f, 0.002f), r }, _ => wire, frame,
            _ => SkinWeights.Rigid(head), 8, 8, capEnd: false);
    }
}
