using Engine;

namespace App;

/// <summary>The asset folders: the repository's assets/ (found from the program's folder upwards) and the generated ones.</summary>
public static class AssetFolders
{
    public static IReadOnlyList<string> Find()
    {
        string? env = Environment.GetEnvironmentVariable("VH_ASSETS");
        string? root = !string.IsNullOrEmpty(env) ? env : FindUpwards(AppContext.BaseDirectory) ?? FindUpwards(Environment.CurrentDirectory);
        if (root is null) return [];
        var generated = Path.Combine(root, "generated");
        return Directory.Exists(generated) ? [root, generated] : [root];
    }

    /// <summary>The first asset folder holding this folder path, or null.</summary>
    public static string? Locate(World world, string folder) =>
        world.Resources.Roots.Select(r => Path.Combine(r, folder)).FirstOrDefault(Directory.Exists);

    private static string? FindUpwards(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Shaders"))) return candidate;
        }
        return null;
    }
}
