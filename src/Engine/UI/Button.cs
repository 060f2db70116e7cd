namespace Engine;

/// <summary>Listeners of a button's click, called in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls the listeners present when the call starts; one that changes the list affects the next call.</summary>
    public void Invoke()
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var listener in _snapshot) listener();
    }
}

/// <summary>A control that reports a click: pointer down and up on it, no drag in between, while interactable.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public ButtonClickedEvent onClick = new();
    public bool interactable = true;

    /// <summary>True from a pointer-down on the button until the pointer comes up.</summary>
    public bool isPressed { get; private set; }

    protected override void Awake() => RectTransform.Of(gameObject);

    public void OnPointerDown(PointerEventData eventData) => isPressed = interactable;

    public void OnPointerUp(PointerEventData eventData) => isPressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable) onClick.Invoke();
    }

    protected override void OnDisable() => isPressed = false;
}
