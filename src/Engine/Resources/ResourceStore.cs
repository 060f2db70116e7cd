namespace Engine;

/// <summary>
/// Loads assets by path (without extension, "/" separated, e.g. "Role/sara") from the asset folders, searched in order.
/// Each extension has one loader; a loaded asset is cached until it is destroyed.
/// </summary>
public sealed class ResourceStore
{
    private readonly World _world;
    private readonly List<string> _roots;
    private readonly List<(string extension, Type type, Func<string, string, EngineObject?> load)> _loaders = new();
    private readonly Dictionary<(string path, Type type), EngineObject> _cache = new();

    internal ResourceStore(World world, IReadOnlyList<string> roots)
    {
        _world = world;
        _roots = roots.Select(Path.GetFullPath).ToList();
    }

    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Registers how files with this extension (".glb", ".png" …) become assets of type T.
    /// The loader gets the full file path and the resource path; it may return null after logging why.</summary>
    public void RegisterLoader<T>(string extension, Func<string, string, T?> load) where T : EngineObject =>
        _loaders.Add((extension.ToLowerInvariant(), typeof(T), load));

    /// <summary>Makes an asset built in memory loadable under a path, ahead of any file.</summary>
    public void Register(string path, EngineObject asset) => _cache[(path, asset.GetType())] = asset;

    public T? Load<T>(string path) where T : EngineObject
    {
        if (!IsSafe(path))
        {
            _world.Log.Warning("Resource path refused: " + path);
            return null;
        }
        if (_cache.TryGetValue((path, typeof(T)), out var cached) && cached) return (T)cached;
        foreach (var ((p, _), asset) in _cache)
            if (p == path && asset is T match && asset) return match;
        foreach (var root in _roots)
            foreach (var (extension, type, load) in _loaders)
            {
                if (!typeof(T).IsAssignableFrom(type)) continue;
                string file = Path.Combine(root, path + extension);
                if (!File.Exists(file)) continue;
                EngineObject? asset;
                try { asset = load(file, path); }
                catch (Exception e) when (e is IOException or InvalidDataException or FormatException or JsonMappingException or UnauthorizedAccessException)
                {
                    _world.Log.Error("Resource " + path + extension + " failed to load: " + e.Message);
                    continue;
                }
                if (asset is T typed)
                {
                    if (string.IsNullOrEmpty(typed.name)) typed.name = Path.GetFileName(path);
                    _cache[(path, typeof(T))] = typed;
                    return typed;
                }
            }
        return null;
    }

    /// <summary>Full path of the first file for a resource path with one of the extensions, or null.</summary>
    public string? Locate(string path, params string[] extensions)
    {
        if (!IsSafe(path)) return null;
        foreach (var root in _roots)
            foreach (var ext in extensions)
            {
                string file = Path.Combine(root, path + ext);
                if (File.Exists(file)) return file;
            }
        return null;
    }

    private static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
