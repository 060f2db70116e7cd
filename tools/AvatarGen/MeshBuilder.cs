/*
 * Gathers vertices and triangles for one mesh, along with the joint weights of each vertex.
 * AddGrid samples its callbacks into vertices, lists the triangles, and passes them to
 * AddOriented, which fixes their winding before they reach Indices. ComputeNormals relies on that
 * winding, so it runs after the surfaces are added.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>Up to four joint influences of one vertex.</summary>
readonly record struct SkinWeights(int J0, float W0, int J1 = 0, float W1 = 0, int J2 = 0, float W2 = 0, int J3 = 0, float W3 = 0)
{
    public static SkinWeights Rigid(int joint) => new(joint, 1);

    /// <summary>
    /// Clamps t, and at either end returns a single influence instead of a pair with a zero weight.
    /// </summary>
    public static SkinWeights Blend(int a, int b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t <= 0 ? Rigid(a) : t >= 1 ? Rigid(b) : new SkinWeights(a, 1 - t, b, t);
    }
}

/// <summary>Collects vertices and triangles of one skinned mesh; surfaces are added as parametric grids.</summary>
sealed class MeshBuilder
{
    /// <summary>
    /// Positions, Colors and Skins run in parallel: entry i of each describes vertex i. Adding
    /// through AddVertex keeps them in step.
    /// </summary>
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector4> Colors = new();
    public readonly List<SkinWeights> Skins = new();
    /// <summary>
    /// Three entries per triangle, each a vertex number.
    /// </summary>
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;

    public int AddVertex(Vector3 p, Vector4 color, SkinWeights skin)
    {
        Positions.Add(p);
        Colors.Add(color);
        Skins.Add(skin);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a (nu+1)×(nv+1) grid over u,v in 0..1. Triangles are wound so their normals point away from
    /// <paramref name="inside"/> (the grid's own centroid when null). Quads where <paramref name="keep"/> is false are skipped.
    /// </summary>
    public void AddGrid(int nu, int nv, Func<float, float, Vector3> position, Func<float, float, Vector3, Vector4> color,
        Func<float, float, Vector3, SkinWeights> skin, bool wrapU = false, Vector3? inside = null, Func<float, float, bool>? keep = null)
    {
        // A wrapped grid reuses its first column as its last, so normals are smooth across the
        // seam. Both nu and nv must be at least 1.
        int cols = wrapU ? nu : nu + 1;
        int first = VertexCount;
        for (int j = 0; j <= nv; j++)
        {
            float v = j / (float)nv;
            for (int i = 0; i < cols; i++)
            {
                float u = i / (float)nu;
                var p = position(u, v);
                AddVertex(p, color(u, v, p), skin(u, v, p));
            }
        }
        var tris = new List<int>(nu * nv * 6);
        for (int j = 0; j < nv; j++)
        for (int i = 0; i < nu; i++)
        {
            // Tested at the middle of the quad. Vertices of skipped quads remain in the lists, so
            // vertex numbering does not depend on keep.
            if (keep != null && !keep((i + 0.5f) / nu, (j + 0.5f) / nv)) continue;
            int i1 = wrapU ? (i + 1) % nu : i + 1;
            int a = first + j * cols + i, b = first + j * cols + i1, c = first + (j + 1) * cols + i1, d = first + (j + 1) * cols + i;
            tris.AddRange(new[] { a, b, c, a, c, d });
        }
        AddOriented(tris, first, inside);
    }

    /// <summary>
    /// Each triangle votes on whether it faces away from the centre, and the majority flips or
    /// keeps the whole grid, so neighbours stay consistent even where a surface curves back. A tie
    /// leaves the order as it is.
    /// </summary>
    void AddOriented(List<int> tris, int first, Vector3? inside)
    {
        var center = inside ?? Centroid(first);
        float votes = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            var p0 = Positions[tris[t]];
            var n = Vector3.Cross(Positions[tris[t + 1]] - p0, Positions[tris[t + 2]] - p0);
            votes += Vector3.Dot(n, p0 - center) > 0 ? 1 : -1;
        }
        bool flip = votes < 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            Indices.Add(tris[t]);
            Indices.Add(flip ? tris[t + 2] : tris[t + 1]);
            Indices.Add(flip ? tris[t + 1] : tris[t + 2]);
        }
    }

    Vector3 Centroid(int first)
    {
        var sum = Vector3.Zero;
        for (int i = first; i < VertexCount; i++) sum += Positions[i];
        return sum / Math.Max(1, VertexCount - first);
    }

    /// <summary>Smooth normals from the triangles over the given positions (the base mesh or a morphed copy).</summary>
    public Vector3[] ComputeNormals(IReadOnlyList<Vector3> positions)
    {
        var normals = new Vector3[positions.Count];
        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            // The cross product's length is twice the triangle's area, so large triangles weigh
            // more in the sum.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        // A vertex without usable triangles has a near-zero sum, which would normalise to NaN, so
        // it points up instead.
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}
