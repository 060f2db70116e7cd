/*
 * Gives the avatar tests their role names, a world over the repository's assets and a short way to
 * a model.
 */
using Engine;
using Engine.Tests;

namespace Avatar.Tests;

/// <summary>The repository's asset folders, searched as the program does: hand-written data first, then generated.</summary>
static class Assets
{
    public static string Committed => Path.Combine(TestWorld.RepoRoot, "assets");
    public static string Generated => Path.Combine(TestWorld.RepoRoot, "assets", "generated");

    public static readonly string[] Roles = ["sara", "EnglishTeacher", "Lily", "AI06", "AI06-2"];

    public static TheoryData<string> RoleIds => new(Roles);

    /// <summary>
    /// Extra roots go in front, so a test's own files are searched before the repository's.
    /// </summary>
    public static TestWorld World(params string[] extraRoots) => new(1, null, [.. extraRoots, Committed, Generated]);

    /// <summary>
    /// Imports the .glb itself, bypassing the role's JSON template and the behaviours it adds.
    /// </summary>
    public static GameObject Model(TestWorld w, string path) =>
        GltfImporter.Load(w.World, w.World.Resources.Locate(path, ".glb") ?? throw new FileNotFoundException(path));
}
