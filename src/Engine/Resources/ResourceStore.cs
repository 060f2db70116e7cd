using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Loads assets by path (without extension, "/" separated, e.g. "Role/sara") from the asset folders, searched in order.
/// Each extension has one loader; a loaded asset is cached until it is destroyed. Loaders that touch no world may be
/// run ahead on a worker thread (<see cref="Prepare"/>); a later load takes what they made.
/// </summary>
public sealed class ResourceStore
{
    private readonly record struct Loader(string Extension, Type Type, Func<string, string, EngineObject?> Load, bool AnyThread);

    // A class rather than a tuple: dictionaries over tuple keys are code over a value type, compiled at the first load.
    private sealed record PreparedKey(string File, int Loader);

    private readonly World _world;
    private readonly List<string> _roots;
    private Loader[] _loaders = [];
    private readonly Dictionary<(string path, Type type), EngineObject> _cache = new();
    private readonly ConcurrentDictionary<PreparedKey, Lazy<EngineObject?>> _prepared = new();
    private readonly HashSet<PreparedKey> _preparedOnce = new();

    internal ResourceStore(World world, IReadOnlyList<string> roots)
    {
        _world = world;
        _roots = roots.Select(Path.GetFullPath).ToList();
    }

    public IReadOnlyList<string> Roots => _roots;

    /// <summary>Registers how files with this extension (".glb", ".png" …) become assets of type T.
    /// The loader gets the full file path and the resource path; it may return null after logging why. A loader that
    /// touches no world and no other asset says <paramref name="anyThread"/>, so <see cref="Prepare"/> may run it.</summary>
    public void RegisterLoader<T>(string extension, Func<string, string, T?> load, bool anyThread = false) where T : EngineObject
    {
        lock (_prepared) _loaders = [.. _loaders, new Loader(extension.ToLowerInvariant(), typeof(T), load, anyThread)];
    }

    /// <summary>
    /// From any thread: runs the loaders of this path that may run on any thread, now, on this thread, so that the
    /// first <see cref="Load{T}"/> of it on the frame thread takes their result (waiting for one still running) instead
    /// of reading the file. A failure is reported by that load, as if it had read the file itself.
    /// </summary>
    public void Prepare(string path)
    {
        if (!IsSafe(path)) return;
        Loader[] loaders;
        lock (_prepared) loaders = _loaders;
        foreach (var root in _roots)
            for (int i = 0; i < loaders.Length; i++)
            {
                var (extension, _, load, anyThread) = loaders[i];
                string file = Path.Combine(root, path + extension);
                if (!anyThread || !File.Exists(file)) continue;
                var key = new PreparedKey(file, i);
                // Once only: an asset the frame thread has taken is in its cache, out of sight of this thread.
                lock (_preparedOnce)
                    if (!_preparedOnce.Add(key)) continue;
                var prepared = _prepared.GetOrAdd(key, _ => new Lazy<EngineObject?>(() => load(file, path)));
                try { _ = prepared.Value; }
                catch (Exception) { }
            }
    }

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
        var loaders = _loaders;
        foreach (var root in _roots)
            for (int i = 0; i < loaders.Length; i++)
            {
                var (extension, type, load, _) = loaders[i];
                if (!typeof(T).IsAssignableFrom(type)) continue;
                string file = Path.Combine(root, path + extension);
                if (!File.Exists(file)) continue;
                EngineObject? asset;
                try { asset = _prepared.TryRemove(new PreparedKey(file, i), out var prepared) ? prepared.Value : load(file, path); }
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
