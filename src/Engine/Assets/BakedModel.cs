using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// A model file's conversion stored beside it ("sara.glb" → "sara.glb.baked"), made once when the assets are built,
/// so a load reads arrays in one go instead of parsing and converting the glTF file. The baked file names the model
/// file it was made from (its length and time of writing, for a user's file kept in <see cref="ModelCache"/> also a
/// checksum of its bytes) and the engine build that converted it, and carries a checksum of its data; one that is
/// stale, damaged or from another build is passed over with one log line, and the model file itself is read.
/// </summary>
public static class BakedModel
{
    public const string Extension = ".baked";

    private static readonly byte[] Magic = "VHBAKED\0"u8.ToArray();
    // Layout of the data below; the engine build in the header already covers changes of the conversion itself.
    private const int FormatVersion = 2;
    private const int HeaderBytes = 8 + 4 + 16 + 8 + 8 + 8 + 8;

    /// <summary>What a stored conversion says of its model file; <see cref="Sum"/> 0 when its bytes are not checked.</summary>
    internal readonly record struct SourceStamp(long Length, long Ticks, ulong Sum)
    {
        public static SourceStamp Of(string modelFile)
        {
            var info = new FileInfo(modelFile);
            return new SourceStamp(info.Length, info.LastWriteTimeUtc.Ticks, 0);
        }

        /// <summary>The stamp with a checksum of the file's bytes, and those bytes, for the conversion to read rather
        /// than the file again. Length and time are taken first: a file written again meanwhile fails the next check.</summary>
        public static SourceStamp WithSum(string modelFile, out byte[] content)
        {
            var stamp = Of(modelFile);
            content = ReadModelFile(modelFile);
            return stamp with { Sum = SumOf(content) };
        }

        public static ulong SumOf(string modelFile) => SumOf(ReadModelFile(modelFile));

        // Never 0, which means "not checked".
        private static ulong SumOf(byte[] content) => Checksum(content) | 1;
    }

    public static string PathOf(string modelFile) => modelFile + Extension;

    /// <summary>The converted model: from its baked file when that is current, else from the model file.</summary>
    public static GltfImporter.ImportedModel Prepare(string modelFile, Log log) =>
        Read(modelFile, log) ?? GltfImporter.Prepare(modelFile);

    /// <summary>Converts the model file and writes its baked file beside it (replacing it whole).</summary>
    public static void Bake(string modelFile)
    {
        var stamp = SourceStamp.Of(modelFile);
        Write(PathOf(modelFile), stamp, GltfImporter.Convert(modelFile));
    }

    /// <summary>Stores a conversion of the model file that <paramref name="stamp"/> describes, replacing the target
    /// whole: a reader never sees half a file, nor does another process writing the same one.</summary>
    internal static void Write(string target, SourceStamp stamp, ModelContent content)
    {
        var payload = new Writer();
        payload.Write(content);
        var body = payload.ToArray();
        var header = new byte[HeaderBytes];
        Magic.CopyTo(header, 0);
        MemoryMarshal.Write(header.AsSpan(8), FormatVersion);
        EngineBuild().CopyTo(header, 12);
        MemoryMarshal.Write(header.AsSpan(28), stamp.Length);
        MemoryMarshal.Write(header.AsSpan(36), stamp.Ticks);
        MemoryMarshal.Write(header.AsSpan(44), Checksum(body));
        MemoryMarshal.Write(header.AsSpan(52), stamp.Sum);
        string temp = target + "." + Path.GetRandomFileName() + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(header);
                file.Write(body);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally { File.Delete(temp); }
    }

    /// <summary>The converted model from the baked file, or null: when there is none, silently; when it cannot be
    /// used, with the reason in the log.</summary>
    public static GltfImporter.ImportedModel? Read(string modelFile, Log log) =>
        Read(PathOf(modelFile), modelFile, log, "baked model " + Path.GetFileName(PathOf(modelFile)));

    /// <summary>As <see cref="Read(string, Log)"/> from a stored conversion elsewhere; <paramref name="what"/> names it
    /// in the log line.</summary>
    internal static GltfImporter.ImportedModel? Read(string stored, string modelFile, Log log, string what)
    {
        if (!File.Exists(stored)) return null;
        try
        {
            var data = Net.LocalFileReader.ReadRegularFile(stored, GltfSource.MaxFileBytes, out var failure) ?? throw new IOException(failure);
            if (Stale(data, modelFile) is { } why)
            {
                log.Info(what + " not used: " + why + "; reading " + Path.GetFileName(modelFile));
                return null;
            }
            if (Checksum(data.AsSpan(HeaderBytes)) != MemoryMarshal.Read<ulong>(data.AsSpan(44)))
                throw new InvalidDataException("checksum does not match");
            var content = new Reader(data, HeaderBytes).ReadContent();
            Check(content);
            return new GltfImporter.ImportedModel(content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                      or OverflowException or DecoderFallbackException)
        {
            log.Warning(what + " not used: " + e.Message + "; reading " + Path.GetFileName(modelFile));
            return null;
        }
    }

    private static byte[] ReadModelFile(string modelFile) =>
        Net.LocalFileReader.ReadRegularFile(modelFile, GltfSource.MaxFileBytes, out var failure) ?? throw new IOException(failure);

    private static byte[] EngineBuild() => typeof(BakedModel).Assembly.ManifestModule.ModuleVersionId.ToByteArray();

    private static string? Stale(byte[] data, string modelFile)
    {
        var source = new FileInfo(modelFile);
        if (data.Length < HeaderBytes || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException("not a baked model");
        if (!BitConverter.IsLittleEndian) return "written for little-endian machines";
        if (MemoryMarshal.Read<int>(data.AsSpan(8)) != FormatVersion) return "another format version";
        if (!data.AsSpan(12, 16).SequenceEqual(EngineBuild())) return "made by another engine build";
        if (MemoryMarshal.Read<long>(data.AsSpan(28)) != source.Length || MemoryMarshal.Read<long>(data.AsSpan(36)) != source.LastWriteTimeUtc.Ticks)
            return "the model file has changed since it was baked";
        ulong sum = MemoryMarshal.Read<ulong>(data.AsSpan(52));
        if (sum != 0 && sum != SourceStamp.SumOf(modelFile)) return "the model file has changed since it was baked";
        return null;
    }

    /// <summary>
    /// A 64-bit checksum that catches damage, not tampering: SHA-256 through the system's crypto library costs about
    /// 5 ms on its first use, on the way of the first role load. Four lanes of multiply and rotate over 8-byte words;
    /// each step is invertible, so a change confined to one word always changes the sum.
    /// </summary>
    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong P1 = 0x9E3779B185EBCA87, P2 = 0xC2B2AE3D27D4EB4F;
        static ulong Mix(ulong h, ulong w) => BitOperations.RotateLeft(h ^ (w * P1), 31) * P2;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        ulong a = 1, b = 2, c = 3, d = 4;
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = Mix(a, words[i]); b = Mix(b, words[i + 1]); c = Mix(c, words[i + 2]); d = Mix(d, words[i + 3]);
        }
        for (; i < words.Length; i++) a = Mix(a, words[i]);
        foreach (byte tail in data[(words.Length * 8)..]) b = Mix(b, tail);
        return Mix(Mix(Mix(Mix(a, b), c), d), (ulong)data.Length);
    }

    /// <summary>Every index points inside its list and the nodes form trees, so building objects cannot fail or loop.
    /// Loops rather than LINQ: its code over value types is not precompiled and would be compiled at the first load.</summary>
    private static void Check(ModelContent c)
    {
        static bool Outside(int[] indices, int count)
        {
            foreach (int i in indices)
                if ((uint)i >= (uint)count) return true;
            return false;
        }
        int n = c.Nodes.Length;
        var parented = new bool[n];
        void Node(int index, string what)
        {
            if ((uint)index >= (uint)n) throw new InvalidDataException(what + " names a missing node");
            if (parented[index]) throw new InvalidDataException("node " + index + " has two parents");
            parented[index] = true;
        }
        foreach (var r in c.Roots) Node(r, "the scene");
        foreach (var node in c.Nodes)
        {
            foreach (var child in node.Children) Node(child, node.Name);
            if (node.Mesh >= c.Meshes.Length) throw new InvalidDataException(node.Name + " names a missing mesh");
            if ((node.Joints != null && Outside(node.Joints, n)) || node.RootBone >= n)
                throw new InvalidDataException(node.Name + " names a missing bone");
        }
        foreach (var (mesh, materials) in c.Meshes)
        {
            int vertices = mesh.vertexCount;
            if (mesh.normals.Length != vertices || (mesh.uv.Length != 0 && mesh.uv.Length != vertices)
                || (mesh.colors32.Length != 0 && mesh.colors32.Length != 4 * vertices)
                || (mesh.boneWeights.Length != 0 && mesh.boneWeights.Length != vertices)
                || materials.Length != mesh.subMeshes.Length)
                throw new InvalidDataException(mesh.name + ": vertex lists differ in length");
            if (Outside(mesh.triangles, vertices))
                throw new InvalidDataException(mesh.name + ": an index names a missing vertex");
            foreach (var shape in mesh.BlendShapes)
                if (shape.MaxVertex >= vertices) throw new InvalidDataException(mesh.name + ": an index names a missing vertex");
            foreach (var s in mesh.subMeshes)
                if (s.indexStart < 0 || s.indexCount < 0 || (long)s.indexStart + s.indexCount > mesh.triangles.Length)
                    throw new InvalidDataException(mesh.name + ": a sub-mesh reaches past the indices");
            uint bones = (uint)mesh.bindposes.Length;
            foreach (var w in mesh.boneWeights)
                if ((uint)w.boneIndex0 >= bones || (uint)w.boneIndex1 >= bones || (uint)w.boneIndex2 >= bones || (uint)w.boneIndex3 >= bones)
                    throw new InvalidDataException(mesh.name + ": a vertex names a missing bone");
        }
    }

    private sealed class Writer
    {
        private readonly MemoryStream _stream = new();

        public byte[] ToArray() => _stream.ToArray();

        public void Write(ModelContent c)
        {
            Text(c.FileName);
            Int(c.Nodes.Length);
            foreach (var node in c.Nodes)
            {
                Text(node.Name);
                Bool(node.HasTransform);
                Value(node.Position);
                Value(node.Rotation);
                Value(node.Scale);
                Array(node.Children);
                Int(node.Mesh);
                Bool(node.Skinned);
                Bool(node.Joints != null);
                Array(node.Joints ?? []);
                Int(node.RootBone);
                Array(node.MorphWeights);
            }
            Array(c.Roots);
            var materials = c.Materials;
            Int(materials.Length);
            foreach (var m in materials) Material(m);
            Int(c.Meshes.Length);
            foreach (var (mesh, meshMaterials) in c.Meshes)
            {
                Mesh(mesh);
                Array(meshMaterials.Select(m => System.Array.IndexOf(materials, m)).ToArray());
            }
            Int(c.Clips.Length);
            foreach (var clip in c.Clips) Clip(clip);
        }

        private void Material(Material m)
        {
            Text(m.name);
            Text(m.shader);
            Bool(m.unlit);
            Value(m.color);
            Int(m.Floats.Count);
            foreach (var (key, value) in m.Floats) { Text(key); Value(value); }
            var texture = m.mainTexture as Texture2D;
            Bool(texture != null);
            if (texture == null) return;
            Text(texture.name);
            Int(texture.width);
            Int(texture.height);
            Array(texture.Pixels);
        }

        private void Mesh(Mesh mesh)
        {
            Text(mesh.name);
            Array(mesh.vertices);
            Array(mesh.normals);
            Array(mesh.uv);
            Array(mesh.colors32);
            Array(mesh.triangles);
            Array(mesh.subMeshes);
            Array(mesh.boneWeights);
            Array(mesh.bindposes);
            Int(mesh.blendShapeCount);
            foreach (var shape in mesh.BlendShapes)
            {
                Text(shape.name);
                Array(shape.Vertices);
                Array(shape.DeltaPositions);
                Bool(shape.DeltaNormals != null);
                Array(shape.DeltaNormals ?? []);
            }
        }

        private void Clip(AnimationClip clip)
        {
            Text(clip.name);
            Value(clip.length);
            Int(clip.curves.Count);
            foreach (var curve in clip.curves)
            {
                Text(curve.path);
                Int((int)curve.property);
                Int(curve.blendShapeIndex);
                Bool(curve.step);
                Array(curve.times);
                Array(curve.values);
            }
        }

        private void Int(int v) => Value(v);
        private void Bool(bool v) => Value(v ? (byte)1 : (byte)0);
        private void Text(string s) => Array(Encoding.UTF8.GetBytes(s));

        private void Value<T>(T v) where T : unmanaged => _stream.Write(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in v)));

        private void Array<T>(T[] items) where T : unmanaged
        {
            Int(items.Length);
            _stream.Write(MemoryMarshal.AsBytes(items.AsSpan()));
        }
    }

    private sealed class Reader(byte[] data, int start)
    {
        private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
        private int _at = start;

        public ModelContent ReadContent()
        {
            string fileName = Text();
            var nodes = new ModelNode[Count(1)];
            for (int i = 0; i < nodes.Length; i++)
            {
                var node = new ModelNode { Name = Text() };
                node.HasTransform = Bool();
                node.Position = Vector3();
                node.Rotation = Quaternion();
                node.Scale = Vector3();
                node.Children = Ints();
                node.Mesh = Int();
                node.Skinned = Bool();
                bool jointed = Bool();
                var joints = Ints();
                node.Joints = jointed ? joints : null;
                node.RootBone = Int();
                node.MorphWeights = Floats();
                nodes[i] = node;
            }
            var roots = Ints();
            var materials = new Material[Count(1)];
            for (int i = 0; i < materials.Length; i++) materials[i] = Material();
            var meshes = new ModelMesh[Count(1)];
            for (int i = 0; i < meshes.Length; i++)
            {
                var mesh = Mesh();
                var used = Ints();
                var meshMaterials = new Material[used.Length];
                for (int m = 0; m < used.Length; m++)
                    meshMaterials[m] = (uint)used[m] < (uint)materials.Length ? materials[used[m]] : throw new InvalidDataException(mesh.name + " names a missing material");
                meshes[i] = new ModelMesh(mesh, meshMaterials);
            }
            var clips = new AnimationClip[Count(1)];
            for (int i = 0; i < clips.Length; i++) clips[i] = Clip();
            if (_at != data.Length) throw new InvalidDataException("data after the end");
            return new ModelContent { FileName = fileName, Nodes = nodes, Roots = roots, Meshes = meshes, Clips = clips };
        }

        private Material Material()
        {
            string name = Text();
            var m = new Material(Text()) { name = name, unlit = Bool(), color = Color() };
            for (int i = Count(1); i > 0; i--) m.SetFloat(Text(), Float());
            if (!Bool()) return m;
            string textureName = Text();
            int width = Int(), height = Int();
            var pixels = Bytes();
            if (width <= 0 || height <= 0 || (long)width * height * 4 != pixels.Length)
                throw new InvalidDataException("texture " + textureName + " has a size its pixels do not fill");
            m.mainTexture = new Texture2D(width, height, pixels) { name = textureName };
            return m;
        }

        private Mesh Mesh()
        {
            var mesh = new Mesh
            {
                name = Text(),
                vertices = Vector3s(),
                normals = Vector3s(),
                uv = Vector2s(),
                colors32 = Bytes(),
                triangles = Ints(),
                subMeshes = SubMeshes(),
                boneWeights = BoneWeights(),
                bindposes = Matrices(),
            };
            for (int i = Count(1); i > 0; i--)
            {
                string name = Text();
                var vertices = Ints();
                var positions = Vector3s();
                bool withNormals = Bool();
                var normals = Vector3s();
                mesh.AddBlendShape(new BlendShape(name, vertices, positions, withNormals ? normals : null));
            }
            return mesh;
        }

        private AnimationClip Clip()
        {
            string name = Text();
            float length = Float();
            var curves = new AnimationCurve[Count(1)];
            for (int i = 0; i < curves.Length; i++)
            {
                string path = Text();
                int property = Int();
                if (!Enum.IsDefined(typeof(CurveProperty), property)) throw new InvalidDataException("curve of an unknown property");
                int shape = Int();
                bool step = Bool();
                curves[i] = new AnimationCurve(path, (CurveProperty)property, Floats(), Vector4s(), step, shape);
            }
            return new AnimationClip(name, length, curves);
        }

        private bool Bool() => Byte() switch
        {
            0 => false,
            1 => true,
            _ => throw new InvalidDataException("a flag is neither 0 nor 1"),
        };

        private string Text() => StrictUtf8.GetString(Bytes());

        /// <summary>A count of items of at least this many bytes each, checked against what is left.</summary>
        private int Count(int itemBytes)
        {
            int count = Int();
            if (count < 0 || count > (data.Length - _at) / itemBytes) throw new InvalidDataException("a count reaches past the end");
            return count;
        }

        // One method per type, none generic: code over value types of another assembly's generics (spans, the
        // reader's own generic methods over vectors) is not precompiled and would be compiled at the first load.
        private ReadOnlySpan<byte> Take(int size)
        {
            if (data.Length - _at < size) throw new InvalidDataException("ends early");
            var bytes = new ReadOnlySpan<byte>(data, _at, size);
            _at += size;
            return bytes;
        }

        private byte Byte() => Take(1)[0];
        private int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        private float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        private Vector3 Vector3() => new(Float(), Float(), Float());
        private Quaternion Quaternion() => new(Float(), Float(), Float(), Float());
        private Color Color() => new(Float(), Float(), Float(), Float());

        private byte[] Bytes() => (byte[])Fill(new byte[Count(1)], 1);
        private int[] Ints() => (int[])Fill(new int[Count(4)], 4);
        private float[] Floats() => (float[])Fill(new float[Count(4)], 4);
        private Vector2[] Vector2s() => (Vector2[])Fill(new Vector2[Count(8)], 8);
        private Vector3[] Vector3s() => (Vector3[])Fill(new Vector3[Count(12)], 12);
        private Vector4[] Vector4s() => (Vector4[])Fill(new Vector4[Count(16)], 16);
        private SubMesh[] SubMeshes() => (SubMesh[])Fill(new SubMesh[Count(8)], 8);
        private BoneWeight[] BoneWeights() => (BoneWeight[])Fill(new BoneWeight[Count(32)], 32);
        private Matrix4x4[] Matrices() => (Matrix4x4[])Fill(new Matrix4x4[Count(64)], 64);

        /// <summary>The array's elements, copied from the data as written (the writer wrote them as they lie in memory).</summary>
        private System.Array Fill(System.Array items, int elementBytes)
        {
            int bytes = items.Length * elementBytes;
            if (bytes == 0) return items;
            var handle = GCHandle.Alloc(items, GCHandleType.Pinned);
            try { Marshal.Copy(data, _at, handle.AddrOfPinnedObject(), bytes); }
            finally { handle.Free(); }
            _at += bytes;
            return items;
        }
    }
}
