using System.Numerics;

namespace Engine;

/// <summary>A range of the index list drawn with one material.</summary>
public readonly record struct SubMesh(int indexStart, int indexCount);

/// <summary>
/// Geometry shared by renderers: vertices, normals, UVs, RGBA colours, triangle indices split into sub-meshes, bone
/// weights and bind poses for skinning, and named blendshapes. Space is left-handed (+X right, +Y up, +Z forward) and
/// front faces wind clockwise seen from outside.
/// </summary>
public sealed class Mesh : EngineObject
{
    private readonly List<BlendShape> _blendShapes = new();

    public Vector3[] vertices { get; set; } = [];
    public Vector3[] normals { get; set; } = [];
    /// <summary>Texture coordinates, origin at the top left as in glTF.</summary>
    public Vector2[] uv { get; set; } = [];
    /// <summary>Vertex colours as RGBA bytes (four per vertex), or empty.</summary>
    public byte[] colors32 { get; set; } = [];
    public int[] triangles { get; set; } = [];
    public SubMesh[] subMeshes { get; set; } = [];
    public BoneWeight[] boneWeights { get; set; } = [];
    /// <summary>Per bone: from mesh space to the bone's space at bind time (glTF inverse bind matrices).</summary>
    public Matrix4x4[] bindposes { get; set; } = [];

    public int vertexCount => vertices.Length;
    public int blendShapeCount => _blendShapes.Count;
    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    public string GetBlendShapeName(int index) => _blendShapes[index].name;

    /// <summary>Index of the blendshape with exactly this name, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName)
    {
        for (int i = 0; i < _blendShapes.Count; i++) if (_blendShapes[i].name == shapeName) return i;
        return -1;
    }

    /// <summary>Adds a shape; one that moves vertices this mesh does not have is kept by name but never applied.</summary>
    public void AddBlendShape(BlendShape shape) => _blendShapes.Add(shape);

    /// <summary>Smooth normals from the triangles, for sources that come without them.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var f = Vector3.Cross(vertices[c] - vertices[a], vertices[b] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}
