using System.Numerics;

namespace Engine;

/// <summary>One node of a converted model: its name, transform (already in engine space), children and what it draws.</summary>
internal sealed class ModelNode
{
    public required string Name;
    /// <summary>False when the file's matrix could not be split into position, rotation and scale: the object keeps
    /// the identity transform.</summary>
    public bool HasTransform;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public int[] Children = [];
    /// <summary>Index into <see cref="ModelContent.Meshes"/>, or -1.</summary>
    public int Mesh = -1;
    /// <summary>Drawn by a skinned renderer (a skin or blendshapes), else by a mesh filter and renderer.</summary>
    public bool Skinned;
    /// <summary>Node index of each bone of the skin, or null without a skin.</summary>
    public int[]? Joints;
    public int RootBone = -1;
    /// <summary>Start weights of the blendshapes, 0..1.</summary>
    public float[] MorphWeights = [];
}

/// <summary>A mesh of a converted model with the material of each of its sub-meshes.</summary>
internal sealed record ModelMesh(Mesh Mesh, Material[] Materials);

/// <summary>
/// A model file converted into engine data: nodes by their index in the file, the root nodes of its scene, meshes,
/// materials (textures decoded) and clips. It touches no world; <see cref="GltfImporter.ImportedModel.Create"/> builds
/// objects from it.
/// </summary>
internal sealed class ModelContent
{
    public required string FileName;
    public required ModelNode[] Nodes;
    public required int[] Roots;
    public required ModelMesh[] Meshes;
    public required AnimationClip[] Clips;

    /// <summary>The distinct materials of the meshes, in order of first use.</summary>
    public Material[] Materials => Meshes.SelectMany(m => m.Materials).Distinct(ReferenceEqualityComparer.Instance).Cast<Material>().ToArray();
}
