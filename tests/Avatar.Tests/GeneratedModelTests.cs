/*
 * Pins down what other code relies on in the generated avatars: blendshape indices, child order,
 * bone names, material sides, clip names and coats. The role tests run once per id in
 * Assets.RoleIds, each in its own world, and inspect the loaded model without advancing time. The
 * last two tests work on files instead, checking the total size of the assets and that two
 * generator runs give identical bytes.
 */
using Engine;

namespace Avatar.Tests;

public class GeneratedModelTests
{
    /// <summary>
    /// The position in this array is the expected blendshape index, from 0 for "sil" to 14 for
    /// "ou", which is why mouthOpen is expected at 15. Reordering it changes what the test demands
    /// of the models.
    /// </summary>
    static readonly string[] Visemes = ["sil", "PP", "FF", "TH", "DD", "kk", "CH", "SS", "nn", "RR", "aa", "E", "ih", "oh", "ou"];

    [Theory]
    [MemberData(nameof(Assets.RoleIds), MemberType = typeof(Assets))]
    public void Face_carries_the_visemes_then_mouthOpen_blink_eyebrows_and_smile_at_their_indices(string role)
    {
        var w = Assets.World();
        var root = Assets.Model(w, "Role/" + role);
        var face = root.transform.Find("Face")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        for (int i = 0; i < Visemes.Length; i++) Assert.Equal(i, face.GetBlendShapeIndex(Visemes[i]));
        Assert.Equal(15, face.GetBlendShapeIndex("mouthOpen"));
        Assert.Equal(16, face.GetBlendShapeIndex("blink"));
        Assert.Equal(19, face.GetBlendShapeIndex("eyebrows"));
        Assert.Equal(20, face.GetBlendShapeIndex("smile"));
        // The lookup is case-sensitive and gives -1 for a name it does not find.
        Assert.Equal(-1, face.GetBlendShapeIndex("Smile"));
        // The first shape, "sil" at index 0, is skipped and may therefore be empty; the later ones
        // must each list at least one vertex.
        foreach (var shape in face.sharedMesh!.BlendShapes.Skip(1)) Assert.NotEmpty(shape.Vertices);
    }

    [Theory]
    [MemberData(nameof(Assets.RoleIds), MemberType = typeof(Assets))]
    public void Root_holds_body_face_two_outfits_and_a_skeleton_with_eyes_jaw_and_a_swinging_chain(string role)
    {
        var w = Assets.World();
        var root = Assets.Model(w, "Role/" + role);
        Assert.Equal(role, root.name);
        // Children are read by index, so their order counts as well as their names. The next two
        // checks depend on it, taking Outfit1 as child 2 and Outfit2 as child 3.
        Assert.Equal(["Body", "Face", "Outfit1", "Outfit2"], Enumerable.Range(0, 4).Select(i => root.transform.GetChild(i).gameObject.name));
        Assert.NotNull(root.transform.GetChild(2).gameObject.GetComponent<SkinnedMeshRenderer>());
        Assert.NotNull(root.transform.GetChild(3).gameObject.GetComponent<SkinnedMeshRenderer>());
        foreach (var bone in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "Jaw", "LeftEye", "RightEye", "LeftUpperArm", "RightLowerArm", "LeftHand", "RightIndex2" })
            Assert.NotNull(root.transform.FindDeep(bone));
        // Roles differ in what swings, so the first of the three names that exists is taken. First
        // throws, and fails the test, for a role that has none of them.
        var chainTop = new[] { "Ponytail1", "PigtailL1", "Tie1" }.Select(n => root.transform.FindDeep(n)).First(t => t != null)!;
        int depth = 0;
        // This follows first children and counts links, not bones: a chain of three bones has two
        // links, so a depth of 2 is enough.
        for (var t = chainTop; t.childCount > 0; t = t.GetChild(0)) depth++;
        Assert.True(depth >= 2, "a chain of three or more bones");
    }

    [Theory]
    [MemberData(nameof(Assets.RoleIds), MemberType = typeof(Assets))]
    public void Hair_shows_both_sides_while_closed_surfaces_say_front_faces_only(string role)
    {
        var w = Assets.World();
        var root = Assets.Model(w, "Role/" + role);
        foreach (var (mesh, twoSided) in new[] { ("Hair", 1f), ("Body", 0f), ("Face", 0f), ("Outfit1", 0f), ("Outfit2", 0f) })
        {
            var materials = root.transform.Find(mesh)!.gameObject.GetComponent<SkinnedMeshRenderer>()!.materials;
            // The mesh name stands in both tuples only so that a failure message says which mesh
            // was wrong.
            Assert.All(materials, m => Assert.Equal((mesh, twoSided), (mesh, m.GetFloat("doubleSided"))));
            // Asked separately so that a 0 has to be a value the material states, not one that is
            // simply absent.
            Assert.All(materials, m => Assert.True(m.HasProperty("doubleSided")));
        }
    }

    [Theory]
    [MemberData(nameof(Assets.RoleIds), MemberType = typeof(Assets))]
    public void Model_brings_every_clip_the_teacher_controller_plays(string role)
    {
        var w = Assets.World();
        var root = Assets.Model(w, "Role/" + role);
        var clips = root.GetComponent<Animator>()!.clips.Select(c => c.name).ToHashSet();
        var controller = w.World.Resources.Load<AnimatorController>("Animators/Teacher")!;
        // The check goes one way: each clip the controller names must be in the model, while the
        // model may hold more.
        Assert.All(controller.ClipNames, name => Assert.Contains(name, clips));
        Assert.All(root.GetComponent<Animator>()!.clips, c => Assert.InRange(c.length, 2f, 10f));
    }

    [Theory]
    [MemberData(nameof(Assets.RoleIds), MemberType = typeof(Assets))]
    public void Every_coat_is_a_skinned_mesh_whose_bones_all_have_namesakes_in_the_avatar(string role)
    {
        var w = Assets.World();
        // Names go into a set because coat bones are matched to avatar bones by name alone,
        // wherever they sit in the hierarchy. Passing true takes in inactive objects too.
        var avatarBones = Assets.Model(w, "Role/" + role).GetComponentsInChildren<Transform>(true).Select(t => t.gameObject.name).ToHashSet();
        for (int i = 0; i < 4; i++)
        {
            var coat = w.World.Resources.Load<GameObject>("Clothes/Coat/" + role + "/Coat" + i);
            Assert.NotNull(coat);
            var mesh = coat!.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
            Assert.NotEmpty(mesh.bones);
            Assert.All(mesh.bones, b => Assert.Contains(b!.gameObject.name, avatarBones));
            Assert.Equal("Hips", mesh.rootBone!.gameObject.name);
        }
        // Coats are numbered 0 to 3, so the next number must give null, which holds each role to
        // four in this sequence.
        Assert.Null(w.World.Resources.Load<GameObject>("Clothes/Coat/" + role + "/Coat4"));
    }

    [Fact]
    public void Generated_assets_stay_well_under_fifteen_megabytes()
    {
        // Five teachers with coats, plus one teacher as a VRM file and one as a glTF with viseme names; the baked
        // conversions beside them are made from these by the program, not by the generator.
        long bytes = new DirectoryInfo(Assets.Generated).EnumerateFiles("*", SearchOption.AllDirectories)
            .Where(f => f.Extension != BakedModel.Extension).Sum(f => f.Length);
        // The limit of 12,000,000 bytes is tighter than the fifteen megabytes in the test's name.
        // The lower bound of 1 fails an empty folder, which would otherwise pass.
        Assert.InRange(bytes, 1, 12_000_000);
    }

    [Fact]
    public void Generator_writes_the_same_bytes_on_every_run()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        string a = first.Path, b = second.Path;
        AvatarGen.Generator.Run(a);
        AvatarGen.Generator.Run(b);
        // Paths are made relative so that lists from two different folders can be compared, and
        // sorted because the file system promises no order.
        var files = Directory.EnumerateFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        Assert.Equal(files, Directory.EnumerateFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
        // Two runs that both left files out would still agree with each other, so two known files
        // are asked for by name.
        Assert.Contains(Path.Combine("Audio", "knock.wav"), files);
        Assert.Contains(Path.Combine("Role", "sara_bg.png"), files);
        // Comparing spans gives a plain true or false, and the file name as message tells which
        // file differed.
        foreach (var f in files) Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f);
    }
}
