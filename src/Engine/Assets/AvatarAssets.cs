namespace Engine;

/// <summary>Resource store loaders for glTF models, role templates and animator controllers.</summary>
public static class AvatarAssets
{
    public static void Register(World world)
    {
        var store = world.Resources;
        // A role template and its model share a path; the template is registered first so it wins, and the bare model
        // is not handed out in its place when the template fails.
        store.RegisterLoader(".json", (file, _) => RoleTemplateLoader.Load(world, file));
        store.RegisterLoader(".glb", (file, path) => store.Locate(path, ".json") != null ? null : GltfImporter.Load(world, file));
        store.RegisterLoader(".gltf", (file, path) => store.Locate(path, ".json") != null ? null : GltfImporter.Load(world, file));
        store.RegisterLoader(".json", (file, path) => AnimatorController.FromJson(File.ReadAllText(file), Path.GetFileName(path)));
        store.RegisterLoader(".json", (file, path) => HumanoidController.FromJson(File.ReadAllText(file), Path.GetFileName(file)));
        store.RegisterLoader(".vrm", (file, path) => store.Locate(path, ".json") != null ? null : GltfImporter.Load(world, file));
    }
}
