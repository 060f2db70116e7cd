/*
 * Loads roles through the resource store, where a JSON template adds behaviours to the imported
 * model. The first class checks that the references in each role's template reach the right
 * objects and blend shapes. The second writes copies of sara's template with one misspelt field
 * and expects a null asset and a single error naming that field.
 */
using Engine;
using Engine.Audio;
using GM;

namespace Avatar.Tests;

public class RoleLoadTests
{
    [Theory]
    [MemberData(nameof(Assets.RoleIds), MemberType = typeof(Assets))]
    public void Every_role_loads_from_the_store_with_its_behaviours_wired_to_the_model(string role)
    {
        var w = Assets.World();
        var template = w.World.Resources.Load<GameObject>("Role/" + role);
        // Checked before the template is used, so a failed load reports its log lines instead of a
        // null reference further down.
        Assert.Empty(w.Lines(LogLevel.Error));
        var avatar = w.World.Instantiate(template!);
        var face = avatar.transform.GetChild(1).gameObject.GetComponent<SkinnedMeshRenderer>()!;

        var mouth = avatar.GetComponent<MouthSync>()!;
        Assert.Same(face, mouth.headMesh);
        Assert.Same(avatar.GetComponent<AudioSource>(), mouth.voiceAudioSource);
        Assert.Equal(15, mouth.faceBlendshapes.MouthOpenIndex);
        // Slots 0 to 14 map to the blend shape of the same index.
        Assert.Equal(Enumerable.Range(0, 15), Enumerable.Range(0, 15).Select(mouth.faceBlendshapes.SlotIndex));
        Assert.Same(avatar.transform.FindDeep("Jaw"), mouth.jawJoint);

        var look = avatar.GetComponent<RandomLook>()!;
        Assert.Equal(["LeftEye", "RightEye"], look.eyeballJoints!.Select(j => j!.gameObject.name));
        // The template gives shapes by name; looking them up on the face proves that the name
        // exists and is the intended shape.
        Assert.Equal(16, face.GetBlendShapeIndex(look.blinkBlendShapeName!));

        var controller = avatar.GetComponent<VirtualHumanController>()!;
        Assert.Same(face, controller.Face);
        Assert.Equal(20, face.GetBlendShapeIndex(controller.SmileBlendShape!));
        Assert.Equal(19, face.GetBlendShapeIndex(controller.EyeBrowBlendShape!));
        Assert.NotNull(avatar.GetComponent<Animator>()!.runtimeAnimatorController);
        Assert.NotEmpty(avatar.GetComponentsInChildren<SwingBone>(true));
        // Exactly one of the two outfits may show at the start: child 2 is on and child 3 is off.
        Assert.True(avatar.transform.GetChild(2).gameObject.activeSelf);
        Assert.False(avatar.transform.GetChild(3).gameObject.activeSelf);
    }
}

public sealed class RoleTemplateMistakeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_misspelt_lip_sync_field_fails_the_role_and_names_it()
    {
        // The quotes are part of the search text, so only the whole string "jawJoint" is changed.
        var text = File.ReadAllText(Path.Combine(Assets.Committed, "Role", "sara.json")).Replace("\"jawJoint\"", "\"jawJiont\"");
        _folder.Write("Role/mistake.json", text);
        var w = Assets.World(_folder.Path);
        Assert.Null(w.World.Resources.Load<GameObject>("Role/mistake"));
        Assert.EndsWith("mistake.json: MouthSync.jawJiont: unknown field", Assert.Single(w.Lines(LogLevel.Error)));
        // The failure must not leave a half-built role behind in the world.
        Assert.DoesNotContain(w.World.Objects, o => o.GetComponent<MouthSync>() != null);
    }

    [Fact]
    public void A_broken_template_does_not_hand_out_its_bare_model_instead()
    {
        var text = File.ReadAllText(Path.Combine(Assets.Committed, "Role", "sara.json")).Replace("runtimeAnimatorController", "runtimeAnimatorControler");
        _folder.Write("Role/sara.json", text);
        // Assets.Committed is left out, so the broken copy is the only sara.json the store can
        // find.
        var w = new Engine.Tests.TestWorld(1, null, _folder.Path, Assets.Generated);
        // Falling back to the model here would hide the mistake behind an avatar without
        // behaviours.
        Assert.Null(w.World.Resources.Load<GameObject>("Role/sara"));
        Assert.EndsWith("sara.json: Animator.runtimeAnimatorControler: unknown field", Assert.Single(w.Lines(LogLevel.Error)));
        // Another asset from the same world still loads, so the null above comes from the template
        // and not from an unsearched root.
        Assert.NotNull(w.World.Resources.Load<GameObject>("Clothes/Coat/sara/Coat0"));
    }
}
