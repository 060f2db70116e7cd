using Engine;
using Engine.Tests;

namespace VirtualHuman.Tests;

/// <summary>The roles the program ships, loaded from the repository's assets as the app manager loads them.</summary>
public static class ShippedRoles
{
    public static readonly string Committed = Path.Combine(TestWorld.RepoRoot, "assets");
    public static readonly string Generated = Path.Combine(TestWorld.RepoRoot, "assets", "generated");

    public static TheoryData<string> All => new(["sara", "EnglishTeacher", "Lily", "AI06", "AI06-2"]);

    /// <summary>A fresh world with the scene's background image and the role instantiated in it, stepped at <paramref name="fps"/>.</summary>
    public static (TestWorld scene, GameObject avatar) Load(string role, float fps = 60f)
    {
        Assert.True(File.Exists(Path.Combine(Generated, "Role", role + ".glb")), "generated avatars missing: run tools/make-assets");
        var scene = new TestWorld(1, null, Committed, Generated) { Delta = 1f / fps };
        scene.Create("BG").AddComponent<Image>();
        return (scene, scene.World.Instantiate(scene.World.Resources.Load<GameObject>("Role/" + role)!));
    }
}
