/*
 * Builds a small model in code with SharpGLTF, saves it as Doll.glb and checks what GltfImporter
 * makes of it. WriteDoll is the shared fixture, also used by BakedModelTests, and the numbers the
 * tests expect are worked out from its constants, so the two must change together. One test
 * follows meshes, material, blendshape and animation, another the change of handedness. The last
 * puts plain text in place of a model and loads it as a resource.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Avatar.Tests;

/// <summary>Models from elsewhere: a static textured mesh without normals, a morphed mesh without a skin, an animation.</summary>
public sealed class GltfImportTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    string WriteDoll() => WriteDoll(_folder.Path);

    /// <summary>A static textured mesh without normals, a morphed mesh without a skin and an animation of both.</summary>
    internal static string WriteDoll(string folder)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("s").CreateNode("Doll");
        model.DefaultScene = model.LogicalScenes[0];

        var material = model.CreateMaterial("Red");
        material.InitializePBRMetallicRoughness();
        // Four pixels of three bytes each, for the 2 by 2 picture encoded on the next line.
        var rgb = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255 };
        var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(AvatarGen.Png.Encode(2, 2, rgb)));
        // The channel is a struct that writes through to the material, so setting its texture and
        // colour is enough and nothing is stored back.
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.SetTexture(0, image);
        baseColor.Color = new Vector4(1, 0.5f, 0.5f, 1);

        Accessor Vec3(Vector3[] v)
        {
            // Each vector takes 12 bytes, with X, Y and Z at offsets 0, 4 and 8, packed without
            // gaps.
            var bytes = new byte[v.Length * 12];
            for (int i = 0; i < v.Length; i++) { BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), v[i].X); BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), v[i].Y); BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), v[i].Z); }
            var a = model.CreateAccessor();
            a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, v.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
            // glTF requires minimum and maximum values on position accessors, so the bounds are
            // worked out once the data is set.
            a.UpdateBounds();
            return a;
        }
        // Seen from +Z in glTF's right-handed space these corners run counter-clockwise, so the
        // triangle faces +Z. No normals are written, which leaves the importer to work them out.
        Vector3[] tri = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

        var box = root.CreateNode("Box");
        var boxMesh = model.CreateMesh("BoxMesh");
        var p = boxMesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vec3(tri));
        var uv = model.CreateAccessor();
        // Three pairs of floats make 24 bytes. They stay zero, because the tests look at the
        // texture itself and not at where it lands.
        uv.SetVertexData(model.UseBufferView(new byte[24], 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        p.SetVertexAccessor("TEXCOORD_0", uv);
        p.Material = material;
        box.Mesh = boxMesh;

        var blob = root.CreateNode("Blob");
        // Scale and rotation are left out, so the node is only moved by 2 along Z.
        blob.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0, 2));
        var blobMesh = model.CreateMesh("BlobMesh");
        var q = blobMesh.CreatePrimitive();
        q.SetVertexAccessor("POSITION", Vec3(tri));
        // The one morph target moves the first corner by 1 along Z and leaves the other two in
        // place.
        q.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Vec3([new(0, 0, 1), Vector3.Zero, Vector3.Zero]) });
        blobMesh.SetMorphWeights(new float[] { 0.25f });
        // glTF has no field of its own for morph target names; by convention they stand in the
        // mesh extras under "targetNames".
        blobMesh.Extras = new System.Text.Json.Nodes.JsonObject { ["targetNames"] = new System.Text.Json.Nodes.JsonArray("puff") };
        blob.Mesh = blobMesh;

        var spin = model.CreateAnimation("Spin");
        // The last key at 1 sets the clip length the test expects. Halfway through, the linear
        // quarter turn has reached 45 degrees.
        spin.CreateRotationChannel(box, new SortedDictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) }, true);
        // The 1 after the keys is the number of morph targets. Its weight runs from 0 to 1 over
        // the clip.
        spin.CreateMorphChannel(blob, new SortedDictionary<float, SharpGLTF.Transforms.SparseWeight8> { [0] = SparseWeight8.Create((0, 0f)), [1] = SparseWeight8.Create((0, 1f)) }, 1, true);

        string file = Path.Combine(folder, "Doll.glb");
        model.SaveGLB(file);
        return file;
    }

    [Fact]
    public void A_foreign_model_becomes_renderers_materials_blendshapes_and_a_clip()
    {
        var w = new TestWorld();
        var doll = w.World.Instantiate(GltfImporter.Load(w.World, WriteDoll()));
        Assert.Equal("Doll", doll.name);

        var box = doll.transform.Find("Box")!.gameObject;
        var mesh = box.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(3, mesh.vertexCount);
        // The mirroring negates X only, so a normal worked out for this triangle still points
        // along +Z.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
        var material = Assert.Single(box.GetComponent<MeshRenderer>()!.materials);
        Assert.Equal(new Color(1, 0.5f, 0.5f), material.color);
        Assert.Equal((2, 2), (material.mainTexture!.width, material.mainTexture.height));

        var blob = doll.transform.Find("Blob")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(0, blob.GetBlendShapeIndex("puff"));
        // glTF weights run from 0 to 1 and the engine's from 0 to 100, so the stored 0.25 reads as
        // 25.
        Assert.Equal(25, blob.GetBlendShapeWeight(0), 3);
        blob.UpdatePose();
        // The node's offset of 2 plus a quarter of the target's movement of 1 gives 2.25, so posed
        // vertices include the node's own transform.
        Assert.Equal(new Vector3(0, 0, 2.25f), blob.PosedVertices[0]);

        var clip = Assert.Single(doll.GetComponent<Animator>()!.clips);
        Assert.Equal(("Spin", 1f), (clip.name, clip.length));
        var animator = doll.GetComponent<Animator>()!;
        animator.runtimeAnimatorController = AnimatorController.FromJson("""{ "layers": [ { "states": [ { "name": "S", "clip": "Spin" } ] } ] }""", "spin");
        w.StepSeconds(0.5f);
        // A quarter turn to the left about +Y in glTF's right-handed space is a quarter turn the other way here.
        Assert.Equal(315, box.transform.localEulerAngles.Y, 0);
        // Halfway from 0 to 1 is 0.5, or 50 here. The animated value has replaced the mesh's
        // starting weight of 25.
        Assert.Equal(50, blob.GetBlendShapeWeight(0), 0);
    }

    [Fact]
    public void Right_handed_glTF_is_mirrored_across_x_into_clockwise_front_faces()
    {
        var w = new TestWorld();
        var doll = w.World.Instantiate(GltfImporter.Load(w.World, WriteDoll()));
        var mesh = doll.transform.Find("Box")!.gameObject.GetComponent<MeshFilter>()!.sharedMesh!;
        // The second corner is (1, 0, 0) in the file, so a negative X shows the mirroring.
        Assert.Equal(new Vector3(-1, 0, 0), mesh.vertices[1]);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // The operands are swapped against the usual counter-clockwise order, so the result points
        // to the side from which the corners run clockwise. For corners (0,0,0), (-1,0,0), (0,1,0)
        // in that order it is (0,1,0) x (-1,0,0) = (0,0,1), matching the normal; with two indices
        // swapped it would point to -Z.
        var clockwiseNormal = Vector3.Cross(v[t[2]] - v[t[0]], v[t[1]] - v[t[0]]);
        Assert.True(Vector3.Dot(clockwiseNormal, mesh.normals[0]) > 0, "front face and vertex normal agree");
    }

    [Fact]
    public void A_file_that_is_not_glTF_gives_one_error_line_and_no_asset()
    {
        _folder.Write("Role/broken.glb", "not a model");
        // The temp folder is handed over as an asset folder, so "Role/broken" finds the text file
        // just written.
        var w = new TestWorld(1, null, _folder.Path);
        Assert.Null(w.World.Resources.Load<GameObject>("Role/broken"));
        // Only the start of the line is compared, leaving whatever detail follows it free to vary.
        Assert.StartsWith("Resource Role/broken.glb failed to load: broken.glb: not a readable glTF file", Assert.Single(w.Lines(LogLevel.Error)));
    }
}
