/*
 * Checks how SkinnedMeshRenderer turns bones and blendshape weights into posed vertices, mostly on
 * a small two-bone stick whose results can be worked out by hand. UpdatePose gives finished
 * vertices and normals on the CPU. UpdateMorph and UpdateSkinMatrices give the two inputs of the
 * GPU path, which one test multiplies out itself and compares with the CPU result. Other tests
 * cover when work is redone, what happens when bones or shapes change later, and when renderers
 * share matrices.
 */
using System.Numerics;
using Engine;
using Engine.Tests;

namespace Avatar.Tests;

public class SkinningTests
{
    /// <summary>Three vertices up a two-bone stick: on the root, between the bones, and on the tip bone.</summary>
    static (TestWorld w, SkinnedMeshRenderer smr, Transform tip) Stick()
    {
        var w = new TestWorld();
        var root = w.Create("root");
        var boneA = w.Create("A", root.transform).transform;
        var boneB = w.Create("B", boneA).transform;
        boneB.localPosition = new Vector3(0, 1, 0);
        // The second bind pose moves down by 1 to undo bone B's rest height, so at rest every
        // vertex stays where the mesh has it. The tip vertex at (0, 2, 0) is (0, 1, 0) as seen
        // from B.
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)],
            normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            boneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
            ],
            bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        // Moves only vertex 0, by 1 along X at full weight.
        mesh.AddBlendShape(new BlendShape("lean", [0], [new Vector3(1, 0, 0)], null));
        var smr = w.Create("mesh", root.transform).AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        smr.bones = [boneA, boneB];
        smr.rootBone = boneA;
        return (w, smr, boneB);
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");

    [Fact]
    public void Bones_carry_their_vertices_and_shared_vertices_follow_both_by_weight()
    {
        var (_, smr, tip) = Stick();
        // A quarter turn about Z takes the tip's (0, 1, 0), as seen from B, to (-1, 0, 0), and B's
        // height makes it (-1, 1, 0). The middle vertex sits on B's pivot and stays put, but its
        // normal is half X and half Y, and must be normalized again.
        tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(smr.UpdatePose());
        Near(new(0, 0, 0), smr.PosedVertices[0]);
        Near(new(0, 1, 0), smr.PosedVertices[1]);
        Near(new(-1, 1, 0), smr.PosedVertices[2]);
        Near(new(0, 1, 0), smr.PosedNormals[2]);
        Near(Vector3.Normalize(new(1, 1, 0)), smr.PosedNormals[1]);
    }

    [Fact]
    public void Blendshapes_morph_before_skinning_on_the_0_to_100_scale()
    {
        var (_, smr, _) = Stick();
        // Moving the parent by 5 shows that posed vertices are in world space: vertex 0 ends at x
        // 0.5, half of the shape's delta, and z 5.
        smr.transform.parent!.localPosition = new Vector3(0, 0, 5);
        smr.SetBlendShapeWeight(0, 50);
        // Indices outside the list of shapes must be ignored when set, and -1, the answer for an
        // unknown name, reads back as 0.
        smr.SetBlendShapeWeight(-1, 100);
        smr.SetBlendShapeWeight(7, 100);
        smr.UpdatePose();
        Near(new(0.5f, 0, 5), smr.PosedVertices[0]);
        Assert.Equal(50, smr.GetBlendShapeWeight(0));
        Assert.Equal(0, smr.GetBlendShapeWeight(-1));
        Assert.Equal(1, smr.BlendShapeCount);
        Assert.Equal(0, smr.GetBlendShapeIndex("lean"));
        Assert.Equal(-1, smr.GetBlendShapeIndex("Lean"));
    }

    [Fact]
    public void The_pose_is_recomputed_only_after_a_weight_or_a_bone_changed()
    {
        var (_, smr, tip) = Stick();
        Assert.True(smr.UpdatePose());
        int version = smr.PoseVersion;
        Assert.False(smr.UpdatePose());
        Assert.Equal(version, smr.PoseVersion);
        tip.localPosition += Vector3.UnitX;
        Assert.True(smr.UpdatePose());
        smr.SetBlendShapeWeight(0, 10);
        Assert.True(smr.UpdatePose());
        // Two of the three calls after the first pose did work, so the version rises by 2; the
        // call that returned false must not raise it.
        Assert.Equal(version + 2, smr.PoseVersion);
    }

    [Fact]
    public void A_coat_rebound_to_another_skeleton_follows_that_skeleton()
    {
        var (w, smr, _) = Stick();
        var other = w.Create("other");
        var a = w.Create("A", other.transform).transform;
        var b = w.Create("B", a).transform;
        b.localPosition = new Vector3(0, 1, 0);
        smr.bones = [a, b];
        // Moved after the bones were assigned, so the renderer must read them when posing. The tip
        // vertex is 1 above b, which is 1 above a, giving (3, 2, 0).
        a.localPosition = new Vector3(3, 0, 0);
        smr.UpdatePose();
        Near(new(3, 2, 0), smr.PosedVertices[2]);
    }

    [Fact]
    public void A_blendshape_added_after_the_first_pose_is_applied_at_the_next()
    {
        var (_, smr, _) = Stick();
        // Posing once with a single shape comes first on purpose: the shape added next gets index
        // 1, which did not exist at that time. It lifts the tip vertex from 2 to 3.
        smr.UpdatePose();

        smr.sharedMesh!.AddBlendShape(new BlendShape("reach", [2], [new Vector3(0, 1, 0)], null));
        smr.SetBlendShapeWeight(1, 100);

        Assert.True(smr.UpdatePose());
        Near(new(0, 3, 0), smr.PosedVertices[2]);
    }

    /// <summary>
    /// The texts double as the switch cases in the test, and "nothing" matches none of them. Any
    /// text containing "weight" is expected to cause a new morph.
    /// </summary>
    public static TheoryData<string> GpuChanges => new() { "nothing", "weight", "bone", "object", "weight and bone" };

    /// <summary>What the vertex shader does with the GPU path's buffers: the weighted sum of skin matrices applied to
    /// the morphed bind-space vertex. It must land where the CPU path puts the vertex, and the morph is redone only
    /// when a weight changed.</summary>
    [Theory]
    [MemberData(nameof(GpuChanges))]
    public void The_gpu_path_buffers_pose_vertices_where_the_cpu_path_does(string change)
    {
        var (_, smr, tip) = Stick();
        smr.SetBlendShapeWeight(0, 30);
        // The first morph and matrices set a baseline, so that the next UpdateMorph answers only
        // for the change made in between.
        Assert.True(smr.UpdateMorph());
        smr.UpdateSkinMatrices();
        switch (change)
        {
            case "weight": smr.SetBlendShapeWeight(0, 80); break;
            case "bone": tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f); break;
            case "object": smr.transform.parent!.localPosition = new Vector3(2, 0, 1); break;
            case "weight and bone":
                smr.SetBlendShapeWeight(0, 80);
                tip.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
                break;
        }
        Assert.Equal(change.Contains("weight"), smr.UpdateMorph());
        var skin = smr.UpdateSkinMatrices();
        smr.UpdatePose();
        var weights = smr.sharedMesh!.boneWeights;
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            // The matrices are blended first and then applied to the morphed vertex, as a shader
            // would do. Influences left unset have index 0 and weight 0, so they add nothing.
            var m = skin[w.boneIndex0] * w.weight0 + skin[w.boneIndex1] * w.weight1 + skin[w.boneIndex2] * w.weight2 + skin[w.boneIndex3] * w.weight3;
            Near(smr.PosedVertices[i], Vector3.Transform(smr.MorphedVertices[i], m));
        }
    }

    [Fact]
    public void Meshes_on_the_same_bones_share_one_set_of_skin_matrices_that_follows_the_bones()
    {
        var (w, body, tip) = Stick();
        var face = w.Create("face", body.transform.parent).AddComponent<SkinnedMeshRenderer>();
        // The bind poses are cloned and the bone list is copied, so sharing must come from equal
        // contents and not from the same array objects.
        face.sharedMesh = new Mesh { vertices = body.sharedMesh!.vertices, boneWeights = body.sharedMesh.boneWeights,
            bindposes = (Matrix4x4[])body.sharedMesh.bindposes.Clone() };
        face.bones = [.. body.bones];
        var other = w.Create("other", body.transform.parent).AddComponent<SkinnedMeshRenderer>();
        // The same bones with different bind poses need different matrices, so this renderer must
        // not share.
        other.sharedMesh = new Mesh { vertices = body.sharedMesh.vertices, boneWeights = body.sharedMesh.boneWeights,
            bindposes = [Matrix4x4.Identity, Matrix4x4.Identity] };
        other.bones = body.bones;
        var missing = w.Create("missing", body.transform.parent).AddComponent<SkinnedMeshRenderer>();
        missing.sharedMesh = body.sharedMesh;
        missing.bones = [body.bones[0], null];

        Assert.Same(body.UpdateSkinMatrices(), face.UpdateSkinMatrices());
        Assert.NotSame(body.UpdateSkinMatrices(), other.UpdateSkinMatrices());
        Assert.NotSame(body.UpdateSkinMatrices(), missing.UpdateSkinMatrices());

        // After each move the shared matrices are the moved bones', for every mesh of the skeleton.
        foreach (var height in new[] { 1f, 3f })
        {
            tip.localPosition = new Vector3(0, height, 0);
            w.Step();
            // The bind pose is the left factor, so it is applied first: vertices go from mesh
            // space to bone space and then to the world. The renderer with identity bind poses
            // therefore expects the bone's matrix alone.
            var expected = body.sharedMesh.bindposes[1] * tip.localToWorldMatrix;
            Assert.Equal(expected, body.UpdateSkinMatrices()[1]);
            Assert.Equal(expected, face.UpdateSkinMatrices()[1]);
            Assert.Equal(tip.localToWorldMatrix, other.UpdateSkinMatrices()[1]);
            // A missing bone falls back to the renderer's own transform with no bind pose applied,
            // so its vertices stay with the object.
            Assert.Equal(missing.transform.localToWorldMatrix, missing.UpdateSkinMatrices()[1]);
        }
    }
}
