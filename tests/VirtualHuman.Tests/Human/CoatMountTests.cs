/*
 * Checks how the controller puts a coat on the avatar, swaps it and removes it. CoatTemplate
 * builds a coat with its own skeleton, a test registers it under a resource path, and
 * ClothesSwitch loads that path and exposes the result as CoatInstance. Mounting rebinds the
 * coat's bones to avatar transforms of the same name, which RigWithSkeleton supplies along with a
 * duplicate name. The template must be registered before the switch, or the path counts as
 * missing.
 */
using Engine;

namespace VirtualHuman.Tests.Human;

public class CoatMountTests
{
    private const string CoatPath = "Clothes/Coat/sara/Coat1";

    /// <summary>A coat template whose mesh names its bones like the avatar's skeleton, plus one the avatar lacks.</summary>
    private static GameObject CoatTemplate(World world, string name, params string?[] boneNames)
    {
        // Null names become null bones, and the root bone is the first bone that is not null. The
        // order of the names therefore decides which one is tested as root.
        var coat = GameObject.CreateTemplate(world, name);
        var mesh = coat.CreateChild("CoatMesh").AddComponent<SkinnedMeshRenderer>();
        var skeleton = coat.CreateChild("Skeleton").transform;
        mesh.bones = boneNames.Select(n => n == null ? null : skeleton.gameObject.CreateChild(n).transform).ToArray();
        mesh.rootBone = mesh.bones.FirstOrDefault(b => b != null);
        return coat;
    }

    /// <summary>Two transforms named "Spine": one under the head, and one after the head in the root's children, which comes later in hierarchy order.</summary>
    private static AvatarRig RigWithSkeleton(out Transform earlierSpine, out Transform laterSpine)
    {
        var rig = new AvatarRig();
        earlierSpine = rig.Create("Spine", rig.Head).transform;
        laterSpine = rig.Create("Spine", rig.Root.transform).transform;
        rig.Activate();
        // One frame runs after waking so that the avatar is up before a test changes its coat.
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Only usable when a coat with a skinned mesh is worn; otherwise one of the two null-forgiving
    /// steps throws.
    /// </summary>
    private static SkinnedMeshRenderer WornMesh(AvatarRig rig) => rig.Controller.CoatInstance!.GetComponentInChildren<SkinnedMeshRenderer>()!;

    [Fact]
    public void Coat_bones_bind_to_the_avatar_by_name_and_the_last_namesake_wins()
    {
        var rig = RigWithSkeleton(out _, out var laterSpine);
        rig.World.Resources.Register(CoatPath, CoatTemplate(rig.World, "Coat1", "Spine", "Head", "Tail", null));

        rig.Controller.ClothesSwitch(CoatPath);

        var mesh = WornMesh(rig);
        // Spine takes the later namesake and Head its only match. Tail has no match and turns
        // null, and the entry that was null stays null, so the array keeps its length and order.
        Assert.Equal(new Transform?[] { laterSpine, rig.Head, null, null }, mesh.bones);
        Assert.Same(laterSpine, mesh.rootBone);
        // The coat is not parented to the avatar, so destroying the avatar's root would not take
        // the coat along.
        Assert.Null(rig.Controller.CoatInstance!.transform.parent);
        Assert.Contains("Find coat : " + CoatPath, rig.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_root_bone_without_a_namesake_stays_with_the_coat()
    {
        var rig = RigWithSkeleton(out _, out _);
        // Hip comes first, which makes it the root bone, and the avatar has no transform of that
        // name.
        var template = CoatTemplate(rig.World, "Coat1", "Hip", "Head");
        rig.World.Resources.Register(CoatPath, template);

        rig.Controller.ClothesSwitch(CoatPath);

        var mesh = WornMesh(rig);
        Assert.Equal("Hip", mesh.rootBone!.gameObject.name);
        // The bone must lie under the worn instance; a reference back into the template would fail
        // here.
        Assert.True(mesh.rootBone.IsChildOf(rig.Controller.CoatInstance!.transform));
    }

    [Fact]
    public void A_missing_coat_is_reported_and_the_worn_one_stays()
    {
        var rig = RigWithSkeleton(out _, out _);
        rig.World.Resources.Register(CoatPath, CoatTemplate(rig.World, "Coat1", "Head"));
        rig.Controller.ClothesSwitch(CoatPath);
        var worn = rig.Controller.CoatInstance;

        rig.Controller.ClothesSwitch("Clothes/Coat/sara/Coat9");
        // A frame runs before the check so that a destruction requested by the failed switch would
        // show.
        rig.Step();

        Assert.Contains("Can not find coat : Clothes/Coat/sara/Coat9", rig.Lines(LogLevel.Warning));
        Assert.Same(worn, rig.Controller.CoatInstance);
        Assert.False(worn!.IsDestroyed);
    }

    [Fact]
    public void Switching_coats_replaces_the_instance()
    {
        var rig = RigWithSkeleton(out _, out _);
        rig.World.Resources.Register(CoatPath, CoatTemplate(rig.World, "Coat1", "Head"));
        rig.World.Resources.Register("Clothes/Coat/sara/Coat2", CoatTemplate(rig.World, "Coat2", "Head"));
        rig.Controller.ClothesSwitch(CoatPath);
        // The first coat is kept in a local because the next switch overwrites CoatInstance.
        var first = rig.Controller.CoatInstance!;

        rig.Controller.ClothesSwitch("Clothes/Coat/sara/Coat2");
        rig.Step();

        Assert.True(first.IsDestroyed);
        // The instance carries the template's plain name, with no suffix added for a copy.
        Assert.Equal("Coat2", rig.Controller.CoatInstance!.name);
    }

    [Fact]
    public void A_coat_without_a_skinned_mesh_is_worn_unmounted()
    {
        var rig = RigWithSkeleton(out _, out _);
        var plain = GameObject.CreateTemplate(rig.World, "Coat1");
        // The coat has a child but no SkinnedMeshRenderer, so there are no bones to bind; it is
        // still instantiated and one warning is logged.
        plain.CreateChild("Scarf");
        rig.World.Resources.Register(CoatPath, plain);

        rig.Controller.ClothesSwitch(CoatPath);
        rig.Step();

        Assert.NotNull(rig.Controller.CoatInstance);
        Assert.Single(rig.Lines(LogLevel.Warning), l => l.StartsWith("Coat without a skinned mesh"));
    }

    [Fact]
    public void Unload_also_destroys_the_coat_outside_the_avatar()
    {
        var rig = RigWithSkeleton(out _, out _);
        rig.World.Resources.Register(CoatPath, CoatTemplate(rig.World, "Coat1", "Head"));
        rig.Controller.ClothesSwitch(CoatPath);
        // The reference is taken before Unload, so the test can ask the coat itself whether it was
        // destroyed.
        var coat = rig.Controller.CoatInstance!;

        rig.Controller.Unload();
        rig.Step();

        Assert.True(coat.IsDestroyed);
        Assert.True(rig.Root.IsDestroyed);
    }
}
