/*
 * Draws each role style's avatar to PNG files with a small software rasteriser. Run builds a
 * style's skeleton and meshes, then calls Render for a fixed list of poses, a few close-ups and
 * the face shapes. Render gets one matrix per bone from SkinMatrices, bends the vertices with them
 * and fills the triangles through a depth buffer into an image that Png encodes. No state is kept
 * between calls to Render, so its arguments alone decide a picture.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>
/// Software-rendered contact sheets of the generated teachers (front view, posed by a clip frame, optionally with
/// blendshapes), for checking the look without a window.
/// </summary>
static class Preview
{
    public static void Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var clips = ClipLibrary.All();
        foreach (var style in RoleStyle.All)
        {
            // The order follows the dependencies: the head takes the body, the skeleton takes
            // both, and the mesh builders take the skeleton. Skin, hair, outfit and coat serve all
            // the poses below, while the face is rebuilt for each.
            var body = new BodyShape(style);
            var head = new HeadShape(style, body);
            var sk = Skeleton.Build(style, body, head);
            var faces = new FaceBuilder(style, head, sk);
            var bb = new BodyBuilder(style, body, head, sk);
            var hair = new HairBuilder(style, head, sk).Build();
            var outfit = bb.Garment(new Avatar(style).Outfit(true));
            var coat = bb.Garment(new Garment(style.Coats[0], style.Coats[0] * 0.8f, 0.013f, 0.945f, body.BottomY, 0.03f, 0, OpenTop: 0.55f, OpenBottom: 0.2f));
            var skin = bb.Skin();
            // An empty clip name means the bind pose and an empty shape the neutral face. The
            // shape is left out of the file name, so two rows with the same clip and time would
            // overwrite one another.
            foreach (var (clipName, time, shape) in new[] { ("", 0f, ""), ("Idle", 1f, ""), ("EventHello", 0.3f, ""), ("EventHello", 1.2f, "smile"), ("Talk2", 1.7f, "aa"),
                         ("EventGood", 1.0f, ""), ("EventClickScreen", 1.0f, ""), ("EventTired", 1.5f, ""), ("RandomIdle2", 1.5f, "") })
            {
                var p = FaceParams.Neutral;
                if (shape != "") p = FaceParams.Shapes.First(s => s.name == shape).p;
                var face = faces.Build(p);
                var clip = clips.FirstOrDefault(c => c.Name == clipName);
                var meshes = new[] { skin, face, outfit, coat, hair };
                string name = $"{style.Id}_{(clipName == "" ? "bind" : clipName + "_" + time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))}";
                Render(Path.Combine(outDir, name + ".png"), sk, clip, time, meshes, 1.3f * style.Height, 0.95f, 0.8f);
                if (clipName == "")
                {
                    Render(Path.Combine(outDir, name + "_face.png"), sk, clip, time, new[] { face, hair }, head.Center.Y - 0.01f, 0.3f, 0.3f);
                    var blink = faces.Build(FaceParams.Shapes.First(s => s.name == "blink").p);
                    Render(Path.Combine(outDir, name + "_blink.png"), sk, clip, time, new[] { blink, hair }, head.Center.Y - 0.01f, 0.3f, 0.3f);
                    Render(Path.Combine(outDir, name + "_side.png"), sk, clip, time, meshes, 1.3f * style.Height, 0.95f, 0.8f, yaw: 0.75f);
                    // The name starts with bind, yet this picture and the second outfit's are
                    // posed by Idle at time 1; First throws if that clip is missing.
                    Render(Path.Combine(outDir, name + "_collar.png"), sk, clips.First(c => c.Name == "Idle"), 1, meshes, body.NeckBaseY, 0.2f, 0.3f);
                    var second = bb.Garment(new Avatar(style).Outfit(false));
                    Render(Path.Combine(outDir, name + "_outfit2.png"), sk, clips.First(c => c.Name == "Idle"), 1, new[] { skin, face, second, hair }, 1.3f * style.Height, 0.95f, 0.8f);
                }
            }
            foreach (var (shapeName, p) in FaceParams.Shapes)
                Render(Path.Combine(outDir, $"{style.Id}_shape_{shapeName}.png"), sk, null, 0, new[] { faces.Build(p) }, head.Center.Y + head.MouthY, 0.09f, 0.09f, 200);
        }
    }

    /// <summary>
    /// Gives, per bone, the matrix that takes a bind-pose vertex to its place at time t. Parents
    /// must come before their children in sk.Bones, because world[parent] is read while the array
    /// is still being filled.
    /// </summary>
    static Matrix4x4[] SkinMatrices(Skeleton sk, Clip? clip, float t)
    {
        var world = new Matrix4x4[sk.Bones.Count];
        var result = new Matrix4x4[sk.Bones.Count];
        for (int i = 0; i < world.Length; i++)
        {
            var q = Quaternion.Identity;
            if (clip != null && clip.Rotations.TryGetValue(sk.Bones[i].Name, out var keys))
            {
                var arr = keys.ToArray();
                // Finds the last key at or before t and blends towards the next: keys at 1.0 and
                // 1.5 with t = 1.2 give f = 0.4. Outside the keys the first or last rotation is
                // held. The keys must be in time order, and there must be at least one.
                int k = 0;
                while (k < arr.Length - 1 && arr[k + 1].Key <= t) k++;
                var a = arr[k]; var b = k + 1 < arr.Length ? arr[k + 1] : a;
                float f = b.Key > a.Key ? Math.Clamp((t - a.Key) / (b.Key - a.Key), 0, 1) : 0;
                q = Quaternion.Slerp(a.Value, b.Value, f);
            }
            // Vectors are rows here, so the left factor acts first: rotate about the joint, shift
            // by its offset, then follow the parent.
            var local = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(sk.LocalOffset(i));
            world[i] = sk.Bones[i].Parent < 0 ? local : local * world[sk.Bones[i].Parent];
            // Subtracting the bind position is the whole inverse bind matrix, because bones have
            // no rotation in the bind pose.
            result[i] = Matrix4x4.CreateTranslation(-sk.Bones[i].WorldPosition) * world[i];
        }
        return result;
    }

    /// <summary>
    /// Parallel projection seen from +Z: an area of viewW by viewH around (0, centerY) fills the
    /// picture. px is the height and the width follows, so 480 * 0.8 / 0.95 gives 404. yaw turns
    /// the figure, not the light.
    /// </summary>
    static void Render(string path, Skeleton sk, Clip? clip, float t, MeshBuilder[] meshes, float centerY, float viewH, float viewW, int px = 480, float yaw = 0)
    {
        var turn = Matrix4x4.CreateRotationY(yaw);
        int w = (int)(px * viewW / viewH), h = px;
        var color = new Vector3[w * h];
        var depth = new float[w * h];
        // Larger z is nearer the viewer, so pixels start infinitely far away.
        Array.Fill(depth, float.NegativeInfinity);
        for (int i = 0; i < color.Length; i++) color[i] = new Vector3(0.86f, 0.89f, 0.93f);
        var mats = SkinMatrices(sk, clip, t);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, 1));
        foreach (var mb in meshes)
        {
            var pos = new Vector3[mb.VertexCount];
            for (int i = 0; i < pos.Length; i++)
            {
                var s = mb.Skins[i];
                var p = mb.Positions[i];
                // The weights are used as they are, so they must add up to 1 or the vertex is
                // scaled about the origin.
                pos[i] = Vector3.Transform(Vector3.Transform(p, mats[s.J0]) * s.W0 + Vector3.Transform(p, mats[s.J1]) * s.W1
                    + Vector3.Transform(p, mats[s.J2]) * s.W2 + Vector3.Transform(p, mats[s.J3]) * s.W3, turn);
            }
            var normals = mb.ComputeNormals(pos);
            Vector2 Screen(Vector3 p) => new((p.X / viewW + 0.5f) * w, (0.5f - (p.Y - centerY) / viewH) * h);
            for (int tri = 0; tri < mb.Indices.Count; tri += 3)
            {
                int ia = mb.Indices[tri], ib = mb.Indices[tri + 1], ic = mb.Indices[tri + 2];
                Vector2 a = Screen(pos[ia]), b = Screen(pos[ib]), c = Screen(pos[ic]);
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // Skipping 0 too drops degenerate triangles, so the divisions by area below never
                // meet it.
                if (area >= 0) continue; // back face (screen y points down)
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(x + 0.5f, y + 0.5f);
                    // Each weight is the area opposite a corner over the whole: at corner a, wa is
                    // 1 and the others 0. Inside, both areas are negative and the quotient
                    // positive.
                    float wa = ((b.X - q.X) * (c.Y - q.Y) - (b.Y - q.Y) * (c.X - q.X)) / area;
                    float wb = ((c.X - q.X) * (a.Y - q.Y) - (c.Y - q.Y) * (a.X - q.X)) / area;
                    float wc = 1 - wa - wb;
                    if (wa < 0 || wb < 0 || wc < 0) continue;
                    float z = pos[ia].Z * wa + pos[ib].Z * wb + pos[ic].Z * wc;
                    int k = y * w + x;
                    // On equal depth the triangle drawn first stays, so mesh order decides ties.
                    if (z <= depth[k]) continue;
                    depth[k] = z;
                    var n = Vector3.Normalize(normals[ia] * wa + normals[ib] * wb + normals[ic] * wc);
                    var col = mb.Colors[ia] * wa + mb.Colors[ib] * wb + mb.Colors[ic] * wc;
                    float shade = 0.45f + 0.55f * MathF.Max(0, Vector3.Dot(n, light));
                    color[k] = new Vector3(col.X, col.Y, col.Z) * shade;
                }
            }
        }
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < color.Length; i++)
        {
            rgb[i * 3] = (byte)Math.Clamp(color[i].X * 255, 0, 255);
            rgb[i * 3 + 1] = (byte)Math.Clamp(color[i].Y * 255, 0, 255);
            rgb[i * 3 + 2] = (byte)Math.Clamp(color[i].Z * 255, 0, 255);
        }
        File.WriteAllBytes(path, Png.Encode(w, h, rgb));
    }
}
