/*
 * Puts a coat on each role's avatar, then moves the avatar and turns its chest to see whether the
 * coat goes along. The coat must be bound to the avatar's own bones, and its posed bounds must
 * stay centred on the outfit's.
 */
using System.Numerics;
using Engine;
using GM;

namespace Avatar.Tests;

public class CoatMountTests
{
    [Theory]
    [MemberData(nameof(Assets.RoleIds), MemberType = typeof(Assets))]
    public void A_mounted_coat_follows_the_avatars_animated_skeleton(string role)
    {
        var w = Assets.World();
        var avatar = w.World.Instantiate(w.World.Resources.Load<GameObject>("Role/" + role)!);
        avatar.GetComponent<VirtualHumanController>()!.ClothesSwitch("Clothes/Coat/" + role + "/Coat0");
        // The coat is looked up in the whole world, with or without the suffix that instantiating
        // adds to a name.
        var coat = w.World.Objects.First(o => o.name == "Coat0(Clone)" || o.name == "Coat0").GetComponentInChildren<SkinnedMeshRenderer>()!;
        var chest = avatar.transform.FindDeep("Chest")!;
        Assert.All(coat.bones, b => Assert.True(b!.IsChildOf(avatar.transform)));

        avatar.transform.position = new Vector3(2, 0, 0);
        chest.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        // Posed bounds are only current after UpdatePose, so both meshes need it after the bones
        // have changed.
        coat.UpdatePose();
        var body = avatar.transform.GetChild(2).gameObject.GetComponent<SkinnedMeshRenderer>()!;
        body.UpdatePose();
        var coatCentre = (coat.PosedBoundsMin + coat.PosedBoundsMax) / 2;
        var bodyCentre = (body.PosedBoundsMin + body.PosedBoundsMax) / 2;
        Assert.True(Vector3.Distance(coatCentre, bodyCentre) < 0.05f, $"coat at {coatCentre}, outfit at {bodyCentre}");
        // The avatar stands at x = 2; a coat still posed by its own skeleton would be centred near
        // 0.
        Assert.True(coatCentre.X > 1.9f);
    }
}
