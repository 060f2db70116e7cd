namespace Engine;

/// <summary>Resource store loaders for glTF models, role templates and animator controllers.</summary>
public static class AvatarAssets
{
    public static void Register(World world)
    {
        var store = world.Resources;
        // A template beside a model of the same path wins: templates are registered first.
        store.RegisterLoader(".json", (file, _) => RoleTemplateLoader.Load(world, file));
        store.RegisterLoader(".glb", (file, _) => GltfImporter.Load(world, file));
        store.RegisterLoader(".gltf", (file, _) => GltfImporter.Load(world, file));
        store.RegisterLoader(".json", (file, path) => AnimatorController.FromJson(File.ReadAllText(file), Path.GetFileName(path)));
    }
}
