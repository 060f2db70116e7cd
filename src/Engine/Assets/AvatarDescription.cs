using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One joint of a spring chain with the settings its file gives it (VRM spring bone units).</summary>
public sealed record SpringJoint(Transform Bone, float Stiffness, float DragForce, float GravityPower, Vector3 GravityDir);

/// <summary>A chain of bones that swings behind the motion, top bone first.</summary>
public sealed record SpringChain(string Name, IReadOnlyList<SpringJoint> Joints);

/// <summary>
/// What an avatar file offers the module: its humanoid bones, the face mesh and how each driven face shape is made
/// from its blendshapes (index and weight), the gaze range, the spring chains, and what is missing.
/// </summary>
public sealed class AvatarDescription
{
    public required string Format { get; init; }
    public Dictionary<string, Transform> Bones { get; } = new();
    public SkinnedMeshRenderer? Face { get; set; }
    public Dictionary<string, (int Index, float Weight)[]> Shapes { get; } = new();
    /// <summary>Where each found shape came from, in words ("expression aa", "mixed from vowels" …).</summary>
    public Dictionary<string, string> ShapeSources { get; } = new();
    /// <summary>Largest eye turn in degrees that the file allows, when it says.</summary>
    public float? LookLimit { get; set; }
    public List<SpringChain> Springs { get; } = new();
    public int Triangles { get; set; }
    public long FileBytes { get; set; }
    /// <summary>Faults that keep the file from being used as an avatar.</summary>
    public List<string> Problems { get; } = new();
    /// <summary>Things the file lacks or that are left out; the avatar works without them.</summary>
    public List<string> Notes { get; } = new();

    public bool Usable => Problems.Count == 0;

    public Transform? Bone(string name) => Bones.GetValueOrDefault(name);

    public bool HasShape(string role) => Shapes.ContainsKey(role);

    public IEnumerable<string> MissingBones =>
        HumanoidBones.Required.Concat(HumanoidBones.Wanted).Where(b => !Bones.ContainsKey(b));
}

/// <summary>An avatar file's template root and the object made for each of its node indices.</summary>
public sealed record ImportedAvatar(GameObject Root, IReadOnlyDictionary<int, GameObject> Nodes)
{
    /// <summary>The template entries made for the file ahead of the load, its clips and blendshapes already added.</summary>
    public List<JsonNode>? Rigged { get; init; }
}
