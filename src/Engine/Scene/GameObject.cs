namespace Engine;

/// <summary>
/// A scene object: a name, a transform, components and an active flag. An object is active in the hierarchy only while
/// it and all its parents are active. Templates (loaded assets) are objects outside the scene that only get cloned.
/// </summary>
public sealed class GameObject : EngineObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> Components = new();
    internal bool PendingDestroy, KeepAcrossScenes;

    public World World { get; }
    public Transform transform { get; }
    /// <summary>False for templates: they are never updated, found or drawn.</summary>
    public bool IsLive { get; internal set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>Creates a live object in the current world's scene.</summary>
    public GameObject(string name) : this(World.Current, name, live: true) { }

    internal GameObject(World world, string name, bool live)
    {
        World = world;
        this.name = name;
        IsLive = live;
        transform = new Transform { gameObject = this };
        Components.Add(transform);
        if (live) world.Register(this);
    }

    /// <summary>An object outside the scene, to build a template from.</summary>
    public static GameObject CreateTemplate(World world, string name) => new(world, name, live: false);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent) if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        if (IsLive) World.HierarchyActivityChanged(this, was);
    }

    /// <summary>Creates a child object; a child of a template is part of the template.</summary>
    public GameObject CreateChild(string childName)
    {
        var child = new GameObject(World, childName, IsLive);
        child.transform.SetParent(transform, worldPositionStays: false);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    private Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.gameObject = this;
        Components.Add(c);
        if (IsLive && activeInHierarchy) World.ActivateComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => Components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public IReadOnlyList<Component> AllComponents => Components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.Components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in go.transform.Children) Collect(child.gameObject, into, includeInactive);
    }

    internal override void DestroyRequested(World world)
    {
        if (!IsLive) { DestroyTemplate(); return; }
        world.RequestDestroy(this);
    }

    private void DestroyTemplate()
    {
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyTemplate();
        foreach (var c in Components) c.IsDestroyed = true;
        IsDestroyed = true;
    }
}
