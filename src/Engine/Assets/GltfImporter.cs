/*
 * Converts a glTF file in two stages: plain engine data first, then objects in a world. Convert
 * reads the file and runs a Converter, whose constructor fills a ModelContent with nodes, meshes,
 * materials and clips. ImportedModel keeps that content, and each Create walks its root nodes to
 * build a new hierarchy, then attaches the meshes once every object exists. The logical node index
 * ties the stages together: children, joints, roots and the object map all use it. Clip paths are
 * built from the same node names and the same single-root rule as the objects, so the two must
 * change together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Engine;

/// <summary>
/// Turns a glTF file into a template hierarchy: one object per node with its transform; skinned or morphed meshes as
/// <see cref="SkinnedMeshRenderer"/>s (bones, bind poses, named blendshapes), other meshes as
/// <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>; materials with colour and base texture; and the file's
/// animations as clips on an <see cref="Animator"/> of the root. A scene with one root node becomes that object.
/// glTF is right-handed and the engine left-handed (+Z forward, +X right), so everything is mirrored across x, as other
/// engines import glTF: a model that faces +Z keeps facing +Z and its left side stays its left side.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// Used for points and for directions such as normals and morph offsets. Scales are not passed
    /// through it, because a mirror leaves the size along each axis as it is.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// A mirror across x keeps the x part of a rotation axis and reverses the turn about y and z. A
    /// quarter turn about +Y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), a quarter turn
    /// the other way.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);
    /// <summary>
    /// MirrorX is its own inverse, so this steps back into glTF space, applies m and mirrors the
    /// result. Products of mirrored matrices therefore equal the mirrored product, which keeps bind
    /// poses in step with the mirrored nodes.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m) => MirrorX * m * MirrorX;

    /// <summary>
    /// Does both stages on the calling thread, so the thread rule of Create applies to the whole
    /// call.
    /// </summary>
    public static GameObject Load(World world, string file) => Prepare(file).Create(world);

    /// <summary>Reads the file and converts its meshes, materials (textures decoded) and animations. It touches no
    /// world, so it may run on a worker thread; <see cref="ImportedModel.Create"/> then builds the objects.</summary>
    public static ImportedModel Prepare(string file) => new(Convert(file));

    /// <summary>The file converted; <paramref name="bytes"/>, when given, are its bytes already read.</summary>
    internal static ModelContent Convert(string file, byte[]? bytes = null)
    {
        // Outside the try, so errors raised while reading the file reach the caller unchanged.
        var model = GltfSource.Read(file, bytes);
        try
        {
            // The constructor does the whole conversion, so Content is complete here. The
            // exception types listed below are how broken data shows up in that work; they become
            // one InvalidDataException that names the file. The "no scene" error already has that
            // type and passes through as it is.
            return new Converter(model, Path.GetFileNameWithoutExtension(file)).Content;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or KeyNotFoundException or NotSupportedException)
        {
            throw new InvalidDataException(Path.GetFileName(file) + ": not a usable glTF file: " + e.Message, e);
        }
    }

    /// <summary>A model file converted, ready to become a template hierarchy.</summary>
    public sealed class ImportedModel
    {
        /// <summary>
        /// Shared by every hierarchy made from this model: each Create hands out the same Mesh,
        /// Material and clip objects, so changing one of them in place affects the other
        /// hierarchies too.
        /// </summary>
        private readonly ModelContent _content;
        /// <summary>
        /// Logical node index to the object made by the latest Create. Nodes outside the scene have
        /// no entry, which is why lookups use TryGetValue.
        /// </summary>
        private readonly Dictionary<int, GameObject> _objects = new();

        internal ImportedModel(ModelContent content) => _content = content;

        /// <summary>As <see cref="Create"/>, with the object each node of the file became.</summary>
        public ImportedAvatar CreateAvatar(World world)
        {
            var root = Create(world);
            // A copy: the next Create refills the node map.
            return new ImportedAvatar(root, new Dictionary<int, GameObject>(_objects));
        }

        /// <summary>The template hierarchy, on the world's frame thread.</summary>
        public GameObject Create(World world)
        {
            // Drops the objects of an earlier call, so that joints can only resolve to objects of
            // this hierarchy.
            _objects.Clear();
            var roots = _content.Roots;
            GameObject root;
            // This must agree with the Converter's paths: a single root has the empty path because
            // it carries the Animator itself, while several roots sit under an extra object and
            // keep their names in the path. A scene with no roots gives just that extra object.
            if (roots.Length == 1)
            {
                root = CreateNode(world, roots[0], null);
            }
            else
            {
                root = GameObject.CreateTemplate(world, _content.FileName);
                foreach (var n in roots) CreateNode(world, n, root);
            }
            // A second pass, because a skin may name joints anywhere in the hierarchy, including
            // nodes created after the one that holds the mesh. A negative Mesh means the node has
            // none.
            for (int i = 0; i < _content.Nodes.Length; i++)
                if (_objects.TryGetValue(i, out var go) && _content.Nodes[i].Mesh >= 0) AttachMesh(_content.Nodes[i], go);
            if (_content.Clips.Length > 0) root.AddComponent<Animator>().clips = _content.Clips;
            return root;
        }

        /// <summary>
        /// Builds the node and, by recursion, everything below it, and records each object under
        /// its node index for AttachMesh to find.
        /// </summary>
        private GameObject CreateNode(World world, int index, GameObject? parent)
        {
            var node = _content.Nodes[index];
            var go = parent == null ? GameObject.CreateTemplate(world, node.Name) : parent.CreateChild(node.Name);
            _objects[index] = go;
            // False when the node's matrix could not be split into scale, rotation and
            // translation; the object then keeps the transform it was created with.
            if (node.HasTransform)
            {
                go.transform.localPosition = node.Position;
                go.transform.localRotation = node.Rotation;
                go.transform.localScale = node.Scale;
            }
            foreach (var child in node.Children) CreateNode(world, child, go);
            return go;
        }

        private void AttachMesh(ModelNode node, GameObject go)
        {
            // The materials array has one entry per submesh, in the same order, as ConvertMesh
            // adds both together for each primitive.
            var (mesh, materials) = _content.Meshes[node.Mesh];
            if (!node.Skinned)
            {
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().materials = materials;
                return;
            }
            var smr = go.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = mesh;
            smr.materials = materials;
            // Joints is null for a mesh that is here only for its blendshapes; the renderer then
            // gets no bones.
            if (node.Joints is { } joints)
            {
                var bones = new Transform?[joints.Length];
                // Position i must stay joint i of the skin, since the vertices' bone indices and
                // the bind poses count the same way. A joint outside the scene therefore leaves a
                // null instead of being dropped, which would shift the bones after it.
                for (int i = 0; i < bones.Length; i++) bones[i] = _objects.TryGetValue(joints[i], out var b) ? b.transform : null;
                smr.bones = bones;
                if (node.RootBone >= 0 && _objects.TryGetValue(node.RootBone, out var r)) smr.rootBone = r.transform;
            }
            // glTF weights run from 0 to 1 and the renderer's from 0 to 100, so 0.25 becomes 25.
            // MorphCurves scales its keys in the same way.
            for (int i = 0; i < node.MorphWeights.Length; i++) smr.SetBlendShapeWeight(i, node.MorphWeights[i] * 100);
        }
    }

    /// <summary>Reads one glTF model into engine data, on one thread: the file's objects are not safe to share.</summary>
    private sealed class Converter
    {
        /// <summary>
        /// Keyed by logical material index, with -1 for primitives that name no material, so those
        /// share one default.
        /// </summary>
        private readonly Dictionary<int, Material> _materials = new();
        // Keyed by mesh index and skin (the lowest bit) in one number: a tuple key is code over a value type that is not
        // precompiled, compiled at the first conversion.
        private readonly Dictionary<int, int> _meshIndex = new();
        /// <summary>
        /// A mesh's position in this list is the number that ModelNode.Mesh holds, so entries may
        /// only be appended.
        /// </summary>
        private readonly List<ModelMesh> _meshes = new();
        /// <summary>
        /// Path of each scene node from the object that carries the Animator. It also serves as the
        /// set of nodes in the scene: ToNode and ToClip skip the meshes and channels of nodes
        /// missing here.
        /// </summary>
        private readonly Dictionary<int, string> _paths = new();

        public readonly ModelContent Content;

        public Converter(ModelRoot model, string fileName)
        {
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
                ?? throw new InvalidDataException("glTF file has no scene");
            var roots = scene.VisualChildren.ToList();
            // Has to run before the nodes and clips are converted, as both look nodes up in
            // _paths.
            foreach (var n in roots) NotePaths(n, roots.Count == 1 ? "" : NodeName(n));
            // Takes all nodes of the file, even those outside the scene, so that array position
            // equals logical index. ToArray runs the conversion now, which fills _meshes before it
            // is copied into Content.
            var nodes = model.LogicalNodes.Select(ToNode).ToArray();
            var clips = model.LogicalAnimations.Select(ToClip).Where(c => c != null).Cast<AnimationClip>().ToArray();
            Content = new ModelContent
            {
                FileName = fileName,
                Nodes = nodes,
                Roots = roots.Select(n => n.LogicalIndex).ToArray(),
                Meshes = _meshes.ToArray(),
                Clips = clips,
            };
        }

        /// <summary>
        /// Object names and clip paths both come from here, so an unnamed node, say index 7, is
        /// "Node7" in both.
        /// </summary>
        private static string NodeName(Node n) => string.IsNullOrEmpty(n.Name) ? "Node" + n.LogicalIndex : n.Name;

        /// <summary>
        /// Under a single root the path starts empty, so its child "hips" gets "hips" and the next
        /// level "hips/spine". With several roots the root's own name comes first, as in
        /// "Armature/hips".
        /// </summary>
        private void NotePaths(Node node, string path)
        {
            _paths[node.LogicalIndex] = path;
            foreach (var child in node.VisualChildren)
                NotePaths(child, path.Length == 0 ? NodeName(child) : path + "/" + NodeName(child));
        }

        private ModelNode ToNode(Node node)
        {
            var result = new ModelNode { Name = NodeName(node), Children = node.VisualChildren.Select(c => c.LogicalIndex).ToArray() };
            // Fails for matrices that no scale, rotation and translation can express, such as one
            // with a scale of zero; HasTransform then stays unset.
            if (Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation))
            {
                result.HasTransform = true;
                result.Position = Mirror(translation);
                result.Rotation = Mirror(rotation);
                // Not mirrored: mirroring on both sides leaves a scale along the axes unchanged.
                result.Scale = scale;
            }
            // Meshes of nodes outside the scene are never shown, so they are not converted.
            if (node.Mesh == null || !_paths.ContainsKey(node.LogicalIndex)) return result;
            var skin = node.Skin;
            result.Mesh = ConvertMesh(node.Mesh, skin);
            // Morph targets alone also ask for a skinned renderer, since AttachMesh sets
            // blendshape weights only on that kind.
            result.Skinned = skin != null || node.Mesh.Primitives.Any(p => p.MorphTargetsCount > 0);
            if (skin != null)
            {
                result.Joints = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.LogicalIndex).ToArray();
                // Without a skeleton node named by the skin, the root is the first joint whose
                // parent is not itself a joint of the skin. If none is found, RootBone is -1 and
                // AttachMesh leaves it unset.
                var rootNode = skin.Skeleton ?? skin.Joints.FirstOrDefault(j => j.VisualParent == null || !skin.Joints.Contains(j.VisualParent));
                result.RootBone = rootNode?.LogicalIndex ?? -1;
            }
            result.MorphWeights = node.Mesh.MorphWeights?.ToArray() ?? [];
            return result;
        }

        private int ConvertMesh(SharpGLTF.Schema2.Mesh source, Skin? skin)
        {
            // Mesh 3 gives key 6 without a skin and 7 with one. The two are converted separately
            // because only the skinned form carries bone weights and bind poses.
            int key = source.LogicalIndex * 2 + (skin != null ? 1 : 0);
            if (_meshIndex.TryGetValue(key, out var done)) return done;
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var colors = new List<byte>();
            var weights = new List<BoneWeight>();
            var indices = new List<int>();
            var subMeshes = new List<SubMesh>();
            var materials = new List<Material>();
            // anyNormals starts true and turns false at the first primitive without normals, so it
            // means that all of them have normals. The other two turn true at the first primitive
            // that has the data.
            bool anyNormals = true, anyUv = false, anyColor = false;
            // Points, lines, strips and fans are left out, as are primitives without positions.
            // The lists below hold the vertices of all remaining primitives one after another.
            var prims = source.Primitives.Where(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES && p.GetVertexAccessor("POSITION") != null).ToList();
            // Primitives may differ in their number of targets; the largest count is used, and
            // those with fewer are padded with zero offsets.
            int targetCount = prims.Count == 0 ? 0 : prims.Max(p => p.MorphTargetsCount);
            var morphPos = new List<Vector3>[targetCount];
            var morphNrm = new List<Vector3>[targetCount];
            for (int t = 0; t < targetCount; t++) { morphPos[t] = new(); morphNrm[t] = new(); }
            bool anyMorphNormals = false;

            foreach (var prim in prims)
            {
                // Indices in the file count from the primitive's own first vertex, so they are
                // moved by this much in the joined vertex list.
                int baseVertex = positions.Count;
                var pos = Vector3s(prim.GetVertexAccessor("POSITION"))!;
                int n = pos.Count;
                // Each vertex list must grow by exactly n for every primitive, with filler where
                // an attribute is missing; otherwise the data of later primitives would land on
                // the wrong vertices.
                AddMirrored(positions, pos, n);
                var nrm = Vector3s(prim.GetVertexAccessor("NORMAL"));
                if (nrm == null) anyNormals = false;
                AddMirrored(normals, nrm, n);
                var uv = Vector2s(prim.GetVertexAccessor("TEXCOORD_0"));
                anyUv |= uv != null;
                uvs.AddRange(uv ?? (IEnumerable<Vector2>)new Vector2[n]);
                var col = Colors(prim.GetVertexAccessor("COLOR_0"));
                anyColor |= col != null;
                for (int i = 0; i < n; i++)
                {
                    // White for primitives without colours, which leaves them untinted when
                    // another primitive makes the mesh keep its colours.
                    var c = col != null ? col[i] : Vector4.One;
                    colors.Add(ToByte(c.X)); colors.Add(ToByte(c.Y)); colors.Add(ToByte(c.Z)); colors.Add(ToByte(c.W));
                }
                var joints = Joints(prim.GetVertexAccessor("JOINTS_0"));
                var jw = Vector4s(prim.GetVertexAccessor("WEIGHTS_0"));
                // A vertex without joints or weights follows bone 0 fully. The list is used only
                // if the mesh has a skin.
                for (int i = 0; i < n; i++)
                    weights.Add(joints != null && jw != null ? ToBoneWeight(joints[i], jw[i]) : new BoneWeight { weight0 = 1 });

                int start = indices.Count;
                // Mirrored, glTF's counter-clockwise front faces come out clockwise, as front faces are here.
                AddIndices(indices, prim, baseVertex, n);
                // One submesh per primitive, covering the indices just added, with its material at
                // the same position in materials.
                subMeshes.Add(new SubMesh(start, indices.Count - start));
                materials.Add(ConvertMaterial(prim.Material));

                for (int t = 0; t < targetCount; t++)
                {
                    // Null past this primitive's own targets; dp and dn are then null as well and
                    // AddMirrored writes zeros, so the shape does not move these vertices.
                    var target = t < prim.MorphTargetsCount ? prim.GetMorphTargetAccessors(t) : null;
                    var dp = target != null && target.TryGetValue("POSITION", out var a) ? Vector3s(a) : null;
                    var dn = target != null && target.TryGetValue("NORMAL", out var b) ? Vector3s(b) : null;
                    anyMorphNormals |= dn != null;
                    AddMirrored(morphPos[t], dp, n);
                    AddMirrored(morphNrm[t], dn, n);
                }
            }

            var mesh = new Mesh
            {
                name = source.Name ?? "Mesh" + source.LogicalIndex,
                vertices = positions.ToArray(),
                normals = normals.ToArray(),
                uv = anyUv ? uvs.ToArray() : [],
                colors32 = anyColor ? colors.ToArray() : [],
                triangles = indices.ToArray(),
                subMeshes = subMeshes.ToArray(),
            };
            // One primitive without normals makes the whole mesh recalculate them, as its part of
            // the list holds only zeros. The triangles must already be set.
            if (!anyNormals) mesh.RecalculateNormals();
            if (skin != null)
            {
                mesh.boneWeights = weights.ToArray();
                var bind = new Matrix4x4[skin.JointsCount];
                // Same joint order as ModelNode.Joints, so that bind pose i belongs to bone i.
                for (int i = 0; i < bind.Length; i++) bind[i] = Mirror(skin.GetJoint(i).InverseBindMatrix);
                mesh.bindposes = bind;
            }
            var names = TargetNames(source, targetCount);
            // Shapes are added in target order, because AttachMesh and MorphCurves address them by
            // that index. Normal offsets are passed for all shapes or for none.
            for (int t = 0; t < targetCount; t++)
                mesh.AddBlendShape(BlendShape.FromDense(names[t], morphPos[t].ToArray(), anyMorphNormals ? morphNrm[t].ToArray() : null));
            _meshes.Add(new ModelMesh(mesh, materials.ToArray()));
            return _meshIndex[key] = _meshes.Count - 1;
        }

        private static IReadOnlyList<Vector2>? Vector2s(Accessor? accessor) =>
            accessor == null ? null : (IReadOnlyList<Vector2>?)Floats<Vector2>(accessor, DimensionType.VEC2) ?? accessor.AsVector2Array();

        private static IReadOnlyList<Vector3>? Vector3s(Accessor? accessor) =>
            accessor == null ? null : (IReadOnlyList<Vector3>?)Floats<Vector3>(accessor, DimensionType.VEC3) ?? accessor.AsVector3Array();

        private static IReadOnlyList<Vector4>? Vector4s(Accessor? accessor) =>
            accessor == null ? null : (IReadOnlyList<Vector4>?)Floats<Vector4>(accessor, DimensionType.VEC4) ?? accessor.AsVector4Array();

        // Reading accessors element by element through the glTF reader was most of the time of converting a model:
        // the common forms below are copied out of their buffer views instead, the others left to the reader.

        /// <summary>The elements of an accessor stored as <typeparamref name="T"/> (not normalized, not sparse),
        /// copied out of its buffer view, or null. Bounds were checked on reading the file.</summary>
        private static T[]? Stored<T>(Accessor accessor, EncodingType encoding, DimensionType dimensions) where T : unmanaged
        {
            // The bytes are reinterpreted as T without conversion, so the stored form must match
            // it exactly. glTF buffers are little-endian, hence the test of the machine's byte
            // order. Null sends the caller to a slower path that can convert.
            if (accessor.Encoding != encoding || accessor.Normalized || accessor.IsSparse || accessor.Dimensions != dimensions
                || accessor.SourceBufferView is not { } view || !BitConverter.IsLittleEndian)
                return null;
            int size = Unsafe.SizeOf<T>(), count = accessor.Count;
            // A stride of zero means the elements are packed tightly. Interleaved data has a
            // larger one: with 12-byte vectors and a stride of 32, element 2 starts at byte 64.
            int stride = view.ByteStride > 0 ? view.ByteStride : size;
            var bytes = view.Content.AsSpan(accessor.ByteOffset);
            var items = new T[count];
            if (stride == size)
            {
                // Cut to the accessor's own length, as the view may go on with other data.
                MemoryMarshal.Cast<byte, T>(bytes[..(count * size)]).CopyTo(items);
                return items;
            }
            // Slices only the element's size, not the stride, because the view may end right after
            // the last element without padding.
            for (int i = 0; i < count; i++) items[i] = MemoryMarshal.Read<T>(bytes.Slice(i * stride, size));
            return items;
        }

        /// <summary>
        /// T must be as many floats as dimensions says, for example Vector3 with VEC3, since Stored
        /// takes the element size from T.
        /// </summary>
        private static T[]? Floats<T>(Accessor accessor, DimensionType dimensions) where T : unmanaged =>
            Stored<T>(accessor, EncodingType.FLOAT, dimensions);

        /// <summary>
        /// Only four-float colours take the fast path. For the others the reader converts, with 1
        /// as the alpha of colours that have none.
        /// </summary>
        private static IReadOnlyList<Vector4>? Colors(Accessor? accessor) =>
            accessor == null ? null : (IReadOnlyList<Vector4>?)Floats<Vector4>(accessor, DimensionType.VEC4) ?? accessor.AsColorArray(1);

        private static IReadOnlyList<Vector4>? Joints(Accessor? accessor)
        {
            if (accessor == null) return null;
            // The four byte-sized indices of a vertex are read as one 32-bit word, and four 16-bit
            // ones below as one 64-bit word. Little-endian order puts the first joint in the
            // lowest bits.
            if (Stored<uint>(accessor, EncodingType.UNSIGNED_BYTE, DimensionType.VEC4) is { } bytes) return Unpacked(bytes.Length, i => bytes[i], 8);
            if (Stored<ulong>(accessor, EncodingType.UNSIGNED_SHORT, DimensionType.VEC4) is { } shorts) return Unpacked(shorts.Length, i => shorts[i], 16);
            return accessor.AsVector4Array();
        }

        /// <summary>Four joint indices packed in each word, <paramref name="bits"/> wide, the first lowest.</summary>
        private static Vector4[] Unpacked(int count, Func<int, ulong> word, int bits)
        {
            // For 8 bits the mask is 255, so the word 0x04030201 unpacks to joints 1, 2, 3 and 4.
            // Indices of up to 16 bits are exact as floats, so the later cast back to int loses
            // nothing.
            ulong mask = (1UL << bits) - 1;
            var joints = new Vector4[count];
            for (int i = 0; i < count; i++)
            {
                ulong j = word(i);
                joints[i] = new Vector4(j & mask, (j >> bits) & mask, (j >> (2 * bits)) & mask, (j >> (3 * bits)) & mask);
            }
            return joints;
        }

        /// <summary>The primitive's triangle indices, offset by its first vertex; without an index accessor its
        /// vertices in order.</summary>
        private static void AddIndices(List<int> indices, MeshPrimitive prim, int baseVertex, int n)
        {
            var accessor = prim.GetIndexAccessor();
            if (accessor == null)
            {
                for (int i = 0; i < n; i++) indices.Add(baseVertex + i);
                return;
            }
            // With a base vertex of 100, the file's index 3 becomes 103. The two common index
            // widths are copied directly; other forms, such as bytes, go through GetIndices at the
            // end.
            if (Stored<ushort>(accessor, EncodingType.UNSIGNED_SHORT, DimensionType.SCALAR) is { } shorts)
            {
                indices.EnsureCapacity(indices.Count + shorts.Length);
                foreach (var i in shorts) indices.Add(baseVertex + i);
                return;
            }
            if (Stored<uint>(accessor, EncodingType.UNSIGNED_INT, DimensionType.SCALAR) is { } ints)
            {
                indices.EnsureCapacity(indices.Count + ints.Length);
                foreach (var i in ints) indices.Add(baseVertex + (int)i);
                return;
            }
            foreach (var i in prim.GetIndices()) indices.Add(baseVertex + (int)i);
        }

        /// <summary>The n vectors mirrored, or n zeros when there are none. A loop over the accessor: LINQ over vectors
        /// is not precompiled, and an avatar file's first conversion would compile it.</summary>
        private static void AddMirrored(List<Vector3> list, IReadOnlyList<Vector3>? source, int n)
        {
            int start = list.Count;
            // Grows the list without clearing the new items, so each of the n must be written
            // below, also when there is no source. The span is taken afterwards, because growing
            // may move the list's storage.
            CollectionsMarshal.SetCount(list, start + n);
            var span = CollectionsMarshal.AsSpan(list).Slice(start, n);
            if (source == null) span.Clear();
            else if (source is Vector3[] array)
                for (int i = 0; i < n; i++) span[i] = Mirror(array[i]);
            else
                for (int i = 0; i < n; i++) span[i] = Mirror(source[i]);
        }

        /// <summary>
        /// Names come from "targetNames" in the mesh's extras. A missing, short or non-text entry
        /// falls back to its index, as in "target2", so there are always count names.
        /// </summary>
        private static string[] TargetNames(SharpGLTF.Schema2.Mesh mesh, int count)
        {
            var names = new string[count];
            var list = (mesh.Extras as JsonObject)?["targetNames"] as JsonArray;
            for (int i = 0; i < count; i++)
                names[i] = list != null && i < list.Count && list[i] is JsonValue v && v.TryGetValue(out string? s) ? s : "target" + i;
            return names;
        }

        /// <summary>
        /// Clamped before the cast, so values outside 0 to 1 do not wrap around: 1.2 gives 306 and
        /// is stored as 255.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

        private static BoneWeight ToBoneWeight(Vector4 j, Vector4 w)
        {
            float sum = w.X + w.Y + w.Z + w.W;
            // Weights that add up to nothing cannot be scaled, so the vertex follows its first
            // joint fully. Otherwise they are divided by their sum: four weights of 0.5 become
            // 0.25 each.
            if (sum <= 0) return new BoneWeight { boneIndex0 = (int)j.X, weight0 = 1 };
            w /= sum;
            return new BoneWeight
            {
                boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W,
                weight0 = w.X, weight1 = w.Y, weight2 = w.Z, weight3 = w.W,
            };
        }

        private Material ConvertMaterial(SharpGLTF.Schema2.Material? source)
        {
            int key = source?.LogicalIndex ?? -1;
            // Primitives with the same material share one object, and its texture is decoded once.
            if (_materials.TryGetValue(key, out var done)) return done;
            var m = new Material("Standard") { name = source?.Name ?? "Default" };
            if (source != null)
            {
                m.unlit = source.Unlit;
                var baseColor = source.FindChannel("BaseColor");
                if (baseColor is { } bc)
                {
                    var c = bc.Color;
                    m.color = new Color(c.X, c.Y, c.Z, c.W);
                    // Null when any link from channel to image is missing. In that case, or when
                    // the image is empty, the material keeps only its colour.
                    var image = bc.Texture?.PrimaryImage?.Content;
                    if (image is { IsEmpty: false } content)
                        m.mainTexture = ImageDecoder.ToTexture(m.name, ImageDecoder.Decode(content.Content.ToArray()));
                }
                if (source.FindChannel("MetallicRoughness") is { } mr)
                {
                    m.SetFloat("metallic", mr.GetFactor("MetallicFactor"));
                    m.SetFloat("roughness", mr.GetFactor("RoughnessFactor"));
                }
                // Only BLEND turns blending on; the opaque and mask modes both give 0.
                m.SetFloat("alphaBlend", source.Alpha == AlphaMode.BLEND ? 1 : 0);
                m.SetFloat("doubleSided", source.DoubleSided ? 1 : 0);
            }
            _materials[key] = m;
            return m;
        }

        private AnimationClip? ToClip(SharpGLTF.Schema2.Animation anim)
        {
            var curves = new List<AnimationCurve>();
            foreach (var ch in anim.Channels)
            {
                // Channels without a node, or whose node is outside the scene, have no object to
                // drive and are dropped.
                if (ch.TargetNode == null || !_paths.TryGetValue(ch.TargetNode.LogicalIndex, out var path)) continue;
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        curves.Add(Vector3Curve(path, CurveProperty.Position, ch.GetTranslationSampler()));
                        break;
                    case PropertyPath.scale:
                        curves.Add(Vector3Curve(path, CurveProperty.Scale, ch.GetScaleSampler()));
                        break;
                    case PropertyPath.rotation:
                        curves.Add(RotationCurve(path, ch.GetRotationSampler()));
                        break;
                    case PropertyPath.weights:
                        curves.AddRange(MorphCurves(path, ch.GetMorphSampler()));
                        break;
                }
            }
            // An animation left without curves gives no clip; the constructor filters out the
            // null.
            if (curves.Count == 0) return null;
            // The clip lasts until the latest final key of its curves, which relies on times being
            // in ascending order.
            float length = curves.Max(c => c.times[^1]);
            return new AnimationClip(anim.Name ?? "Animation" + anim.LogicalIndex, length, curves);
        }

        // Cubic splines are sampled into linear keys at this rate.
        private const float CubicRate = 30;

        /// <summary>
        /// Brings all interpolation modes down to linear or stepped keys, the only two the curves
        /// here are given.
        /// </summary>
        private static (float[] times, T[] values, bool step) Keys<T>(IAnimationSampler<T> sampler)
        {
            var mode = sampler.InterpolationMode;
            if (mode == AnimationInterpolationMode.CUBICSPLINE)
            {
                var cubic = sampler.GetCubicKeys().ToArray();
                var curve = sampler.CreateCurveSampler(true);
                // Only the key times are taken from the spline keys; the values come from the
                // curve sampler. A sampler without keys throws here, and Convert reports the file
                // as unusable.
                float t0 = cubic[0].Item1, t1 = cubic[^1].Item1;
                // A span of 0.05 seconds needs 1.5 steps, rounded up to 2, so 3 keys at 0, 0.025
                // and 0.05. The minimum of 2 keeps n - 1 from being zero when there is a single
                // key.
                int n = Math.Max(2, (int)MathF.Ceiling((t1 - t0) * CubicRate) + 1);
                var times = new float[n];
                var values = new T[n];
                for (int i = 0; i < n; i++)
                {
                    times[i] = t0 + (t1 - t0) * i / (n - 1);
                    values[i] = curve.GetPoint(times[i]);
                }
                return (times, values, false);
            }
            var keys = sampler.GetLinearKeys().ToArray();
            return (keys.Select(k => k.Item1).ToArray(), keys.Select(k => k.Item2).ToArray(), mode == AnimationInterpolationMode.STEP);
        }

        private static AnimationCurve Vector3Curve(string path, CurveProperty property, IAnimationSampler<Vector3> sampler)
        {
            var (t, v, step) = Keys(sampler);
            // Positions are mirrored and scales are not, matching ToNode. The fourth component is
            // unused and set to 0.
            var values = v.Select(x => new Vector4(property == CurveProperty.Position ? Mirror(x) : x, 0)).ToArray();
            return new AnimationCurve(path, property, t, values, step);
        }

        private static AnimationCurve RotationCurve(string path, IAnimationSampler<Quaternion> sampler)
        {
            var (t, v, step) = Keys(sampler);
            var values = new Vector4[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                var q = Mirror(Quaternion.Normalize(v[i]));
                // q and -q are the same rotation, but blending between keys of opposite sign would
                // take the long way round. Each key is compared with the previous one after its
                // own possible flip, so the sign stays consistent along the curve.
                if (i > 0 && Vector4.Dot(values[i - 1], new Vector4(q.X, q.Y, q.Z, q.W)) < 0) q = -q;
                values[i] = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            return new AnimationCurve(path, CurveProperty.Rotation, t, values, step);
        }

        /// <summary>One curve per blendshape that the animation moves; shapes it leaves at zero are not driven.</summary>
        private static IEnumerable<AnimationCurve> MorphCurves(string path, IAnimationSampler<float[]> sampler)
        {
            var (t, v, step) = Keys(sampler);
            // Max throws on an empty sequence of numbers, hence the check. Keys with fewer weights
            // than the longest count as zero in the loop.
            int count = v.Length == 0 ? 0 : v.Max(x => x.Length);
            for (int s = 0; s < count; s++)
            {
                var values = v.Select(x => new Vector4(s < x.Length ? x[s] * 100 : 0, 0, 0, 0)).ToArray();
                // Skipping keeps the index s of the remaining shapes, as it is passed to the curve
                // and not counted from the curves made.
                if (values.All(x => x.X == 0)) continue;
                yield return new AnimationCurve(path, CurveProperty.BlendShape, t, values, step, s);
            }
        }
    }
}
