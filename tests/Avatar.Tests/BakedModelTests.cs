/*
 * Bakes copies of glTF models in a temp folder and checks that what comes back matches the plain
 * import. Describe turns a built hierarchy into a list of text lines, so two imports are equal
 * when their lists are equal, order included. The damage tests alter either the baked file or the
 * model beside it after baking, then look at both the result and the log lines. xUnit makes a new
 * instance for each test case, so no two cases share a folder.
 */
using System.Numerics;
using Engine;
using Engine.Tests;

namespace Avatar.Tests;

/// <summary>A baked model builds exactly what its glTF file builds; a baked file that is stale or damaged is passed
/// over with one line, and the glTF file is read instead.</summary>
public sealed class BakedModelTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Everything the import hands on: hierarchy, transforms, renderers, mesh data, materials and clips.</summary>
    private static List<string> Describe(GameObject root)
    {
        var lines = new List<string>();
        // Items are compared through their ToString text. A type without its own override would
        // add only its type name and hide a difference, which matters when a new field is added to
        // the description.
        string V<T>(IEnumerable<T> items) => string.Join(" ", items);
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            lines.Add(t.gameObject.name + " " + t.localPosition + t.localRotation + t.localScale + " <" + t.parent?.gameObject.name + ">");
        foreach (var c in root.GetComponentsInChildren<Component>(true))
        {
            lines.Add(c.gameObject.name + ":" + c.GetType().Name);
            // Only the two renderer kinds carry a mesh and materials. Other components fall to the
            // last arm, whose null mesh and empty list skip the blocks below. A MeshRenderer needs
            // a MeshFilter on the same object, or this line throws and fails the test.
            var (mesh, materials) = c switch
            {
                SkinnedMeshRenderer s => (s.sharedMesh, s.materials),
                MeshRenderer r => (c.GetComponent<MeshFilter>()!.sharedMesh, r.materials),
                _ => (null, []),
            };
            // A null bone gives an empty entry rather than being dropped, so a bone lost on one
            // side still changes the line.
            if (c is SkinnedMeshRenderer smr)
                lines.Add(V(smr.bones.Select(b => b?.gameObject.name)) + " root " + smr.rootBone?.gameObject.name
                          + " weights " + V(Enumerable.Range(0, smr.BlendShapeCount).Select(smr.GetBlendShapeWeight)));
            if (mesh != null)
            {
                lines.Add(mesh.name + V(mesh.vertices) + V(mesh.normals) + V(mesh.uv) + V(mesh.colors32) + V(mesh.triangles) + V(mesh.subMeshes)
                          + V(mesh.boneWeights.Select(w => (w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3, w.weight0, w.weight1, w.weight2, w.weight3)))
                          + V(mesh.bindposes));
                foreach (var shape in mesh.BlendShapes)
                    lines.Add(shape.name + V(shape.Vertices) + V(shape.DeltaPositions) + (shape.DeltaNormals is { } n ? V(n) : "no normals"));
            }
            // Pixels go in as hex, so textures are compared byte by byte and not just by name and
            // size.
            foreach (var m in materials)
                lines.Add(m.name + m.shader + m.color + m.unlit + V(m.Floats) + (m.mainTexture is Texture2D t ? t.name + t.width + "x" + t.height + Convert.ToHexString(t.Pixels) : "untextured"));
            if (c is Animator a)
                foreach (var clip in a.clips)
                {
                    lines.Add(clip.name + clip.length);
                    lines.AddRange(clip.curves.Select(k => k.path + k.property + k.blendShapeIndex + k.step + V(k.times) + V(k.values)));
                }
        }
        return lines;
    }

    private string Copy(string relative)
    {
        // Only the file name is kept: "Role/sara.glb" lands as sara.glb directly in the temp
        // folder. File.Copy without overwrite throws if that name is already there, so a test can
        // copy a given model once.
        string file = Path.Combine(_folder.Path, Path.GetFileName(relative));
        File.Copy(Path.Combine(Assets.Generated, relative), file);
        return file;
    }

    /// <summary>
    /// The first three are paths below the generated assets; "doll" is a keyword that Model turns
    /// into a file written on the spot, which adds meshes without a skin.
    /// </summary>
    public static TheoryData<string> Models => new() { "Role/sara.glb", "Role/Lily.glb", "Clothes/Coat/AI06/Coat2.glb", "doll" };

    private string Model(string which) => which == "doll" ? GltfImportTests.WriteDoll(_folder.Path) : Copy(which);

    [Theory, MemberData(nameof(Models))]
    public void A_baked_model_builds_what_its_gltf_file_builds(string which)
    {
        string file = Model(which);
        var w = new TestWorld();
        // The expected lines come straight from the glTF importer, before a baked file exists.
        var expected = Describe(GltfImporter.Prepare(file).Create(w.World));

        BakedModel.Bake(file);
        var baked = BakedModel.Read(file, w.World.Log);
        Assert.NotNull(baked);
        Assert.Equal(expected, Describe(baked.Create(w.World)));
        // The log covers both the direct import and the baked read, so neither may write a line.
        Assert.Empty(w.AllLines);
    }

    /// <summary>
    /// Each row gives the damage, a position and a part of the expected log line. For rows starting
    /// with "cut" a positive number is the length kept and a negative one the bytes dropped; for
    /// the others it is the offset of the byte to change, counted from the end when negative. The
    /// offsets follow the header layout of the baked file and must move with it.
    /// </summary>
    public static TheoryData<string, int, string> Damage => new()
    {
        { "empty", 0, "empty" },
        { "cut in the header", 20, "not a baked model" },
        { "cut in the data", -1000, "checksum" },
        { "magic", 0, "not a baked model" },
        { "format version", 8, "another format version" },
        { "engine build", 12, "another engine build" },
        { "model length", 28, "has changed" },
        { "model time", 36, "has changed" },
        { "checksum", 44, "checksum" },
        { "model checksum", 52, "has changed" },
        { "first data byte", 60, "checksum" },
        { "middle", 500_000, "checksum" },
        { "last byte", -1, "checksum" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_or_stale_baked_file_is_passed_over_with_one_line_and_the_gltf_file_is_read(string what, int at, string reason)
    {
        string file = Copy("Role/sara.glb");
        BakedModel.Bake(file);
        string baked = BakedModel.PathOf(file);
        var bytes = File.ReadAllBytes(baked);
        // With -1000 the cut keeps all but the last 1000 bytes; with -1 the change hits the last
        // byte. XOR with 0x20 flips one bit, so the byte is sure to differ whatever it held.
        if (what == "empty") bytes = [];
        else if (what.StartsWith("cut", StringComparison.Ordinal)) bytes = bytes[..(at > 0 ? at : bytes.Length + at)];
        else bytes[at >= 0 ? at : bytes.Length + at] ^= 0x20;
        File.WriteAllBytes(baked, bytes);

        var w = new TestWorld();
        var expected = Describe(GltfImporter.Prepare(file).Create(w.World));
        // Unlike Read, which gives null for an unusable baked file, Prepare has to fall back to
        // the glTF file and still deliver the full model.
        Assert.Equal(expected, Describe(BakedModel.Prepare(file, w.World.Log).Create(w.World)));
        var line = Assert.Single(w.AllLines);
        Assert.Contains("baked model sara.glb.baked not used: ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_model_file_written_again_after_baking_makes_the_baked_file_stale()
    {
        string file = Copy("Role/sara.glb");
        BakedModel.Bake(file);
        // The baked file still holds the first model, so accepting it would build the wrong
        // avatar.
        File.Copy(Path.Combine(Assets.Generated, "Role/Lily.glb"), file, overwrite: true);

        var w = new TestWorld();
        Assert.Null(BakedModel.Read(file, w.World.Log));
        Assert.Contains("has changed since it was baked", Assert.Single(w.Lines(LogLevel.Info)));
    }

    [Fact]
    public void A_role_loads_from_its_baked_file_without_reading_the_gltf_file()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, "Role"));
        // The Role subfolder matters here, because the model is loaded by its resource name
        // "Role/sara" and not by a file path.
        string file = Path.Combine(_folder.Path, "Role", "sara.glb");
        File.Copy(Path.Combine(Assets.Generated, "Role/sara.glb"), file);
        BakedModel.Bake(file);
        // Same length and time, other bytes: only a load that reads the glTF file notices.
        var time = File.GetLastWriteTimeUtc(file);
        File.WriteAllBytes(file, new byte[new FileInfo(file).Length]);
        // This has to follow the write, which gives the file a new time and would make the baked
        // file stale.
        File.SetLastWriteTimeUtc(file, time);

        var w = Assets.World(_folder.Path);
        var avatar = w.World.Instantiate(w.World.Resources.Load<GameObject>("Role/sara")!);
        Assert.Contains(avatar.GetComponentsInChildren<SkinnedMeshRenderer>(true), r => r.gameObject.name == "Face");
        Assert.Empty(w.Lines(LogLevel.Error));
        // A rejected baked file would be named in the log, so silence shows it was accepted.
        Assert.DoesNotContain(w.AllLines, l => l.Contains("baked", StringComparison.Ordinal));
    }

    [Fact]
    public void The_checksum_sees_a_change_of_any_one_byte_and_of_the_length()
    {
        // 103 bytes are twelve groups of eight and seven left over, so the loop also reaches bytes
        // outside a whole group. The fixed seed keeps the data the same on each run.
        var data = new byte[103];
        new Random(5).NextBytes(data);
        ulong sum = BakedModel.Checksum(data);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= 1;
            Assert.NotEqual(sum, BakedModel.Checksum(data));
            // Flipping the same bit again restores the byte, so each pass differs from the summed
            // data in one place only.
            data[i] ^= 1;
        }
        Assert.NotEqual(sum, BakedModel.Checksum(data.AsSpan(0, 102)));
        // Both inputs hold nothing but zeros, so only their length can tell them apart.
        Assert.NotEqual(BakedModel.Checksum(new byte[8]), BakedModel.Checksum(new byte[16]));
    }
}
