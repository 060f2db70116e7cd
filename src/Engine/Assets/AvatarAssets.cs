using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Resource store loaders for glTF models, role templates and animator controllers.</summary>
public static class AvatarAssets
{
    private static readonly ConditionalWeakTable<World, ModelPrefetch> Prefetches = new();

    /// <summary>Extensions of the model files a template or a role path may name, in the order they are looked for.</summary>
    public static readonly string[] ModelExtensions = [".glb", ".gltf", ".vrm"];

    public static void Register(World world)
    {
        var store = world.Resources;
        Prefetches.AddOrUpdate(world, new ModelPrefetch(world));
        // A role template and its model share a path; the template is registered first so it wins, and the bare model
        // is not handed out in its place when the template fails.
        GameObject? Model(string file, string path) => store.Locate(path, ".json") != null ? null : Import(world, file);
        store.RegisterLoader(".json", (file, _) => RoleTemplateLoader.Load(world, file));
        store.RegisterLoader(".glb", Model);
        store.RegisterLoader(".gltf", Model);
        store.RegisterLoader(".json", (file, path) => AnimatorController.FromJson(File.ReadAllText(file), Path.GetFileName(path)), anyThread: true);
        store.RegisterLoader(".json", (file, path) => HumanoidController.FromJson(File.ReadAllText(file), Path.GetFileName(file)));
        store.RegisterLoader(".vrm", Model);
    }

    /// <summary>
    /// Starts reading the models of these role templates (or models) on a worker thread, in this order, so that their
    /// first load builds objects from data already converted instead of reading files on the frame thread. Of the
    /// <paramref name="later"/> ones only models without a baked file start now, the rest at <see cref="ReleasePrefetch"/>.
    /// </summary>
    public static void Prefetch(World world, IEnumerable<string> paths, IEnumerable<string>? later = null)
    {
        if (Prefetches.TryGetValue(world, out var prefetch)) prefetch.Start(paths, later);
    }

    /// <summary>Lets the models asked for later be read (a first load is done).</summary>
    public static void ReleasePrefetch(World world)
    {
        if (Prefetches.TryGetValue(world, out var prefetch)) prefetch.Release();
    }

    /// <summary>For a frame loop that runs in real time: <see cref="IsReady"/> then says no while a model is still
    /// being read, so a loading routine yields frames instead of freezing one. Without it a load waits on the frame
    /// thread, and the same input gives the same frames.</summary>
    public static void LetFramesFlowWhileLoading(World world)
    {
        if (Prefetches.TryGetValue(world, out var prefetch)) prefetch.FramesFlowWhileLoading = true;
    }

    /// <summary>False while a prefetch is still reading this path's model in a world whose frames flow while loading;
    /// a load would wait for it, so a routine yields until this is true.</summary>
    public static bool IsReady(World world, string path) => !Prefetches.TryGetValue(world, out var prefetch) || prefetch.IsReady(path);

    /// <summary>The template hierarchy of a glTF file, from its prefetched conversion when there is one.</summary>
    internal static GameObject Import(World world, string file) => ImportAvatar(world, file).Root;

    /// <summary>As <see cref="Import"/>, with the object each node of the file became.</summary>
    internal static ImportedAvatar ImportAvatar(World world, string file)
    {
        var prepared = Prefetches.TryGetValue(world, out var prefetch) ? prefetch.Take(file) : null;
        return prepared?.Avatar ?? (prepared?.Model ?? ModelCache.Prepare(file, world.Settings.Folder, world.Log)).CreateAvatar(world);
    }
}
