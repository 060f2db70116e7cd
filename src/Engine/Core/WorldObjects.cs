namespace Engine;

/// <summary>The world's objects: registration, activity, destroys, search, cloning and scenes.</summary>
public sealed partial class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly ComponentList _updaters = new(), _lateUpdaters = new(), _fixedUpdaters = new(), _guiComponents = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly Dictionary<string, Action<World>> _scenes = new();
    private readonly ComponentRegistry _enabled = new();
    private string? _sceneToLoad;

    public string ActiveScene { get; private set; } = "";

    /// <summary>Every live object, active or not.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    public GameObject CreateObject(string objectName, Transform? parent = null)
    {
        var go = new GameObject(this, objectName, live: true);
        if (parent != null) go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>Destroys an object or component at the end of this frame; an asset at once.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        target.DestroyRequested(this);
    }

    /// <summary>
    /// Marks the root because ApplySceneLoad checks the flag on roots only: calling this on a
    /// grandchild keeps its whole tree.
    /// </summary>
    public void DontDestroyOnLoad(GameObject go) => go.transform.root.gameObject.KeepAcrossScenes = true;

    /// <summary>First active object with that name.</summary>
    public GameObject? Find(string objectName)
    {
        foreach (var go in _objects)
            if (go.name == objectName && !go.PendingDestroy && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>First component of that type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (go.PendingDestroy || !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (var go in _objects)
            if (!go.PendingDestroy && go.activeInHierarchy)
                foreach (var c in go.Components) if (c is T t && !c.IsDestroyed) found.Add(t);
        return found.ToArray();
    }

    /// <summary>
    /// Enabled components of exactly this type on active objects, in the order they were enabled. The list is live:
    /// read it by index and do not keep it across frames that enable or disable such components.
    /// </summary>
    public IReadOnlyList<T> EnabledOfType<T>() where T : Component => _enabled.Of<T>();

    /// <summary>Clones a template or a live object with its whole hierarchy; the clone's components wake at once.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var clone = Cloner.Clone(this, original);
        if (parent != null) clone.transform.SetParent(parent, worldPositionStays);
        // Waking comes after parenting, so Awake and OnEnable already see the clone in its final
        // place.
        WakeHierarchy(clone);
        return clone;
    }

    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.gameObject, parent);
        // Finds the clone's counterpart by position: a component at index 2 of the source object
        // maps to index 2 of the clone, so both component lists must have the same order.
        int index = original.gameObject.Components.IndexOf(original);
        return (T)go.Components[index];
    }

    public void RegisterScene(string sceneName, Action<World> build) => _scenes[sceneName] = build;

    /// <summary>At the end of this frame, destroys every object not kept across scenes and builds the named scene.</summary>
    public void LoadScene(string sceneName)
    {
        if (!_scenes.ContainsKey(sceneName)) { Log.Error("Scene not registered: " + sceneName); return; }
        // A second call in the same frame replaces the first; one scene at most is built per
        // frame.
        _sceneToLoad = sceneName;
    }

    private void ApplySceneLoad()
    {
        if (_sceneToLoad is not { } next) return;
        // Cleared before anything runs, so a LoadScene call made by an OnDestroy or by the scene
        // builder is kept for the end of the next frame.
        _sceneToLoad = null;
        foreach (var go in _objects.ToArray())
            if (go.transform.parent == null && !go.KeepAcrossScenes) RequestDestroy(go);
        // Step has already applied this frame's destroys; this second round removes the old scene
        // before the new one is built, so the builder does not find its objects.
        ApplyDestroys();
        BuildLoadedScene(next);
    }

    private void BuildLoadedScene(string sceneName)
    {
        ActiveScene = sceneName;
        // If the builder throws, ActiveScene already has the new name and whatever was built so
        // far stays.
        try { _scenes[sceneName](this); }
        catch (Exception e) { Log.Error("scene " + sceneName + ": " + e); }
    }

    internal void ActivateComponent(Component c)
    {
        if (c is Transform || c.PendingDestroy || c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.CallAwake(); } catch (Exception e) { ReportException(e, c); }
            // Awake may have deactivated the object or disabled the component.
            if (!c.gameObject.activeInHierarchy) return;
        }
        if (!c.enabled || c.Registered) return;
        c.Registered = true;
        _enabled.Add(c);
        var o = LifecycleOverrides.Of(c.GetType());
        if (o.Update) _updaters.Add(c);
        if (o.LateUpdate) _lateUpdaters.Add(c);
        if (o.FixedUpdate) _fixedUpdaters.Add(c);
        if (o.OnGUI) _guiComponents.Add(c);
        if (!c.Started) _pendingStarts.Add(c);
        try { c.CallOnEnable(); } catch (Exception e) { ReportException(e, c); }
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _enabled.Remove(c);
        var o = LifecycleOverrides.Of(c.GetType());
        if (o.Update) _updaters.Remove(c);
        if (o.LateUpdate) _lateUpdaters.Remove(c);
        if (o.FixedUpdate) _fixedUpdaters.Remove(c);
        if (o.OnGUI) _guiComponents.Remove(c);
        try { c.CallOnDisable(); } catch (Exception e) { ReportException(e, c); }
    }

    /// <summary>Brings components in line after an object's own or inherited activity may have changed.</summary>
    internal void HierarchyActivityChanged(GameObject go, bool wasActive)
    {
        // The caller passes activeInHierarchy as it was before the change. If a parent is still
        // inactive, both values are false and nothing happens.
        bool now = go.activeInHierarchy;
        if (now == wasActive) return;
        if (now) WakeHierarchy(go); else SleepHierarchy(go, isRoot: true);
    }

    private void WakeHierarchy(GameObject go)
    {
        if (!go.activeSelf || go.PendingDestroy) return;
        // Walks copies, since Awake and OnEnable may add or remove components and children while
        // the loop runs.
        foreach (var c in go.Components.ToArray()) ActivateComponent(c);
        foreach (var child in go.transform.Children.ToArray()) WakeHierarchy(child.gameObject);
    }

    private void SleepHierarchy(GameObject go, bool isRoot)
    {
        // Below the object that changed, an inactive child was already asleep.
        if (!isRoot && !go.activeSelf) return;
        foreach (var c in go.Components)
        {
            DeactivateComponent(c);
            // Called for unregistered components too, so routines owned by a disabled component
            // also stop when its object goes inactive.
            Routines.StopAll(c);
        }
        foreach (var child in go.transform.Children) SleepHierarchy(child.gameObject, isRoot: false);
    }

    internal void RequestDestroy(GameObject go)
    {
        if (go.PendingDestroy) return;
        go.PendingDestroy = true;
        _destroyQueue.Add(go);
    }

    internal void RequestDestroy(Component c)
    {
        // A Transform cannot go alone, so destroying it destroys its object.
        if (c is Transform) { RequestDestroy(c.gameObject); return; }
        if (c.PendingDestroy) return;
        c.PendingDestroy = true;
        _destroyQueue.Add(c);
    }

    private void ApplyDestroys()
    {
        // Count is read again on each turn, so destroys requested by OnDisable or OnDestroy join
        // the end of the queue and are handled in this same call.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                // The IsDestroyed checks cover overlapping requests: if a parent and its child are
                // both queued, destroying the parent takes the child along and the child's own
                // entry is skipped.
                case GameObject go when !go.IsDestroyed: DestroyNow(go, detach: true); break;
                case Component c when !c.IsDestroyed: DestroyNow(c); c.gameObject.Components.Remove(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    private void DestroyNow(GameObject go, bool detach)
    {
        // Children go first, so their OnDestroy runs while the parent's components still exist.
        // Only the top object is detached, because the branch below it goes as a whole.
        foreach (var child in go.transform.Children.ToArray()) DestroyNow(child.gameObject, detach: false);
        foreach (var c in go.Components) DestroyNow(c);
        if (detach) go.transform.DetachForDestroy();
        go.IsDestroyed = true;
        _objects.Remove(go);
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        // Deactivating first gives the order OnDisable, then OnDestroy. A component whose Awake
        // was not called gets no OnDestroy either.
        DeactivateComponent(c);
        Routines.StopAll(c);
        TimedCalls.CancelAll(c);
        if (c.Awoken)
        {
            try { c.CallOnDestroy(); } catch (Exception e) { ReportException(e, c); }
        }
        // Set last, so the component does not yet read as destroyed inside its own OnDestroy.
        c.IsDestroyed = true;
    }
}
