/*
 * Builds the character's skin, clothing and tie as skinned grids, each vertex getting its
 * position, colour and joint weights from small functions of the grid coordinates u and v. Skin
 * lays down the neck, upper chest, arms and hands, while Garment wraps a shell round the torso and
 * adds sleeves, a collar and a tie where asked. Both take the torso surface from
 * BodyShape.TorsoPoint and share TorsoWeights, Arm and ArmWeights, so cloth and the skin under it
 * bend alike and differ mainly by an offset. A public call makes its own MeshBuilder, and the
 * private helpers append to the one they are handed.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>What one piece of clothing over the torso looks like.</summary>
sealed record Garment(Vector4 Color, Vector4 Trim, float Offset, float SleeveEnd, float BottomY, float NeckDrop, float VDepth,
    float OpenTop = 0, float OpenBottom = 0, bool Collar = false, float ShoulderPad = 0);

/// <summary>Builds the skin (neck, arms, hands), outfits, coats and ties as skinned meshes over one skeleton.</summary>
sealed class BodyBuilder
{
    readonly RoleStyle _s;
    readonly BodyShape _b;
    readonly HeadShape _h;
    /// <summary>
    /// Joint numbers in the weights are looked up here by name, so a finished mesh fits only a
    /// skeleton with the same joint order.
    /// </summary>
    readonly Skeleton _k;

    public BodyBuilder(RoleStyle style, BodyShape body, HeadShape head, Skeleton skeleton)
    {
        _s = style; _b = body; _h = head; _k = skeleton;
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends. The edges may be given in falling order:
    /// Smoothstep(0.35, 0, v) is 1 at v = 0 and 0 from v = 0.35 up. They must differ, since their
    /// distance is the divisor.
    /// </summary>
    static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Weights a torso point by its height and then by its nearness to each shoulder. The height
    /// bands follow one another without overlap, so Hips, Spine, Chest and Neck add up to 1 before
    /// the arm shares come on top.
    /// </summary>
    SkinWeights TorsoWeights(Vector3 p)
    {
        var w = new Weights();
        float h = _s.Height;
        float toSpine = Smoothstep(0.97f * h, 1.12f * h, p.Y), toChest = Smoothstep(1.12f * h, 1.26f * h, p.Y);
        float toNeck = Smoothstep(_b.NeckBaseY - 0.035f, _b.NeckBaseY + 0.01f, p.Y);
        w.Add(_k["Hips"], 1 - toSpine).Add(_k["Spine"], toSpine * (1 - toChest)).Add(_k["Chest"], toChest * (1 - toNeck)).Add(_k["Neck"], toNeck);
        foreach (var side in new[] { 1, -1 })
        {
            string prefix = side > 0 ? "Left" : "Right";
            var joint = _b.ShoulderJoint(side);
            // Fades the arm's influence out near the middle of the body, so the breastbone and
            // spine don't follow a raised arm. The factor is 0 up to 0.05 from the centre line and
            // 1 from 0.12, measured on this side only.
            float lateral = Smoothstep(0.05f, 0.12f, p.X * side);
            // The upper arm pulls fully within 0.035 of the joint and not at all beyond 0.11,
            // which lets the cloth at the armhole follow the arm without dragging the chest along.
            float arm = (1 - Smoothstep(0.035f, 0.11f, Vector3.Distance(p, joint))) * lateral;
            float shoulder = Smoothstep(1.26f * h, _b.ShoulderY, p.Y) * lateral * (1 - toNeck);
            w.Add(_k[prefix + "UpperArm"], arm * 0.9f).Add(_k[prefix + "Shoulder"], shoulder * 0.6f);
        }
        return w.Build();
    }

    /// <summary>Point on the arm tube: v from the shoulder cap (negative) through the elbow (0.5) to the wrist (1).</summary>
    Vector3 ArmPoint(int side, float u, float v, float offset)
    {
        var s = _b.ShoulderJoint(side);
        var dir = _b.ArmDirection(side);
        // The upper arm and forearm each take half of v whatever their lengths, so v = 0.75 is
        // always the middle of the forearm and the elbow bend stays at 0.5.
        float along = v <= 0.5f ? v / 0.5f * _b.UpperArmLength : _b.UpperArmLength + (v - 0.5f) / 0.5f * _b.ForearmLength;
        float r = _b.ArmRadius * Profile(v) + offset;
        if (v < 0)
        {
            // Below zero the tube closes into a dome over the shoulder. At v = -0.14, c is 1, the
            // radius is 0 and the point lies one arm radius behind the joint. A sleeve or arm has
            // to start at -0.14 to be closed there.
            float c = v / -0.14f;
            r = (_b.ArmRadius * 1.02f + offset) * MathF.Sqrt(Math.Max(0, 1 - c * c));
            along = v / 0.14f * _b.ArmRadius * 1.02f;
        }
        // Past the wrist the radius shrinks to 0 at v = 1.04, rounding off the end inside the
        // hand. The Max keeps a rounding error from putting a negative number under the root.
        if (v > 1) r *= MathF.Sqrt(Math.Max(0, 1 - MathF.Pow((v - 1) / 0.04f, 2)));
        var e1 = Vector3.UnitZ;
        // The arm direction has no Z part, so this cross product can't vanish and the two axes
        // stand square to the arm.
        var e2 = Vector3.Normalize(Vector3.Cross(dir, e1));
        float a = u * MathF.Tau;
        return s + dir * along + (e1 * MathF.Cos(a) * 1.06f + e2 * MathF.Sin(a)) * r;
    }

    /// <summary>
    /// Radius factor along the arm, eased between neighbouring keys and held constant outside them.
    /// At v = 0.4, halfway from 0.9 to 0.74, it gives 0.82. The keys must stay in rising order,
    /// because the first one not below v ends the search.
    /// </summary>
    static float Profile(float v)
    {
        // deltoid, biceps, elbow, forearm, wrist
        var keys = new[] { (0f, 1.05f), (0.12f, 1.0f), (0.3f, 0.9f), (0.5f, 0.74f), (0.62f, 0.8f), (0.85f, 0.62f), (1f, 0.55f) };
        if (v <= 0) return keys[0].Item2;
        for (int i = 1; i < keys.Length; i++)
            if (v <= keys[i].Item1)
            {
                float t = (v - keys[i - 1].Item1) / (keys[i].Item1 - keys[i - 1].Item1);
                t = t * t * (3 - 2 * t);
                return keys[i - 1].Item2 + (keys[i].Item2 - keys[i - 1].Item2) * t;
            }
        return keys[^1].Item2;
    }

    /// <summary>
    /// Hands the arm over from joint to joint as v grows. The cap is split 0.6 to 0.4 between
    /// shoulder and chest so that it moves with the torso around it. At the elbow, v = 0.5, upper
    /// and lower arm have half each, which spreads the bend over several rows.
    /// </summary>
    SkinWeights ArmWeights(int side, float v)
    {
        string p = side > 0 ? "Left" : "Right";
        var w = new Weights();
        float toUpper = Smoothstep(-0.14f, 0.08f, v), toLower = Smoothstep(0.44f, 0.56f, v), toHand = Smoothstep(0.94f, 1.02f, v);
        w.Add(_k[p + "Shoulder"], (1 - toUpper) * 0.6f).Add(_k["Chest"], (1 - toUpper) * 0.4f)
            .Add(_k[p + "UpperArm"], toUpper * (1 - toLower)).Add(_k[p + "LowerArm"], toLower * (1 - toHand)).Add(_k[p + "Hand"], toHand);
        return w.Build();
    }

    /// <summary>
    /// Adds the stretch of arm between two values of v, used for bare arms as well as sleeves. The
    /// grid's own v runs 0 to 1 and is mapped to from..to before any lookup, so color receives arm
    /// positions, not grid positions.
    /// </summary>
    void Arm(MeshBuilder mb, int side, float from, float to, float offset, Func<float, Vector4> color, int around = 18)
    {
        // Row density stays about the same for any length: the full arm from -0.14 to 1.04 gets 26
        // rows, and a very short piece still gets 4.
        int rows = Math.Max(4, (int)MathF.Ceiling((to - from) * 22));
        mb.AddGrid(around, rows,
            (u, v) => ArmPoint(side, u, from + (to - from) * v, offset),
            (u, v, p) => color(from + (to - from) * v),
            (u, v, p) => ArmWeights(side, from + (to - from) * v), wrapU: true);
    }

    public MeshBuilder Skin()
    {
        var mb = new MeshBuilder();
        var skin = _s.Skin;
        // Neck from inside the chest up into the head.
        var bottom = new Vector3(0, _b.NeckBaseY - 0.05f, -0.012f);
        var top = _h.Center + new Vector3(0, -0.55f * _h.B, -0.02f);
        int neck = _k["Neck"], head = _k["Head"], chest = _k["Chest"];
        mb.AddGrid(24, 10,
            (u, v) =>
            {
                float a = u * MathF.Tau;
                // A slight flare only: the upper chest already rounds into the neck, and a wider base would stand out of collars.
                float r = _b.NeckRadius * (1 + 0.06f * Smoothstep(0.35f, 0, v));
                return Vector3.Lerp(bottom, top, v) + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r * 0.92f);
            },
            (u, v, p) => Vector4.Lerp(skin * 0.93f, skin, v) with { W = 1 },
            (u, v, p) => new Weights().Add(chest, 1 - Smoothstep(0, 0.3f, v)).Add(neck, 1 - MathF.Abs(v - 0.45f) * 2).Add(head, Smoothstep(0.55f, 1, v)).Build(),
            wrapU: true);
        // Upper chest, seen through necklines.
        float y0 = _b.ShoulderY - 0.2f * _s.Height, y1 = _b.NeckBaseY + 0.004f;
        // Rows crowd towards the neck, where the shoulders curve fastest; long chords there would stand out of collars.
        mb.AddGrid(40, 14,
            (u, v) => _b.TorsoPoint(y0 + (y1 - y0) * (1 - MathF.Pow(1 - v, 1.8f)), (u - 0.5f) * MathF.Tau, -0.002f),
            (u, v, p) => skin, (u, v, p) => TorsoWeights(p), wrapU: true);
        // Bare arms run their full length at offset 0 even where sleeves cover them; sleeves are
        // pushed outwards by their own offset.
        foreach (var side in new[] { 1, -1 })
        {
            Arm(mb, side, -0.14f, 1.04f, 0, _ => skin);
            Hand(mb, side);
        }
        return mb;
    }

    /// <summary>
    /// Appends a flattened, rounded box for the palm and five finger tubes that start inside it.
    /// The parts overlap instead of sharing vertices, so the palm has to reach past the finger
    /// roots.
    /// </summary>
    void Hand(MeshBuilder mb, int side)
    {
        string p = side > 0 ? "Left" : "Right";
        var dir = _b.ArmDirection(side);
        var across = Vector3.UnitZ;
        // Multiplying by side mirrors the vector, so on either hand it points towards the body.
        var palmNormal = Vector3.Normalize(Vector3.Cross(dir, across)) * side;
        float k = _b.HandScale;
        var center = _b.Wrist(side) + dir * 0.046f * k;
        int hand = _k[p + "Hand"], lower = _k[p + "LowerArm"];
        var skin = _s.Skin;
        var palmSkin = Vector4.Lerp(skin, new Vector4(0.95f, 0.7f, 0.68f, 1), 0.15f);
        mb.AddGrid(16, 10,
            (u, v) =>
            {
                float lon = u * MathF.Tau, lat = (v - 0.5f) * MathF.PI;
                float cl = MathF.Cos(lat), sl = MathF.Sin(lat);
                // A power below 1 pushes the sphere's sine and cosine values outwards and squares
                // the ball off into a palm. The sign is taken out first because a negative base
                // with a fractional power gives NaN.
                float Sp(float c) => MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.7f);
                // Widens the palm by 12% at the finger end and narrows it by as much at the wrist.
                float widen = 1 + 0.12f * sl;
                return center + dir * Sp(sl) * 0.05f * k + across * Sp(cl * MathF.Cos(lon)) * 0.037f * k * widen
                    + palmNormal * Sp(cl * MathF.Sin(lon)) * 0.014f * k;
            },
            (u, v, pos) => Vector3.Dot(pos - center, palmNormal) < 0 ? palmSkin : skin,
            (u, v, pos) => SkinWeights.Blend(lower, hand, Smoothstep(-0.04f * k, -0.01f * k, Vector3.Dot(pos - center, dir))),
            wrapU: true, inside: center);
        foreach (var f in Skeleton.Fingers)
        {
            var (root, mid, tip) = _b.Finger(side, f);
            float r = _b.FingerRadius(f);
            int j1 = _k[p + f + "1"], j2 = _k[p + f + "2"];
            // Begins the tube 0.012 behind the root joint, inside the palm, so no gap shows where
            // the finger leaves the hand.
            var start = root - Vector3.Normalize(mid - root) * 0.012f;
            Tube(mb, new[] { start, root, mid, tip }, v => r * (1 - 0.15f * v), skin,
                t => SkinWeights.Blend(j1, j2, Smoothstep(0.46f, 0.58f, t)), 8, 7, capEnd: true);
        }
    }

    /// <summary>A round tube through a polyline with a radius profile over 0..1, closed with a dome at the end.</summary>
    public static void Tube(MeshBuilder mb, IReadOnlyList<Vector3> path, Func<float, float> radius, Vector4 color,
        Func<float, SkinWeights> skin, int around, int rows, bool capEnd, Func<float, Vector4>? colorAt = null)
    {
        // Running distance from the start to each path point, which lets At turn a fraction of the
        // total length into a segment. The path needs at least two points, and neighbours must
        // differ for a direction to exist.
        var lengths = new float[path.Count];
        for (int i = 1; i < path.Count; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        float total = lengths[^1];
        (Vector3 pos, Vector3 dir) At(float t)
        {
            float d = t * total;
            int i = 1;
            while (i < path.Count - 1 && lengths[i] < d) i++;
            float f = (d - lengths[i - 1]) / Math.Max(1e-6f, lengths[i] - lengths[i - 1]);
            var dir = Vector3.Normalize(path[i] - path[i - 1]);
            return (Vector3.Lerp(path[i - 1], path[i], f), dir);
        }
        int capRows = capEnd ? 3 : 0;
        mb.AddGrid(around, rows + capRows,
            (u, v) =>
            {
                float row = v * (rows + capRows);
                float t = Math.Min(1, row / rows);
                var (pos, dir) = At(t);
                // The helper axis changes for nearly vertical segments, because the cross product
                // with the Y axis would shrink towards zero there.
                var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
                var up = Vector3.Cross(side, dir);
                float r = radius(t);
                if (row > rows)
                {
                    // The cap rows trace a quarter circle, moving forward by the sine and
                    // shrinking by the cosine. With 7 rows and 3 cap rows, v = 0.9 is row 9 and c
                    // = 2/3: the ring sits 0.87 radii ahead at half the radius. Colour and weights
                    // stay those of t = 1.
                    float c = (row - rows) / capRows;
                    pos += dir * r * MathF.Sin(c * MathF.PI / 2);
                    r *= MathF.Cos(c * MathF.PI / 2);
                }
                float a = u * MathF.Tau;
                return pos + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r;
            },
            (u, v, p) => colorAt?.Invoke(Math.Min(1, v * (rows + capRows) / rows)) ?? color,
            (u, v, p) => skin(Math.Min(1, v * (rows + capRows) / rows)), wrapU: true,
            inside: null);
    }

    /// <summary>
    /// Top edge of a garment at a given angle. NeckDrop lowers a broad scoop over the front half,
    /// and VDepth cuts a straight-sided V that ends 0.55 radians to either side of the middle.
    /// </summary>
    float NeckLine(float angle, Garment g)
    {
        float front = MathF.Pow(MathF.Max(0, MathF.Cos(angle)), 3);
        float v = g.VDepth * MathF.Max(0, 1 - MathF.Abs(Wrap(angle)) / 0.55f);
        return _b.NeckBaseY - 0.006f - g.NeckDrop * front - v;
    }

    /// <summary>
    /// Brings an angle into -pi..pi. Open garments count from 0 to a full turn, so 6.0 has to
    /// become about -0.28 to fall within the V's right half, where it gets 49% of the depth.
    /// </summary>
    static float Wrap(float a) => MathF.IEEERemainder(a, MathF.Tau);

    public MeshBuilder Garment(Garment g)
    {
        var mb = new MeshBuilder();
        float open = Math.Max(g.OpenTop, g.OpenBottom);
        // Half-angle of the front opening at height y, eased from OpenBottom at the hem to OpenTop
        // just below the neck.
        float Open(float y) => g.OpenBottom + (g.OpenTop - g.OpenBottom) * Smoothstep(g.BottomY, _b.NeckBaseY - 0.03f, y);
        // The grid runs over the angle; with an open front it starts and ends at the opening edges.
        // Rows crowd towards the top, where the shoulders curve into the neck; the straight lower part needs few.
        float waist = Math.Max(g.BottomY, 1.12f * _s.Height);
        // The lowest 30% of v climbs evenly to the waist and the rest slows down towards the top:
        // v = 0.65 is already 67% of the way from waist to neckline.
        float RowY(float v, float top) => v < 0.3f
            ? g.BottomY + (waist - g.BottomY) * v / 0.3f
            : waist + (top - waist) * (1 - MathF.Pow(1 - (v - 0.3f) / 0.7f, 1.6f));
        mb.AddGrid(30, 28,
            (u, v) =>
            {
                // Height and angle depend on each other: the neckline varies with the angle, and
                // the opening's angle varies with the height. A first height measured to the neck
                // base gives a trial angle, that angle gives the real top, and both are then
                // worked out again.
                float y = RowY(v, _b.NeckBaseY);
                float angle;
                if (open > 0) angle = Open(y) + (MathF.Tau - 2 * Open(y)) * u;
                else angle = (u - 0.5f) * MathF.Tau;
                float top = NeckLine(angle, g);
                y = RowY(v, top);
                if (open > 0) angle = Open(y) + (MathF.Tau - 2 * Open(y)) * u;
                // Padding acts on the sides only, through the sine, and fades in over the last
                // 0.08 below shoulder height.
                float pad = g.ShoulderPad * Smoothstep(_b.ShoulderY - 0.08f, _b.ShoulderY, y) * MathF.Abs(MathF.Sin(angle));
                var p = _b.TorsoPoint(y, angle, g.Offset + pad);
                return p;
            },
            (u, v, p) =>
            {
                bool edge = v > 0.94f || p.Y < g.BottomY + 0.02f || (open > 0 && (u < 0.03f || u > 0.97f));
                return edge ? g.Trim : g.Color;
            },
            (u, v, p) => TorsoWeights(p), wrapU: open <= 0, inside: new Vector3(0, 1.2f * _s.Height, 0));
        // SleeveEnd is a position along the arm, 0.5 at the elbow and 1 at the wrist; zero means
        // sleeveless. Sleeves lie 0.003 further out than the body of the garment, and their last
        // 0.04 is the cuff in trim colour.
        if (g.SleeveEnd > 0)
            foreach (var side in new[] { 1, -1 })
                Arm(mb, side, -0.14f, g.SleeveEnd, g.Offset + 0.003f, v => v > g.SleeveEnd - 0.04f ? g.Trim : g.Color, 16);
        if (g.Collar) Collar(mb, g);
        if (_s.Tie) Tie(mb);
        return mb;
    }

    void Collar(MeshBuilder mb, Garment g)
    {
        float y = _b.NeckBaseY - 0.012f;
        int neck = _k["Neck"], chest = _k["Chest"];
        // Angles on the torso's superellipse spread towards the front, so a small gap already leaves room for the knot.
        const float gap = 0.08f;
        mb.AddGrid(32, 8,
            (u, v) =>
            {
                // Goes round from one side of the front gap to the other without closing. At 0.08
                // radians the superellipse is already about 14% of the half width from the middle.
                float a = gap + (MathF.Tau - 2 * gap) * u;
                float front = MathF.Max(0, MathF.Cos(a));
                // The band stands 0.028 high at the back but only 0.018 at the front, where it
                // also starts 0.008 lower, so it dips under the chin.
                float yy = y + v * (0.028f - 0.01f * front) - 0.008f * front;
                // On the shirt's own surface (the neck above its base, the shoulder slope below) so neither pokes through.
                return _b.TorsoPoint(yy, a, g.Offset + 0.004f + 0.003f * v) + new Vector3(0, 0, 0.004f * front * v);
            },
            (u, v, p) => g.Trim,
            (u, v, p) => SkinWeights.Blend(chest, neck, v * 0.7f), inside: new Vector3(0, y, -0.012f));
    }

    /// <summary>
    /// Hangs a flat blade and a knot on the joint chain starting with "Tie1". First throws if the
    /// skeleton has no such chain, and the tip below needs at least two joints to take its
    /// direction from.
    /// </summary>
    void Tie(MeshBuilder mb)
    {
        var chain = _k.Chains.First(c => c[0] == "Tie1");
        var pts = chain.Select(_k.Position).ToList();
        // Carries the last segment on by 9% of the height, so the blade reaches past its last
        // joint. The path therefore has one point more than there are joints.
        var tip = pts[^1] + Vector3.Normalize(pts[^1] - pts[^2]) * 0.09f * _s.Height;
        var path = new List<Vector3>(pts) { tip };
        var color = _s.TieColor;
        int[] joints = chain.Select(n => _k[n]).ToArray();
        float total = 0;
        var cum = new List<float> { 0 };
        for (int i = 1; i < path.Count; i++) cum.Add(total += Vector3.Distance(path[i - 1], path[i]));
        Vector3 Along(float t)
        {
            float d = t * total;
            int i = 1;
            while (i < path.Count - 1 && cum[i] < d) i++;
            return Vector3.Lerp(path[i - 1], path[i], (d - cum[i - 1]) / (cum[i] - cum[i - 1]));
        }
        SkinWeights W(float t)
        {
            // Counts segments evenly and keeps the cloth rigid on a joint for 60% of its segment,
            // then blends into the next. With three joints, t = 0.3 gives 0.9 of the first segment
            // and 84% of the second joint. Past the last joint both indices are the same.
            float seg = t * (path.Count - 1);
            int i = Math.Min(joints.Length - 1, (int)seg);
            int next = Math.Min(joints.Length - 1, i + 1);
            return SkinWeights.Blend(joints[i], joints[next], Smoothstep(0.6f, 1f, seg - i));
        }
        // Blade: two layers with a ridge, pointed at the end.
        mb.AddGrid(6, 24,
            (u, v) =>
            {
                float s = (u - 0.5f) * 2;
                // Half width as a share of the height, growing from 0.012 under the knot to 0.038
                // near the bottom.
                float width = 0.012f + 0.026f * Smoothstep(0.02f, 0.85f, v);
                float point = v > 0.9f ? (v - 0.9f) / 0.1f : 0;
                var c = Along(Math.Min(v, 0.999f));
                c.Y += point * 0.03f * MathF.Abs(s); // the blade ends in a point, its edges cut back
                return c + new Vector3(s * width * _s.Height, 0, 0.003f * (1 - s * s));
            },
            (u, v, p) => v < 0.08f ? (color * 0.85f) with { W = 1 } : color,
            (u, v, p) => W(v), inside: Along(0.5f) - new Vector3(0, 0, 0.05f));
        // Knot.
        Tube(mb, new[] { pts[0] + new Vector3(0, 0.012f, -0.004f), pts[0] + new Vector3(0, -0.016f, 0.004f) },
            t => 0.011f * (1 - 0.3f * t), (color * 0.9f) with { W = 1 }, _ => SkinWeights.Rigid(joints[0]), 12, 3, capEnd: true);
    }
}
