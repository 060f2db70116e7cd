using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads and converts models on a worker thread ahead of their first load, one at a time in the order asked (a model
/// someone is waiting for moves to the front), so that the frame thread only builds objects. A model is handed out
/// once; a load that finds none prepared reads the file itself.
/// </summary>
internal sealed class ModelPrefetch(ResourceStore resources, Log log)
{
    private sealed class Entry(string file)
    {
        public readonly string File = file;
        public readonly Lazy<GltfImporter.ImportedModel> Model = new(() => GltfImporter.Prepare(file));
        public volatile bool Done;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<Entry> _queue = new();
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private bool _working;
    private int _listing;

    /// <summary>When false (the default, for headless worlds whose frames must not depend on thread timing),
    /// <see cref="IsReady"/> always says yes and a load waits on the frame thread.</summary>
    public bool FramesFlowWhileLoading { get; set; }

    /// <summary>Queues the models of these asset paths: role templates (their "model") or models themselves. Paths
    /// asked for before are left out.</summary>
    public void Start(IEnumerable<string> paths)
    {
        List<string> files;
        // A path asked for again is not read again: its model may already have been handed out.
        lock (_asked) files = paths.Where(_asked.Add).ToList();
        if (files.Count == 0) return;
        Interlocked.Increment(ref _listing);
        Task.Run(() =>
        {
            try
            {
                foreach (var path in files)
                    if (ModelFile(path) is { } file)
                    {
                        lock (_entries) _files[path] = file;
                        Queue(file);
                    }
            }
            finally { Interlocked.Decrement(ref _listing); }
        });
    }

    /// <summary>False while the model of this path is still being prepared.</summary>
    public bool IsReady(string path)
    {
        if (!FramesFlowWhileLoading) return true;
        // Until the template files are read it is not known which model a path names.
        if (Volatile.Read(ref _listing) > 0) return false;
        lock (_entries)
        {
            if (!_files.TryGetValue(path, out var file) || !_entries.TryGetValue(file, out var entry) || entry.Done) return true;
            if (_queue.Remove(entry)) _queue.Insert(0, entry);
            return false;
        }
    }

    /// <summary>The prepared model of this file, waiting for it when it is being prepared, or null when none is.</summary>
    public GltfImporter.ImportedModel? Take(string file)
    {
        Entry? entry;
        lock (_entries)
        {
            if (!_entries.Remove(Path.GetFullPath(file), out entry)) return null;
            _queue.Remove(entry);
        }
        return entry.Model.Value;
    }

    private void Queue(string file)
    {
        lock (_entries)
        {
            if (_entries.ContainsKey(file)) return;
            var entry = new Entry(file);
            _entries[file] = entry;
            _queue.Add(entry);
            if (_working) return;
            _working = true;
        }
        Task.Run(Work);
    }

    private void Work()
    {
        while (true)
        {
            Entry entry;
            lock (_entries)
            {
                if (_queue.Count == 0) { _working = false; return; }
                entry = _queue[0];
                _queue.RemoveAt(0);
            }
            // A broken file fails again, with its message, when it is loaded.
            try { _ = entry.Model.Value; } catch (Exception) { }
            entry.Done = true;
        }
    }

    private string? ModelFile(string path)
    {
        try
        {
            string? model = path;
            if (resources.Locate(path, ".json") is { } template)
                model = (JsonNode.Parse(File.ReadAllText(template), documentOptions: RoleTemplateLoader.DocumentOptions) as JsonObject)?["model"]?.GetValue<string>();
            return model is null ? null : resources.Locate(model, ".glb", ".gltf", ".vrm") is { } file ? Path.GetFullPath(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            log.Info("model of " + path + " not prefetched: " + e.Message);
            return null;
        }
    }
}
