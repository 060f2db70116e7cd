using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh deformed by blendshapes and bones. <see cref="UpdatePose"/> morphs and skins the mesh on the CPU into
/// world-space buffers (<see cref="PosedVertices"/>, <see cref="PosedNormals"/>) that a renderer uploads; it does the
/// work only when a weight, a bone or the object moved since the last pose, and allocates nothing after the first.
/// A renderer that skins on the GPU instead takes <see cref="UpdateMorph"/>'s bind-space buffers, which change only
/// with the blendshape weights, and <see cref="UpdateSkinMatrices"/>. Without bones the mesh follows this object's
/// transform.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    public Mesh? sharedMesh;
    public Transform?[] bones = [];
    public Transform? rootBone;
    public Material[] materials = [];

    [SerializeField] private float[] _weights = [];
    private Vector3[] _posedVertices = [], _posedNormals = [], _morphedVertices = [], _morphedNormals = [];
    private Matrix4x4[] _skin = [], _lastSkin = [];
    private float[] _lastWeights = [];
    private Mesh? _posedMesh;
    private SkinPalette? _palette;
    private Transform?[]? _paletteBones;
    private Mesh? _paletteMesh;
    private bool _skinShared;
    private bool _hasPose, _hasMorph;

    public int BlendShapeCount => sharedMesh?.blendShapeCount ?? 0;

    /// <summary>World-space positions after the last <see cref="UpdatePose"/>, one per mesh vertex.</summary>
    public Vector3[] PosedVertices => _posedVertices;
    public Vector3[] PosedNormals => _posedNormals;
    /// <summary>Goes up each time the posed buffers change, so a renderer knows when to upload them again.</summary>
    public int PoseVersion { get; private set; }
    /// <summary>Bind-space positions with the blendshapes applied, after the last <see cref="UpdateMorph"/> or pose.</summary>
    public Vector3[] MorphedVertices => _morphedVertices;
    public Vector3[] MorphedNormals => _morphedNormals;
    /// <summary>Per bone of the mesh: bind pose times the bone's world matrix, after the last
    /// <see cref="UpdateSkinMatrices"/> or pose; one entry, this object's world matrix, for a mesh without bones.</summary>
    public Matrix4x4[] SkinMatrices => _skinShared ? _palette!.Matrices : _skin;
    public Vector3 PosedBoundsMin { get; private set; }
    public Vector3 PosedBoundsMax { get; private set; }

    public int GetBlendShapeIndex(string shapeName) => sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1;

    public float GetBlendShapeWeight(int index)
    {
        EnsureWeights();
        return (uint)index < (uint)_weights.Length ? _weights[index] : 0f;
    }

    /// <summary>Weight on the 0..100 scale. An index outside the mesh's blendshapes (such as -1) is ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        EnsureWeights();
        if ((uint)index < (uint)_weights.Length) _weights[index] = weight;
    }

    private void EnsureWeights()
    {
        int count = BlendShapeCount;
        if (_weights.Length != count) Array.Resize(ref _weights, count);
    }

    /// <summary>Brings the posed buffers up to date; returns true when they changed.</summary>
    public bool UpdatePose()
    {
        if (!EnsureBuffers(out var mesh)) return false;
        bool morphed = MorphIfChanged(mesh);
        FillSkinMatrices(mesh, mesh.bindposes.Length);
        _skinShared = false;
        if (_hasPose && !morphed && !SkinChanged()) return false;

        if (mesh.bindposes.Length == 0 || mesh.boneWeights.Length != mesh.vertexCount) Transform(_skin[0]);
        else Skin(mesh.boneWeights);
        Array.Copy(_skin, _lastSkin, _skin.Length);
        _hasPose = true;
        PoseVersion++;
        return true;
    }

    /// <summary>Brings <see cref="MorphedVertices"/> and <see cref="MorphedNormals"/> up to date; returns true when
    /// they changed (only a weight change does that).</summary>
    public bool UpdateMorph() => EnsureBuffers(out var mesh) && MorphIfChanged(mesh);

    private bool MorphIfChanged(Mesh mesh)
    {
        if (_hasMorph && !WeightsChanged()) return false;
        Morph(mesh);
        Array.Copy(_weights, _lastWeights, _weights.Length);
        _hasMorph = true;
        return true;
    }

    /// <summary>Brings <see cref="SkinMatrices"/> up to date with the bones and this object. Meshes bound to the same
    /// bones and bind poses share them, each product worked out once per bone move (see <see cref="SkinPalette"/>).</summary>
    public Matrix4x4[] UpdateSkinMatrices()
    {
        if (!EnsureBuffers(out var mesh)) return _skin;
        if (_paletteBones != bones || _paletteMesh != mesh)
        {
            _palette = SkinPalette.For(bones, mesh.bindposes);
            _paletteBones = bones;
            _paletteMesh = mesh;
        }
        _skinShared = _palette is not null;
        if (_palette is null) FillSkinMatrices(mesh, mesh.bindposes.Length);
        else _palette.Update();
        return SkinMatrices;
    }

    private bool EnsureBuffers(out Mesh mesh)
    {
        mesh = sharedMesh!;
        if (mesh is null || !mesh) return false;
        int n = mesh.vertexCount;
        EnsureWeights();
        // A blendshape added to the mesh after it was posed changes the weight count too.
        if (_posedMesh != mesh || _posedVertices.Length != n || _lastWeights.Length != _weights.Length)
        {
            _posedMesh = mesh;
            _posedVertices = new Vector3[n]; _posedNormals = new Vector3[n];
            _morphedVertices = new Vector3[n]; _morphedNormals = new Vector3[n];
            _lastWeights = new float[_weights.Length];
            _hasPose = _hasMorph = false;
        }
        int boneCount = mesh.bindposes.Length;
        if (_skin.Length != Math.Max(1, boneCount))
        {
            _skin = new Matrix4x4[Math.Max(1, boneCount)];
            _lastSkin = new Matrix4x4[_skin.Length];
            _hasPose = false;
        }
        return true;
    }

    private void FillSkinMatrices(Mesh mesh, int boneCount)
    {
        if (boneCount == 0)
        {
            _skin[0] = transform.localToWorldMatrix;
            return;
        }
        var own = transform.localToWorldMatrix;
        for (int i = 0; i < boneCount; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            // A missing bone leaves its vertices where the mesh was bound, following this object.
            _skin[i] = bone is not null && bone ? mesh.bindposes[i] * bone.localToWorldMatrix : own;
        }
    }

    private bool WeightsChanged() => !_weights.AsSpan().SequenceEqual(_lastWeights);

    private bool SkinChanged() => !_skin.AsSpan().SequenceEqual(_lastSkin);

    private void Morph(Mesh mesh)
    {
        Array.Copy(mesh.vertices, _morphedVertices, mesh.vertexCount);
        bool hasNormals = mesh.normals.Length == mesh.vertexCount;
        if (hasNormals) Array.Copy(mesh.normals, _morphedNormals, mesh.vertexCount);
        else Array.Fill(_morphedNormals, Vector3.UnitY);
        var shapes = mesh.BlendShapes;
        bool touchedNormals = false;
        for (int s = 0; s < shapes.Count && s < _weights.Length; s++)
        {
            float w = _weights[s] * 0.01f;
            if (w == 0) continue;
            var shape = shapes[s];
            if (shape.MaxVertex >= _morphedVertices.Length) continue;
            var idx = shape.Vertices;
            var dp = shape.DeltaPositions;
            for (int k = 0; k < idx.Length; k++) _morphedVertices[idx[k]] += dp[k] * w;
            if (shape.DeltaNormals is { } dn && hasNormals)
            {
                for (int k = 0; k < idx.Length; k++) _morphedNormals[idx[k]] += dn[k] * w;
                touchedNormals = true;
            }
        }
        if (touchedNormals)
            for (int i = 0; i < _morphedNormals.Length; i++)
            {
                float l = _morphedNormals[i].LengthSquared();
                if (l > 0 && MathF.Abs(l - 1) > 1e-4f) _morphedNormals[i] /= MathF.Sqrt(l);
            }
    }

    private void Transform(Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _morphedVertices.Length; i++)
        {
            var p = Vector3.Transform(_morphedVertices[i], m);
            _posedVertices[i] = p;
            _posedNormals[i] = Vector3.Normalize(Vector3.TransformNormal(_morphedNormals[i], m));
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        PosedBoundsMin = min; PosedBoundsMax = max;
    }

    private void Skin(BoneWeight[] weights)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var skin = _skin;
        for (int i = 0; i < weights.Length; i++)
        {
            ref readonly var w = ref weights[i];
            Matrix4x4 m;
            if (w.weight0 >= 0.9999f) m = skin[w.boneIndex0];
            else
            {
                m = skin[w.boneIndex0] * w.weight0;
                if (w.weight1 > 0) m += skin[w.boneIndex1] * w.weight1;
                if (w.weight2 > 0) m += skin[w.boneIndex2] * w.weight2;
                if (w.weight3 > 0) m += skin[w.boneIndex3] * w.weight3;
            }
            var p = Vector3.Transform(_morphedVertices[i], m);
            _posedVertices[i] = p;
            var nrm = Vector3.TransformNormal(_morphedNormals[i], m);
            float l = nrm.LengthSquared();
            _posedNormals[i] = l > 0 ? nrm / MathF.Sqrt(l) : Vector3.UnitY;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        PosedBoundsMin = min; PosedBoundsMax = max;
    }
}
