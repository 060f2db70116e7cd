using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads and converts models on worker threads ahead of their first load, in the order asked (a model someone is
/// waiting for moves to the front), the first alone and then two at a time, so that the frame thread only builds
/// objects. Models without a baked file (users' own avatars) convert in a queue of their own, started at once; baked
/// models asked for later wait for a release. A model is handed out once; a load that finds none prepared reads the
/// file itself. Beside them, the worker that lists the templates reads what each one names (its animator controller,
/// pictures) and finds its component types.
/// </summary>
internal sealed class ModelPrefetch(World world)
{
    /// <summary>A converted model; for an avatar file also its template, already rigged, which is then the one
    /// handed out.</summary>
    public sealed record Prepared(GltfImporter.ImportedModel Model, ImportedAvatar? Avatar);

    private sealed class Entry(string file, World world)
    {
        public readonly string File = file;
        // Template objects touch no world until they are instantiated, so the worker may build and rig an avatar
        // file's: the frame thread then only adds the components and sets their fields.
        public readonly Lazy<Prepared> Model = new(() =>
        {
            var model = ModelCache.Prepare(file, world.Settings.Folder, world.Log);
            return new Prepared(model, HumanoidRig.IsAvatarFile(file) ? HumanoidRig.Rig(world, model.CreateAvatar(world), file) : null);
        });
        public volatile bool Done;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<Entry> _queue = new();
    // A model read from glTF converts for tens of milliseconds: behind the baked ones it would often still be converting
    // when its role is asked for, and in their queue it would hold them up.
    private readonly List<Entry> _unbakedQueue = new();
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    // Baked models and template parts asked for later, until released: prepared beside the first role load, they
    // slowed it with their collections.
    private readonly List<Entry> _held = new();
    private readonly List<JsonObject> _heldTemplates = new();
    private bool _released;
    // Two at a time once the first is done: a model still in glTF form converts for tens of milliseconds and would hold
    // up the baked ones behind it, while the first (the role shown at start) has the machine to itself.
    private const int Workers = 2;
    private int _working;
    private bool _unbakedWorking;
    private bool _firstQueued, _firstDone;
    private int _listing;

    /// <summary>When false (the default, for headless worlds whose frames must not depend on thread timing),
    /// <see cref="IsReady"/> always says yes and a load waits on the frame thread.</summary>
    public bool FramesFlowWhileLoading { get; set; }

    /// <summary>Queues the models of these asset paths: role templates (their "model") or models themselves. Paths
    /// asked for before are left out. Of the <paramref name="later"/> paths only models without a baked file (whose
    /// conversion takes longest) start at once; the others, and the parts their templates name, wait for
    /// <see cref="Release"/>.</summary>
    public void Start(IEnumerable<string> paths, IEnumerable<string>? later = null)
    {
        List<string> files, held;
        // A path asked for again is not read again: its model may already have been handed out.
        lock (_asked)
        {
            files = paths.Where(_asked.Add).ToList();
            held = (later ?? []).Where(_asked.Add).ToList();
        }
        if (files.Count + held.Count == 0) return;
        Interlocked.Increment(ref _listing);
        // A thread of its own: the pool's first worker takes milliseconds to start, on the way of the first model.
        new Thread(() =>
        {
            try
            {
                // Every model is queued before any template's parts are read: the last role's model should not wait
                // for the pictures and controllers of all the roles before it.
                var templates = List(files, hold: false);
                var heldTemplates = List(held, hold: true);
                foreach (var template in templates) PrepareParts(template);
                lock (_entries)
                {
                    if (!_released)
                    {
                        _heldTemplates.AddRange(heldTemplates);
                        heldTemplates.Clear();
                    }
                }
                foreach (var template in heldTemplates) PrepareParts(template);
            }
            // Whatever fails here fails again, with its message, when the role is loaded; a thread's fault would end
            // the program.
            catch (Exception e) { world.Log.Info("prefetch stopped: " + e.Message); }
            finally { Interlocked.Decrement(ref _listing); }
        }) { IsBackground = true, Name = "model prefetch" }.Start();
    }

    /// <summary>Lets the models and parts held by <see cref="Start"/> be prepared.</summary>
    public void Release()
    {
        List<Action> start;
        List<JsonObject> templates;
        lock (_entries)
        {
            if (_released) return;
            _released = true;
            _queue.AddRange(_held);
            _held.Clear();
            templates = [.. _heldTemplates];
            _heldTemplates.Clear();
            start = IdleWorkersUnlessFirstAlone();
        }
        foreach (var work in start) Task.Run(work);
        if (templates.Count > 0)
            Task.Run(() =>
            {
                foreach (var template in templates) PrepareParts(template);
            });
    }

    /// <summary>Reads the templates of the paths and queues their models; the templates read.</summary>
    private List<JsonObject> List(List<string> paths, bool hold)
    {
        var templates = new List<JsonObject>();
        foreach (var path in paths)
        {
            var template = Template(path);
            if (ModelFile(path, template) is { } file)
            {
                lock (_entries) _files[path] = file;
                Queue(file, hold);
            }
            if (template != null) templates.Add(template);
        }
        return templates;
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
            if (_queue.Remove(entry) || _held.Remove(entry))
            {
                _queue.Insert(0, entry);
                foreach (var work in IdleWorkersUnlessFirstAlone()) Task.Run(work);
            }
            else if (_unbakedQueue.Remove(entry)) _unbakedQueue.Insert(0, entry);
            return false;
        }
    }

    /// <summary>The prepared model of this file, waiting for it when it is being prepared, or null when none is.</summary>
    public Prepared? Take(string file)
    {
        Entry? entry;
        lock (_entries)
        {
            if (!_entries.Remove(Path.GetFullPath(file), out entry)) return null;
            _queue.Remove(entry);
            _unbakedQueue.Remove(entry);
            _held.Remove(entry);
        }
        return entry.Model.Value;
    }

    private void Queue(string file, bool hold)
    {
        bool baked = File.Exists(BakedModel.PathOf(file));
        List<Action> start;
        lock (_entries)
        {
            if (_entries.ContainsKey(file)) return;
            var entry = new Entry(file, world);
            _entries[file] = entry;
            (!baked ? _unbakedQueue : hold && !_released ? _held : _queue).Add(entry);
            // The first model is prepared alone: a conversion beside it slows the first role load with its collections.
            if (_firstQueued && !_firstDone) return;
            _firstQueued = true;
            start = IdleWorkers();
        }
        foreach (var work in start) Task.Run(work);
    }

    /// <summary>Claims the workers that have models queued and are not running; called under the lock.</summary>
    private List<Action> IdleWorkers()
    {
        var start = new List<Action>(2);
        if (_queue.Count > 0 && _working == 0)
        {
            _working++;
            start.Add(Work);
        }
        if (_unbakedQueue.Count > 0 && !_unbakedWorking)
        {
            _unbakedWorking = true;
            start.Add(WorkUnbaked);
        }
        return start;
    }

    /// <summary>As <see cref="IdleWorkers"/>, but none while the first model is being prepared alone; called under
    /// the lock.</summary>
    private List<Action> IdleWorkersUnlessFirstAlone() => _firstQueued && !_firstDone ? [] : IdleWorkers();

    private void WorkUnbaked()
    {
        while (true)
        {
            Entry entry;
            lock (_entries)
            {
                if (_unbakedQueue.Count == 0) { _unbakedWorking = false; return; }
                entry = _unbakedQueue[0];
                _unbakedQueue.RemoveAt(0);
            }
            Prepare(entry);
        }
    }

    private void Work()
    {
        while (true)
        {
            Entry entry;
            lock (_entries)
            {
                if (_queue.Count == 0) { _working--; return; }
                entry = _queue[0];
                _queue.RemoveAt(0);
            }
            Prepare(entry);
            lock (_entries)
            {
                if (_working == Workers || _queue.Count < 2) continue;
                _working++;
            }
            Task.Run(Work);
        }
    }

    private void Prepare(Entry entry)
    {
        // A broken file fails again, with its message, when it is loaded.
        try { _ = entry.Model.Value; } catch (Exception) { }
        entry.Done = true;
        List<Action> start;
        lock (_entries)
        {
            if (_firstDone) return;
            _firstDone = true;
            start = IdleWorkers();
        }
        foreach (var work in start) Task.Run(work);
    }

    private JsonObject? Template(string path)
    {
        try
        {
            return world.Resources.Locate(path, ".json") is { } template
                ? JsonNode.Parse(File.ReadAllText(template), documentOptions: RoleTemplateLoader.DocumentOptions) as JsonObject
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            world.Log.Info("template " + path + " not prefetched: " + e.Message);
            return null;
        }
    }

    /// <summary>The model file of a template, or of a path that names a model itself.</summary>
    private string? ModelFile(string path, JsonObject? template)
    {
        try
        {
            string? model = template != null ? template["model"]?.GetValue<string>() : path;
            return model is null ? null : world.Resources.Locate(model, AvatarAssets.ModelExtensions) is { } file ? Path.GetFullPath(file) : null;
        }
        catch (InvalidOperationException e)
        {
            world.Log.Info("model of " + path + " not prefetched: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the assets the template names and looks up its component types, while the model is converted:
    /// both cost milliseconds the first time, which the frame thread then does not pay.</summary>
    private void PrepareParts(JsonObject template)
    {
        var assets = new List<string>();
        var types = new List<string>();
        Collect(template, assets, types);
        foreach (var asset in assets) world.Resources.Prepare(asset);
        foreach (var type in types) RoleTemplateLoader.FindComponentType(type);
    }

    private static void Collect(JsonNode node, List<string> assets, List<string> types)
    {
        if (node is JsonArray array)
        {
            foreach (var item in array)
                if (item != null) Collect(item, assets, types);
            return;
        }
        if (node is not JsonObject obj) return;
        foreach (var (key, value) in obj)
        {
            if (value is JsonValue v && v.TryGetValue(out string? text))
            {
                if (key == "asset") assets.Add(text);
                else if (key == "type") types.Add(text);
            }
            else if (value != null) Collect(value, assets, types);
        }
    }
}
