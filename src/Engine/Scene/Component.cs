namespace Engine;

/// <summary>
/// Base of every component. The world calls these methods, in this order, on the frame thread:
/// <list type="number">
/// <item><b>Awake</b>: once, as soon as the component exists on an active object: at once when added or when its object is
/// instantiated (after the whole cloned hierarchy exists), or at the first activation of an inactive object.</item>
/// <item><b>OnEnable</b>: right after Awake, and whenever the component is enabled or its object becomes active.</item>
/// <item><b>Start</b>: once, at the start of the first frame in which the component is enabled, before its first Update.</item>
/// <item><b>FixedUpdate</b>: 0..k times a frame, one per fixed step (Time.fixedDeltaTime, default 0.02 s) that fell due;
/// inside it Time.time and Time.deltaTime read that step's time and length.</item>
/// <item><b>Update</b>: once per frame. Routines, frame-loop delays, async continuations, tweens and timed calls follow it.</item>
/// <item><b>LateUpdate</b>: once per frame after animation has been sampled onto the skeleton.</item>
/// <item><b>OnGUI</b>: in the GUI pass, while the frame is drawn.</item>
/// <item><b>OnDisable</b>: when the component is disabled, its object becomes inactive, or before it is destroyed.</item>
/// <item><b>OnDestroy</b>: once, when a destroy takes effect at the end of the frame (only if Awake ran).</item>
/// </list>
/// Routines of a component stop when its object becomes inactive or the component is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Awoken, Started, Registered, PendingDestroy;
    internal readonly List<Routine> Routines = new();

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    protected Log Log => World.Log;
    protected Time Time => World.Time;

    /// <summary>Disabled components get no callbacks but keep their routines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!gameObject.IsLive || !gameObject.activeInHierarchy || PendingDestroy) return;
            if (value) World.ActivateComponent(this); else World.DeactivateComponent(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Called on a fresh clone after its public fields were copied, for state that plain field copies miss.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body, string? routineName = null) => World.Routines.Start(this, body, routineName);
    /// <summary>As <see cref="StartRoutine"/>, reusing <paramref name="ended"/> when it is a routine of this component
    /// that has ended: a behaviour that runs the same kind of routine again and again then keeps one object.</summary>
    public Routine RestartRoutine(Routine? ended, System.Collections.IEnumerator body, string? routineName = null) =>
        World.Routines.Restart(ended, this, body, routineName);
    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopRoutine(string routineName) => World.Routines.Stop(this, routineName);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the action after <paramref name="delay"/> seconds of scaled time, then every <paramref name="interval"/> seconds.</summary>
    public TimedCall InvokeRepeating(Action action, float delay, float interval) => World.TimedCalls.Add(this, action, delay, interval);
    public void CancelInvoke() => World.TimedCalls.CancelAll(this);

    internal override void DestroyRequested(World world) => world.RequestDestroy(this);
}
