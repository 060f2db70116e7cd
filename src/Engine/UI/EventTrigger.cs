/*
 * Each pointer interface method maps to one enum value and hands it to Fire, which scans the
 * public trigger list and invokes the callback of matching entries. Calls run synchronously with
 * one shared event object, so an exception from a listener stops the remaining ones.
 */
namespace Engine;

public enum EventTriggerType { PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>Turns pointer events on its object into calls of the entries registered for them, in list order.</summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class TriggerEvent
    {
        private readonly List<Action<PointerEventData>> _listeners = new();

        public void AddListener(Action<PointerEventData> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            _listeners.Add(listener);
        }

        /// <summary>
        /// Removes only the first equal delegate; a listener added twice stays registered once, and
        /// an unknown one is ignored.
        /// </summary>
        public void RemoveListener(Action<PointerEventData> listener) => _listeners.Remove(listener);
        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(PointerEventData eventData)
        {
            // Count is read again on each pass, so a listener added during the call still runs in
            // it, where a foreach would throw.
            for (int i = 0; i < _listeners.Count; i++) _listeners[i](eventData);
        }
    }

    public sealed class Entry
    {
        public EventTriggerType eventID;
        public TriggerEvent callback = new();
    }

    public List<Entry> triggers = new();

    /// <summary>
    /// Adds a RectTransform if the object has none.
    /// </summary>
    protected override void Awake() => RectTransform.Of(gameObject);

    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);

    private void Fire(EventTriggerType type, PointerEventData eventData)
    {
        // Scanning continues after a match: with entries PointerDown, Drag, PointerDown, a press
        // invokes the first and third.
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == type) triggers[i].callback.Invoke(eventData);
    }
}
