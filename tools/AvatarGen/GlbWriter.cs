/*
 * Builds one glTF model in memory and turns it into the bytes of a binary file. The constructor
 * makes the scene with a root node; the other calls hang skeletons and meshes below nodes the
 * caller passes in, packing vertex, index and morph data into buffers of the shared model. A mesh
 * node comes back without a skin: the caller builds one from the skeleton's nodes and assigns it.
 * Clips come after the nodes they move, which they look up by bone name. ToBytes goes last, as it
 * merges the buffers and then shortens the JSON through GlbJson.Edit.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace AvatarGen;

/// <summary>A named blendshape: per-vertex position and normal offsets.</summary>
sealed record MorphTarget(string Name, Vector3[] Positions, Vector3[] Normals);

/// <summary>Writes skeletons, skinned meshes and clips into one glTF binary with the raw SharpGLTF API.</summary>
sealed class GlbWriter
{
    readonly ModelRoot _model = ModelRoot.CreateModel();
    readonly Material _material;
    /// <summary>
    /// Made on first use by TwoSided, so a model of closed meshes carries no second material.
    /// </summary>
    Material? _twoSided;

    public GlbWriter(string rootName)
    {
        Root = _model.UseScene("Scene").CreateNode(rootName);
        _model.DefaultScene = _model.LogicalScenes[0];
        _material = CreateMaterial("VertexColor");
    }

    /// <summary>
    /// A non-metal at roughness 0.75. The base colour stays at its glTF default of white, so the
    /// COLOR_0 values of a mesh, which multiply it, show unchanged.
    /// </summary>
    Material CreateMaterial(string name)
    {
        var material = _model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var mr = material.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0);
        mr.SetFactor("RoughnessFactor", 0.75f);
        return material;
    }

    // Thin open surfaces show their inside; closed ones are drawn front faces only.
    Material TwoSided()
    {
        if (_twoSided is null)
        {
            _twoSided = CreateMaterial("VertexColorTwoSided");
            _twoSided.DoubleSided = true;
        }
        return _twoSided;
    }

    public Node Root { get; }

    /// <summary>
    /// Returns the nodes in the order of skeleton.Bones. A parent must come before its children
    /// there, because nodes[bone.Parent] is read while the array is still filling. Joint numbers in
    /// a mesh are positions in the list given to CreateSkin, so that list must keep the order the
    /// numbers were made for.
    /// </summary>
    public Node[] AddSkeleton(Node parent, Skeleton skeleton)
    {
        var nodes = new Node[skeleton.Bones.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var bone = skeleton.Bones[i];
            var p = bone.Parent < 0 ? parent : nodes[bone.Parent];
            nodes[i] = p.CreateNode(bone.Name);
            // The nulls leave rotation and scale at identity, so in the rest pose a bone differs
            // from its parent by an offset alone.
            nodes[i].LocalTransform = new AffineTransform(null, null, Quantize(skeleton.LocalOffset(i)));
        }
        return nodes;
    }

    /// <summary>
    /// Rounds to five decimals, for example 0.1234567 to 0.12346, which keeps translations short in
    /// the JSON text. CreateSkin reads its matrices from the rounded nodes, so the bind pose
    /// matches what is written.
    /// </summary>
    static Vector3 Quantize(Vector3 v) => new(MathF.Round(v.X * 1e5f) / 1e5f, MathF.Round(v.Y * 1e5f) / 1e5f, MathF.Round(v.Z * 1e5f) / 1e5f);

    /// <summary>
    /// The inverse bind matrices come from the joints' world matrices at this moment, so the
    /// skeleton must already stand in its rest pose under its final parent.
    /// </summary>
    public Skin CreateSkin(string name, Node[] joints)
    {
        var skin = _model.CreateSkin(name);
        var pairs = joints.Select(j =>
        {
            Matrix4x4.Invert(j.WorldMatrix, out var inverse);
            return (j, inverse);
        }).ToArray();
        skin.BindJoints(pairs);
        return skin;
    }

    /// <summary>
    /// Offset 0, null length and stride 0 take the whole array as tightly packed data.
    /// </summary>
    BufferView View(byte[] data, bool indices) =>
        _model.UseBufferView(data, 0, null, 0, indices ? BufferMode.ELEMENT_ARRAY_BUFFER : BufferMode.ARRAY_BUFFER);

    /// <summary>
    /// Packs 12 bytes per vector, little-endian as glTF demands on any machine. Bounds are left to
    /// the caller: glTF requires them for positions but not for normals.
    /// </summary>
    Accessor Vec3(IReadOnlyList<Vector3> values)
    {
        var bytes = new byte[values.Count * 12];
        for (int i = 0; i < values.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), values[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }
        var acc = _model.CreateAccessor();
        acc.SetVertexData(View(bytes, false), 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return acc;
    }

    /// <summary>
    /// Takes four bytes per vertex. With normalized set, a reader maps 0 to 255 onto 0 to 1, as
    /// colours and weights need; joint numbers must stay plain integers.
    /// </summary>
    Accessor Bytes4(byte[] bytes, bool normalized)
    {
        var acc = _model.CreateAccessor();
        acc.SetVertexData(View(bytes, false), 0, bytes.Length / 4, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, normalized));
        return acc;
    }

    /// <summary>
    /// Out-of-range input is clamped, so 1.2 gives 255. Halves round to the even number, so 0.5
    /// (127.5) gives 128.
    /// </summary>
    static byte Unit(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>Adds a mesh node; its skin is set once the skeleton exists (<see cref="CreateSkin"/>).</summary>
    public Node AddMesh(Node parent, string name, MeshBuilder mb, IReadOnlyList<MorphTarget>? morphs = null, bool doubleSided = false)
    {
        int n = mb.VertexCount;
        var normals = mb.ComputeNormals(mb.Positions);
        var colors = new byte[n * 4];
        var joints = new byte[n * 4];
        var weights = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            var c = mb.Colors[i];
            colors[i * 4] = Unit(c.X); colors[i * 4 + 1] = Unit(c.Y); colors[i * 4 + 2] = Unit(c.Z); colors[i * 4 + 3] = Unit(c.W);
            var s = mb.Skins[i];
            int[] js = { s.J0, s.J1, s.J2, s.J3 };
            float[] ws = { s.W0, s.W1, s.W2, s.W3 };
            // Rounding the weights one by one can miss 255: 0.5, 0.5, 0, 0 become 128, 128, 0, 0
            // with sum 256, and the first is then lowered to 127. A vertex with four zero weights
            // ends up fully on J0.
            var q = ws.Select(Unit).ToArray();
            int sum = q.Sum(b => b);
            q[0] = (byte)(q[0] + 255 - sum); // quantised weights still add up to one
            for (int k = 0; k < 4; k++)
            {
                // Slots without weight name joint 0, as glTF asks of unused ones. Joint numbers
                // are stored as bytes, so they must stay below 256.
                joints[i * 4 + k] = (byte)(q[k] == 0 ? 0 : js[k]);
                weights[i * 4 + k] = q[k];
            }
        }

        var mesh = _model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        var pos = Vec3(mb.Positions);
        pos.UpdateBounds();
        prim.SetVertexAccessor("POSITION", pos);
        prim.SetVertexAccessor("NORMAL", Vec3(normals));
        prim.SetVertexAccessor("COLOR_0", Bytes4(colors, true));
        prim.SetVertexAccessor("JOINTS_0", Bytes4(joints, false));
        prim.SetVertexAccessor("WEIGHTS_0", Bytes4(weights, true));
        prim.SetIndexAccessor(Indices(mb.Indices, n));
        prim.Material = doubleSided ? TwoSided() : _material;

        if (morphs != null && morphs.Count > 0)
        {
            for (int t = 0; t < morphs.Count; t++)
            {
                // Target t, weight t and name t must stay in step, since clips and readers address
                // a shape by its position. The thresholds differ because positions are small
                // lengths, while normal offsets are changes to unit vectors.
                var target = new Dictionary<string, Accessor> { ["POSITION"] = Sparse(morphs[t].Positions, 3e-4f, true) };
                target["NORMAL"] = Sparse(morphs[t].Normals, 0.25f, false);
                prim.SetMorphTargetAccessors(t, target);
            }
            // Zero weights make the mesh start in its base shape.
            mesh.SetMorphWeights(new float[morphs.Count]);
            // glTF has no field of its own for target names; readers take them from this extras
            // entry by convention, and HumanoidFiles renames shapes through it.
            mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(morphs.Select(m => (JsonNode)JsonValue.Create(m.Name)!).ToArray()) };
        }

        var node = parent.CreateNode(name);
        node.Mesh = mesh;
        return node;
    }

    Accessor Indices(IReadOnlyList<int> indices, int vertexCount)
    {
        // At 65535 vertices the highest index is 65534, so 16 bits suffice and the value 65535,
        // which glTF reserves for primitive restart, stays unused.
        bool small = vertexCount <= ushort.MaxValue;
        var bytes = new byte[indices.Count * (small ? 2 : 4)];
        for (int i = 0; i < indices.Count; i++)
            if (small) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), (ushort)indices[i]);
            else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)indices[i]);
        var acc = _model.CreateAccessor();
        acc.SetIndexData(View(bytes, true), 0, indices.Count, small ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
        return acc;
    }

    /// <summary>Only vertices that move are stored; the rest of a target reads as zero.</summary>
    Accessor Sparse(Vector3[] deltas, float threshold, bool bounds)
    {
        // Sparse indices must rise strictly in glTF, which the sorted keys ensure. One axis over
        // the threshold keeps the whole vector: with 0.0003, (0.0001, 0.0004, 0) is stored
        // unchanged.
        var changed = new SortedDictionary<int, Vector3>();
        for (int i = 0; i < deltas.Length; i++)
            if (MathF.Abs(deltas[i].X) > threshold || MathF.Abs(deltas[i].Y) > threshold || MathF.Abs(deltas[i].Z) > threshold)
                changed[i] = deltas[i];
        if (changed.Count == 0) changed[0] = Vector3.Zero; // an empty sparse set is not allowed
        var acc = _model.CreateAccessor();
        // Vertex numbers take 2 bytes here whatever the size of the mesh, so a morphed mesh must
        // stay within 65536 vertices.
        var idx = new byte[changed.Count * 2];
        var val = new byte[changed.Count * 12];
        int k = 0;
        foreach (var (i, d) in changed)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(idx.AsSpan(k * 2), (ushort)i);
            BinaryPrimitives.WriteSingleLittleEndian(val.AsSpan(k * 12), d.X);
            BinaryPrimitives.WriteSingleLittleEndian(val.AsSpan(k * 12 + 4), d.Y);
            BinaryPrimitives.WriteSingleLittleEndian(val.AsSpan(k * 12 + 8), d.Z);
            k++;
        }
        // The base is all zeros with no buffer behind it, and the sparse entries then replace
        // single vertices, so this call must come first.
        acc.SetZeros(deltas.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        // No buffer mode is given because glTF forbids a target on the views of sparse data.
        acc.SetSparseData(changed.Count, _model.UseBufferView(idx, 0, null, 0, null), 0, IndexEncodingType.UNSIGNED_SHORT,
            _model.UseBufferView(val, 0, null, 0, null), 0);
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    /// <summary>
    /// A rotated bone must have an entry in nodes, or the lookup throws. Without a face node the
    /// clip's morph tracks are skipped; with one, morphCount must equal the number of targets on
    /// its mesh.
    /// </summary>
    public void AddClip(Clip clip, IReadOnlyDictionary<string, Node> nodes, Node? face, int morphCount)
    {
        var anim = _model.CreateAnimation(clip.Name);
        foreach (var (bone, keys) in clip.Rotations)
            anim.CreateRotationChannel(nodes[bone], keys, true);
        if (face != null && clip.Morphs.Count > 0)
        {
            // A glTF weights channel has one time line for all shapes, so key times are merged:
            // tracks with keys at 0, 1 and at 0, 0.5 give 0, 0.5, 1, and the first track is
            // sampled at 0.5 to fill the gap.
            var times = clip.Morphs.Values.SelectMany(k => k.Keys).Distinct().OrderBy(t => t).ToArray();
            // SparseWeight8 has room for eight index and weight pairs, which limits how many
            // shapes can be active at one key.
            var keys = new SortedDictionary<float, SparseWeight8>();
            foreach (var t in times)
                keys[t] = SparseWeight8.Create(clip.Morphs.Select(kv => (kv.Key, Clip.Sample(kv.Value, t))).ToArray());
            anim.CreateMorphChannel(face, keys, morphCount, true);
        }
    }

    public byte[] ToBytes()
    {
        // A binary glTF has a single binary chunk, so the separate buffers must become one before
        // writing.
        _model.MergeBuffers();
        return GlbJson.Edit(_model.WriteGLB(), Compact);
    }

    /// <summary>
    /// Shrinks the JSON chunk: accessor names go, and bounds are written as the shortest text of their single-precision
    /// value (the data is single precision, so the bounds stay exact).
    /// </summary>
    static void Compact(JsonObject root)
    {
        // For example, a bound of 0.10000000149011612 is written back as 0.1, which parses to the
        // same float.
        foreach (var accessor in root["accessors"]!.AsArray())
        {
            var a = accessor!.AsObject();
            a.Remove("name");
            foreach (var key in new[] { "min", "max" })
                if (a[key] is JsonArray bounds)
                    a[key] = new JsonArray(bounds.Select(b => (JsonNode)JsonValue.Create((float)b!.GetValue<double>())!).ToArray());
        }
    }
}
