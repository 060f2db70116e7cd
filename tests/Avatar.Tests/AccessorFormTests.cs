/*
 * Checks the glTF importer against SharpGLTF's own reader on a small skinned quad. Write builds
 * the quad in the storage forms a case names and saves it as a GLB file; Expected and Converted
 * then load that file, one through SharpGLTF accessors and the other through GltfImporter into a
 * mesh. Both return the mesh data as one string with the fields in the same order, so the test is
 * a single string comparison. A field added to one of them must be added to the other at the same
 * place.
 */
using System.Numerics;
using Engine;
using SharpGLTF.Schema2;
using Engine.Tests;

namespace Avatar.Tests;

/// <summary>Vertex and index data reads the same whichever form the file stores it in: the forms copied straight out of
/// their buffer views (floats, byte and short joints, short and int indices, interleaved vertices) give what the glTF
/// reader's own conversion gives.</summary>
public sealed class AccessorFormTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so a case has its own folder object and the fixed
    /// name Quad.glb is not shared between cases.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Positions.Length is the vertex count given to the vertex accessors, so normals, colours,
    /// joints and weights need four entries too.
    /// </summary>
    private static readonly Vector3[] Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0.5f)];
    private static readonly Vector3[] Normals = [new(0, 0, 1), new(0, 0.6f, 0.8f), new(0.6f, 0, 0.8f), new(0, 0, 1)];
    private static readonly int[] Triangles = [0, 1, 2, 2, 1, 3];

    private static BufferView View(ModelRoot model, byte[] bytes, int stride = 0, bool indices = false) =>
        model.UseBufferView(bytes, 0, null, stride, indices ? BufferMode.ELEMENT_ARRAY_BUFFER : BufferMode.ARRAY_BUFFER);

    /// <summary>
    /// The offset is counted in bytes from the start of a vertex; a stride of 0 means the values
    /// are packed without gaps.
    /// </summary>
    private static Accessor Vertices(ModelRoot model, byte[] bytes, int offset, int stride, DimensionType dimensions, EncodingType encoding, bool normalized = false)
    {
        var a = model.CreateAccessor();
        a.SetVertexData(View(model, bytes, stride), offset, Positions.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, encoding, normalized));
        return a;
    }

    private static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>A quad of two triangles on two bones, its vertex data in the forms named.</summary>
    private string Write(bool interleaved, EncodingType joints, IndexEncodingType indices, bool byteColors)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("s");
        model.DefaultScene = scene;
        var root = scene.CreateNode("Quad");
        var bone0 = root.CreateNode("Bone0");
        var bone1 = bone0.CreateNode("Bone1");
        bone1.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        var prim = model.CreateMesh("QuadMesh").CreatePrimitive();
        if (interleaved)
        {
            // Six floats per vertex make a stride of 24 bytes, with the position at byte 0 and the
            // normal at byte 12.
            var both = Floats(Enumerable.Range(0, Positions.Length).SelectMany(i => new[] { Positions[i].X, Positions[i].Y, Positions[i].Z, Normals[i].X, Normals[i].Y, Normals[i].Z }));
            prim.SetVertexAccessor("POSITION", Vertices(model, both, 0, 24, DimensionType.VEC3, EncodingType.FLOAT));
            prim.SetVertexAccessor("NORMAL", Vertices(model, both, 12, 24, DimensionType.VEC3, EncodingType.FLOAT));
        }
        else
        {
            prim.SetVertexAccessor("POSITION", Vertices(model, Floats(Positions.SelectMany(v => new[] { v.X, v.Y, v.Z })), 0, 0, DimensionType.VEC3, EncodingType.FLOAT));
            prim.SetVertexAccessor("NORMAL", Vertices(model, Floats(Normals.SelectMany(v => new[] { v.X, v.Y, v.Z })), 0, 0, DimensionType.VEC3, EncodingType.FLOAT));
        }
        prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, Floats(Positions.SelectMany(v => new[] { v.X * 0.5f, v.Y })), 0, 0, DimensionType.VEC2, EncodingType.FLOAT));
        // The float form divides these bytes by 255, and Expected multiplies by 255 and rounds, so
        // 128 becomes about 0.502 and then 128 again.
        byte[] colors = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 10, 20, 30, 40];
        prim.SetVertexAccessor("COLOR_0", byteColors
            ? Vertices(model, colors, 0, 0, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, normalized: true)
            : Vertices(model, Floats(colors.Select(c => c / 255f)), 0, 0, DimensionType.VEC4, EncodingType.FLOAT));
        // Four joint slots per vertex; only the first two carry weight, which is why the
        // comparison can stop at two. Vertex 3 names joint 1 twice, with 0.4 before 0.6, so an
        // importer that merged or sorted the slots would give other text.
        int[] jointIndices = [0, 1, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 1, 1, 0, 0];
        var jointBytes = joints == EncodingType.UNSIGNED_BYTE
            ? jointIndices.Select(j => (byte)j).ToArray()
            : jointIndices.SelectMany(j => BitConverter.GetBytes((ushort)j)).ToArray();
        prim.SetVertexAccessor("JOINTS_0", Vertices(model, jointBytes, 0, 0, DimensionType.VEC4, joints));
        prim.SetVertexAccessor("WEIGHTS_0", Vertices(model, Floats([0.75f, 0.25f, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0, 0.4f, 0.6f, 0, 0]), 0, 0, DimensionType.VEC4, EncodingType.FLOAT));
        var index = model.CreateAccessor();
        // The six one-byte indices are padded with two zero bytes to a multiple of four. The
        // accessor below counts Triangles.Length indices, so the padding is not read as part of a
        // triangle.
        var indexBytes = indices switch
        {
            IndexEncodingType.UNSIGNED_BYTE => Triangles.Select(i => (byte)i).Concat(new byte[2]).ToArray(),
            IndexEncodingType.UNSIGNED_SHORT => Triangles.SelectMany(i => BitConverter.GetBytes((ushort)i)).ToArray(),
            _ => Triangles.SelectMany(i => BitConverter.GetBytes((uint)i)).ToArray(),
        };
        index.SetIndexData(View(model, indexBytes, indices: true), 0, Triangles.Length, indices);
        prim.SetIndexAccessor(index);
        var node = root.CreateNode("Skin");
        node.Mesh = prim.LogicalParent;
        node.Skin = model.CreateSkin("QuadSkin");
        // Bone1 rests one unit up, so its inverse bind matrix moves one unit down and the two
        // cancel in the rest pose.
        node.Skin.BindJoints([(bone0, Matrix4x4.Identity), (bone1, Matrix4x4.CreateTranslation(0, -1, 0))]);
        string file = Path.Combine(_folder.Path, "Quad.glb");
        model.SaveGLB(file);
        return file;
    }

    /// <summary>The mesh as the engine holds it, from the file's accessors read element by element by the glTF reader.</summary>
    private static string Expected(string file)
    {
        var prim = ModelRoot.Load(file).LogicalMeshes[0].Primitives[0];
        // The engine's mesh has x negated: position (1, 0, 0) is expected as (-1, 0, 0), while
        // indices and texture coordinates are expected as stored. An x of 0 becomes negative zero,
        // which prints as "-0", so the importer has to negate in the same way for the strings to
        // match.
        static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        var joints = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        var colors = prim.GetVertexAccessor("COLOR_0").AsColorArray(1);
        return string.Join(" | ",
            string.Join(" ", prim.GetVertexAccessor("POSITION").AsVector3Array().Select(Mirror)),
            string.Join(" ", prim.GetVertexAccessor("NORMAL").AsVector3Array().Select(Mirror)),
            string.Join(" ", prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array()),
            string.Join(" ", colors.SelectMany(c => new[] { c.X, c.Y, c.Z, c.W }).Select(f => (byte)Math.Clamp(MathF.Round(f * 255), 0, 255))),
            string.Join(" ", prim.GetIndices()),
            string.Join(" ", Enumerable.Range(0, joints.Count).Select(i => (joints[i].X, joints[i].Y, weights[i].X, weights[i].Y))));
    }

    private static string Converted(string file)
    {
        var w = new TestWorld();
        var mesh = GltfImporter.Load(w.World, file).GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh!;
        // The indices are compared with the joint numbers in the file, so the importer has to keep
        // the skin's joint order.
        var weights = mesh.boneWeights.Select(b => ((float)b.boneIndex0, (float)b.boneIndex1, b.weight0, b.weight1));
        return string.Join(" | ", string.Join(" ", mesh.vertices), string.Join(" ", mesh.normals), string.Join(" ", mesh.uv),
            string.Join(" ", mesh.colors32), string.Join(" ", mesh.triangles), string.Join(" ", weights));
    }

    /// <summary>
    /// Four cases instead of all 24 combinations: together they use both layouts, both joint types,
    /// the three index types and both colour forms at least once.
    /// </summary>
    public static TheoryData<bool, EncodingType, IndexEncodingType, bool> Forms => new()
    {
        { false, EncodingType.UNSIGNED_BYTE, IndexEncodingType.UNSIGNED_SHORT, true },
        { true, EncodingType.UNSIGNED_SHORT, IndexEncodingType.UNSIGNED_INT, false },
        { true, EncodingType.UNSIGNED_BYTE, IndexEncodingType.UNSIGNED_BYTE, true },
        { false, EncodingType.UNSIGNED_SHORT, IndexEncodingType.UNSIGNED_SHORT, false },
    };

    [Theory, MemberData(nameof(Forms))]
    public void Vertex_data_reads_as_the_gltf_reader_reads_it(bool interleaved, EncodingType joints, IndexEncodingType indices, bool byteColors)
    {
        string file = Write(interleaved, joints, indices, byteColors);
        Assert.Equal(Expected(file), Converted(file));
    }
}
