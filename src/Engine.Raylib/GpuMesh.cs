using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// One engine mesh on the GPU, a raylib mesh per sub-mesh holding only the vertices that sub-mesh uses (raylib draws
/// 16-bit indices and one index range per mesh). A mesh with bones is skinned by the vertex shader from bone matrices
/// set each frame (<see cref="Bones"/>); its bind-space positions and normals are replaced only when its blendshapes
/// change. A mesh with more bones than the shader holds is skinned on the CPU and replaced on each new pose.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Bone matrices the lit vertex shader holds (its boneMatrices array); bone ids are bytes as well.</summary>
    public const int MaxGpuBones = 128;

    public sealed class Part
    {
        public RMesh Mesh;
        /// <summary>
        /// Entry i is the engine vertex behind GPU vertex i.
        /// </summary>
        public required int[] Map;
    }

    private readonly List<Part> _parts = new();
    private float[] _scratch = [];
    /// <summary>
    /// Starts at -1 so that a first pose numbered 0 counts as new.
    /// </summary>
    private int _poseVersion = -1;

    private GpuMesh(Engine.Mesh source, bool gpuSkinned)
    {
        Source = source;
        GpuSkinned = gpuSkinned;
        Bones = gpuSkinned ? new Matrix4x4[source.bindposes.Length] : [];
    }

    public Engine.Mesh Source { get; }
    public IReadOnlyList<Part> Parts => _parts;
    public bool GpuSkinned { get; }
    /// <summary>Skin matrices in raylib's layout, for the vertex shader.</summary>
    public Matrix4x4[] Bones { get; }
    /// <summary>The frame whose pose was last sent, so cameras after the first reuse it.</summary>
    public int PosedFrame { get; set; } = -1;
    public int TriangleCount { get; private set; }
    /// <summary>Box of the mesh's own vertices.</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }
    /// <summary>Per bone of a mesh skinned here, the box of the vertices it moves, widened by how far blendshapes can
    /// move them; empty (min above max) for a bone that moves none.</summary>
    public (Vector3 min, Vector3 max)[] BoneBoxes { get; private set; } = [];

    /// <summary>Null when a sub-mesh uses more vertices than 16-bit indices reach.</summary>
    public static GpuMesh? Create(Engine.Mesh mesh, bool dynamic)
    {
        bool gpuSkinned = dynamic && mesh.bindposes.Length is > 0 and <= MaxGpuBones && mesh.boneWeights.Length == mesh.vertexCount;
        var gpu = new GpuMesh(mesh, gpuSkinned);
        var ranges = mesh.subMeshes.Length > 0 ? mesh.subMeshes : [new SubMesh(0, mesh.triangles.Length)];
        foreach (var range in ranges)
        {
            var part = Build(mesh, range, dynamic && (!gpuSkinned || mesh.blendShapeCount > 0), gpuSkinned);
            if (part is null) { gpu.Dispose(); return null; }
            gpu._parts.Add(part);
            gpu.TriangleCount += range.indexCount / 3;
        }
        gpu.MeasureBoxes();
        return gpu;
    }

    private void MeasureBoxes()
    {
        var mesh = Source;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Min = min; Max = max;
        if (!GpuSkinned) return;

        var reach = new float[mesh.vertexCount];
        foreach (var shape in mesh.BlendShapes)
        {
            if (shape.MaxVertex >= reach.Length) continue;
            for (int k = 0; k < shape.Vertices.Length; k++) reach[shape.Vertices[k]] += shape.DeltaPositions[k].Length();
        }
        var boxes = new (Vector3 min, Vector3 max)[mesh.bindposes.Length];
        Array.Fill(boxes, (new Vector3(float.MaxValue), new Vector3(float.MinValue)));
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            ref readonly var w = ref mesh.boneWeights[i];
            var r = new Vector3(reach[i]);
            Vector3 lo = mesh.vertices[i] - r, hi = mesh.vertices[i] + r;
            Grow(boxes, w.boneIndex0, w.weight0, lo, hi);
            Grow(boxes, w.boneIndex1, w.weight1, lo, hi);
            Grow(boxes, w.boneIndex2, w.weight2, lo, hi);
            Grow(boxes, w.boneIndex3, w.weight3, lo, hi);
        }
        BoneBoxes = boxes;
    }

    private static void Grow((Vector3 min, Vector3 max)[] boxes, int bone, float weight, Vector3 min, Vector3 max)
    {
        if (weight <= 0 || (uint)bone >= (uint)boxes.Length) return;
        ref var box = ref boxes[bone];
        box = (Vector3.Min(box.min, min), Vector3.Max(box.max, max));
    }

    private static Part? Build(Engine.Mesh mesh, SubMesh range, bool dynamic, bool skinned)
    {
        // Per mesh vertex, its index in this part plus one (0: not used yet); cheaper than a dictionary on the frame
        // a role first shows.
        var local = new int[mesh.vertexCount];
        var map = new List<int>();
        var indices = new ushort[range.indexCount];
        for (int i = 0; i < range.indexCount; i++)
        {
            int v = mesh.triangles[range.indexStart + i];
            int l = local[v] - 1;
            if (l < 0)
            {
                l = map.Count;
                if (l > ushort.MaxValue) return null;
                local[v] = l + 1;
                map.Add(v);
            }
            indices[i] = (ushort)l;
        }
        int n = map.Count;
        var m = new RMesh { VertexCount = n, TriangleCount = range.indexCount / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var positions = new Span<float>(m.Vertices, n * 3);
        var normals = new Span<float>(m.Normals, n * 3);
        var uvs = new Span<float>(m.TexCoords, n * 2);
        for (int i = 0; i < n; i++)
        {
            int v = map[i];
            Put(positions, i, mesh.vertices[v]);
            Put(normals, i, v < mesh.normals.Length ? mesh.normals[v] : Vector3.UnitY);
            var uv = v < mesh.uv.Length ? mesh.uv[v] : Vector2.Zero;
            uvs[i * 2] = uv.X; uvs[i * 2 + 1] = uv.Y;
        }
        if (mesh.colors32.Length >= mesh.vertexCount * 4)
        {
            m.AllocColors();
            var colours = new Span<byte>(m.Colors, n * 4);
            for (int i = 0; i < n; i++) mesh.colors32.AsSpan(map[i] * 4, 4).CopyTo(colours[(i * 4)..]);
        }
        if (skinned) PutBones(ref m, mesh.boneWeights, map);
        indices.CopyTo(new Span<ushort>(m.Indices, indices.Length));
        Raylib_cs.Raylib.UploadMesh(ref m, dynamic);
        return new Part { Mesh = m, Map = map.ToArray() };
    }

    /// <summary>Bone ids and weights for the vertex shader; raylib frees them with the mesh.</summary>
    private static void PutBones(ref RMesh m, BoneWeight[] weights, List<int> map)
    {
        int n = map.Count;
        m.BoneIds = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
        m.BoneWeights = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            ref readonly var w = ref weights[map[i]];
            m.BoneIds[i * 4] = (byte)w.boneIndex0; m.BoneIds[i * 4 + 1] = (byte)w.boneIndex1;
            m.BoneIds[i * 4 + 2] = (byte)w.boneIndex2; m.BoneIds[i * 4 + 3] = (byte)w.boneIndex3;
            m.BoneWeights[i * 4] = w.weight0; m.BoneWeights[i * 4 + 1] = w.weight1;
            m.BoneWeights[i * 4 + 2] = w.weight2; m.BoneWeights[i * 4 + 3] = w.weight3;
        }
    }

    /// <summary>Takes this frame's bone matrices and, when the blendshapes moved, the morphed bind-space buffers.</summary>
    public void UploadSkin(SkinnedMeshRenderer renderer)
    {
        var skin = renderer.UpdateSkinMatrices();
        for (int i = 0; i < Bones.Length && i < skin.Length; i++) Bones[i] = Matrix4x4.Transpose(skin[i]);
        if (Source.blendShapeCount == 0 || !renderer.UpdateMorph()) return;
        UploadParts(renderer.MorphedVertices, renderer.MorphedNormals);
    }

    /// <summary>Sends the renderer's posed buffers when they changed since the last upload.</summary>
    public void UploadPose(SkinnedMeshRenderer renderer)
    {
        if (renderer.PoseVersion == _poseVersion) return;
        _poseVersion = renderer.PoseVersion;
        UploadParts(renderer.PosedVertices, renderer.PosedNormals);
    }

    private void UploadParts(Vector3[] vertices, Vector3[] normals)
    {
        if (vertices.Length < Source.vertexCount || normals.Length < Source.vertexCount) return;
        foreach (var part in _parts)
        {
            if (_scratch.Length < part.Map.Length * 3) _scratch = new float[part.Map.Length * 3];
            Upload(part, 0, vertices);
            Upload(part, 2, normals);
        }
    }

    private void Upload(Part part, int buffer, Vector3[] source)
    {
        int n = part.Map.Length;
        var span = _scratch.AsSpan(0, n * 3);
        for (int i = 0; i < n; i++) Put(span, i, source[part.Map[i]]);
        // The scratch array is shared by the parts and may be longer than this one needs, so the
        // byte count comes from n.
        fixed (float* data = _scratch) Raylib_cs.Raylib.UpdateMeshBuffer(part.Mesh, buffer, data, n * 3 * sizeof(float), 0);
    }

    private static void Put(Span<float> into, int i, Vector3 v)
    {
        into[i * 3] = v.X; into[i * 3 + 1] = v.Y; into[i * 3 + 2] = v.Z;
    }

    public void Dispose()
    {
        foreach (var part in _parts) Raylib_cs.Raylib.UnloadMesh(part.Mesh);
        _parts.Clear();
    }
}
