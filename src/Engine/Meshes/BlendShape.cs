using System.Numerics;

namespace Engine;

/// <summary>
/// One named blendshape at full weight, stored sparsely: only the vertices it moves, with position offsets and
/// (when the source had them) normal offsets.
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, int[] vertices, Vector3[] deltaPositions, Vector3[]? deltaNormals)
    {
        if (deltaPositions.Length != vertices.Length || (deltaNormals != null && deltaNormals.Length != vertices.Length))
            throw new ArgumentException("blendshape arrays differ in length");
        this.name = name;
        Vertices = vertices;
        DeltaPositions = deltaPositions;
        DeltaNormals = deltaNormals;
        MaxVertex = vertices.Length == 0 ? -1 : vertices.Max();
    }

    /// <summary>Highest vertex index the shape moves, -1 when it moves none.</summary>
    public int MaxVertex { get; }

    public string name { get; }
    public int[] Vertices { get; }
    public Vector3[] DeltaPositions { get; }
    public Vector3[]? DeltaNormals { get; }

    /// <summary>Keeps only the vertices whose position or normal offset is not zero.</summary>
    public static BlendShape FromDense(string name, Vector3[] deltaPositions, Vector3[]? deltaNormals)
    {
        var idx = new List<int>();
        for (int i = 0; i < deltaPositions.Length; i++)
            if (deltaPositions[i] != Vector3.Zero || (deltaNormals != null && deltaNormals[i] != Vector3.Zero)) idx.Add(i);
        return new BlendShape(name, idx.ToArray(), idx.Select(i => deltaPositions[i]).ToArray(),
            deltaNormals == null ? null : idx.Select(i => deltaNormals[i]).ToArray());
    }
}
