using System.Numerics;
using Engine;
using Engine.Tests;

namespace Avatar.Tests;

/// <summary>An animator on a root with one child "Bone" and a face renderer, driven by clips built in code.</summary>
sealed class AnimatorRig
{
    public readonly TestWorld W = new();
    public readonly GameObject Root;
    public readonly Transform Bone;
    public readonly SkinnedMeshRenderer Face;
    public readonly Animator Animator;

    public AnimatorRig(string controllerJson, params AnimationClip[] clips)
    {
        Root = W.Create("rig");
        Bone = W.Create("Bone", Root.transform).transform;
        var face = W.Create("Face", Root.transform);
        var mesh = new Mesh { vertices = [Vector3.Zero] };
        mesh.AddBlendShape(new BlendShape("smile", [0], [Vector3.UnitY], null));
        Face = face.AddComponent<SkinnedMeshRenderer>();
        Face.sharedMesh = mesh;
        Animator = Root.AddComponent<Animator>();
        Animator.clips = clips;
        Animator.runtimeAnimatorController = AnimatorController.FromJson(controllerJson, "test");
    }

    /// <summary>A clip moving Bone along x from one value to another over its length.</summary>
    public static AnimationClip MoveX(string name, float length, float from, float to) =>
        new(name, length, [new AnimationCurve("Bone", CurveProperty.Position, [0, length], [new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0)])]);

    public static AnimationClip Smile(string name, float length, float weight) =>
        new(name, length, [new AnimationCurve("Face", CurveProperty.BlendShape, [0, length], [new Vector4(weight, 0, 0, 0), new Vector4(weight, 0, 0, 0)], blendShape: 0)]);

    public AnimatorStateInfo State => Animator.GetCurrentAnimatorStateInfo(0);
}
