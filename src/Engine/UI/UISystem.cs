using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the UI of a world: hit testing and pointer events at the start of each frame, and the draw list the window
/// backend draws. It is added to a world by its first enabled <see cref="Canvas"/>.
/// <para>Hit testing: the top-most canvas first (highest sorting order; on equal orders the one enabled later), within a
/// canvas the graphic drawn last. Only graphics on active objects, enabled, with raycastTarget set, take hits, and
/// only inside the rectangles of the <see cref="RectMask"/>s of their parents.</para>
/// <para>Events go to the hit object or the nearest parent that has an enabled handler for them, to every such
/// handler on that object: pointer-down on press; drag events once the pointer has moved <see cref="DragThreshold"/>
/// pixels while held; on release, pointer-up to the object that received the down, a click when the release is over
/// the object that would have taken a click at the press and no drag began, then end-drag.</para>
/// <para>A press on a control of the <see cref="GuiSystem"/> goes to the GUI only.</para>
/// <para>Layout groups arrange their children at the start of each frame, before a hit test and before drawing.</para>
/// <para>Drawing: the backend calls <see cref="BuildDrawList"/> once per frame in the render phase (after every
/// update, before the GUI commands) and draws its items in order. A steady frame allocates nothing.</para>
/// </summary>
public sealed class UISystem : WorldSystem
{
    /// <summary>Screen pixels the pointer must move while held before a drag begins.</summary>
    public const float DragThreshold = 10f;

    private enum WalkMode { Layout, Raycast, Draw }
    private enum PointerEvent { Down, Up, Click, BeginDrag, Drag, EndDrag }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly UIDrawList _drawList = new();
    private readonly PointerEventData _event = new();
    private WalkMode _mode;
    private Vector2 _point;
    private Graphic? _hit;
    private GameObject? _pressObject, _clickObject, _dragObject;
    private bool _pressed, _dragging;
    private Vector2 _lastPosition;

    public override SystemPhase Phase => SystemPhase.Input;

    /// <summary>The world's UI system, added when missing.</summary>
    public static UISystem Of(World world) => world.GetSystem<UISystem>() ?? world.AddSystem(new UISystem());

    /// <summary>The current (or last) press landed on a control of the immediate-mode GUI, which is drawn over the UI;
    /// the UI received nothing of it, and code that reads the pointer itself should leave it alone too.</summary>
    public bool PressTakenByGui { get; private set; }

    /// <summary>The world's immediate-mode GUI, drawn over the UI; whichever of the two is added second links them.</summary>
    internal GuiSystem? Gui { get; set; }

    protected internal override void Attached() => Gui = World.GetSystem<GuiSystem>();

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The list last built by <see cref="BuildDrawList"/>.</summary>
    public UIDrawList DrawList => _drawList;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public override void Run()
    {
        // Layout first, so rectangles read during this frame's updates match what was placed.
        SortCanvases();
        _mode = WalkMode.Layout;
        for (int i = 0; i < _sorted.Count; i++) WalkCanvas(_sorted[i]);
        DispatchPointer(World.Input);
    }

    /// <summary>The top-most graphic at a screen point (pixels, origin bottom left), or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        SortCanvases();
        _mode = WalkMode.Raycast;
        _point = screenPoint;
        _hit = null;
        for (int i = _sorted.Count - 1; i >= 0 && _hit is null; i--) WalkCanvas(_sorted[i]);
        var hit = _hit;
        _hit = null;
        return hit;
    }

    public GameObject? Raycast(Vector2 screenPoint) => RaycastGraphic(screenPoint)?.gameObject;

    /// <summary>Lays out and lists what every canvas shows now, bottom first.</summary>
    public UIDrawList BuildDrawList()
    {
        SortCanvases();
        _drawList.Begin(World.Display.Height);
        _mode = WalkMode.Draw;
        for (int i = 0; i < _sorted.Count; i++) WalkCanvas(_sorted[i]);
        return _drawList;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Insertion sort: stable, so equal sorting orders keep the order of enabling.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].sortingOrder > c.sortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
    }

    private void WalkCanvas(Canvas canvas)
    {
        if (canvas.IsDestroyed || !canvas.enabled || !canvas.gameObject.activeInHierarchy || !canvas.isRootCanvas) return;
        Visit(canvas.transform, canvas.RootFrame(), clip: null);
    }

    private void Walk(Transform t, in UIFrame parent, Rect? clip)
    {
        if (!t.gameObject.activeSelf) return;
        var rt = t.gameObject.GetComponent<RectTransform>();
        Visit(t, rt is null ? parent : UIFrame.Child(parent, rt), clip);
    }

    private void Visit(Transform t, in UIFrame frame, Rect? clip)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt?.layoutGroup is { enabled: true } layout) layout.Arrange(frame.Local);
        if (rt?.graphic is { enabled: true } g && !g.IsDestroyed)
        {
            if (_mode == WalkMode.Draw)
            {
                int first = _drawList.Count;
                if (g.color.a > 0f) g.AddDrawItems(_drawList, frame);
                if (clip is { } c) _drawList.ClipFrom(first, c);
            }
            else if (_mode == WalkMode.Raycast && g.raycastTarget && frame.ScreenRect.Contains(_point) && (clip is not { } c || c.Contains(_point))) _hit = g;
        }
        // A mask clips what lies below its object, not the object's own graphic (a bubble keeps its rounded face).
        if (rt?.mask is { enabled: true } mask && _mode != WalkMode.Layout) clip = Intersect(clip, Inset(frame, mask.padding));
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), frame, clip);
    }

    private static Rect Inset(in UIFrame frame, RectOffset padding)
    {
        var r = frame.ScreenRect;
        float sx = MathF.Abs(frame.Scale.X), sy = MathF.Abs(frame.Scale.Y);
        return Rect.MinMax(r.xMin + padding.left * sx, r.yMin + padding.bottom * sy,
            MathF.Max(r.xMin + padding.left * sx, r.xMax - padding.right * sx), MathF.Max(r.yMin + padding.bottom * sy, r.yMax - padding.top * sy));
    }

    private static Rect Intersect(Rect? outer, Rect inner)
    {
        if (outer is not { } o) return inner;
        float xMin = MathF.Max(o.xMin, inner.xMin), yMin = MathF.Max(o.yMin, inner.yMin);
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, MathF.Min(o.xMax, inner.xMax)), MathF.Max(yMin, MathF.Min(o.yMax, inner.yMax)));
    }

    private void DispatchPointer(Input input)
    {
        var position = input.PointerPosition;
        _event.position = position;
        _event.delta = position - _lastPosition;
        _lastPosition = position;

        if (input.PointerDown)
        {
            PressTakenByGui = Gui?.TakesPress(position) ?? false;
            if (PressTakenByGui)
            {
                _pressed = false;
                return;
            }
            var hit = Raycast(position);
            _pressed = true;
            _dragging = false;
            _pressObject = FindHandler(hit, PointerEvent.Down);
            _clickObject = FindHandler(hit, PointerEvent.Click);
            _dragObject = FindHandler(hit, PointerEvent.Drag);
            _event.hitObject = hit;
            _event.pressPosition = position;
            _event.dragging = false;
            _event.pointerPress = _pressObject ?? _clickObject;
            _event.pointerDrag = _dragObject;
            Send(_pressObject, PointerEvent.Down);
            return;
        }
        if (!_pressed) return;

        if (_dragObject != null && (input.PointerHeld || input.PointerUp))
        {
            if (!_dragging && Vector2.Distance(position, _event.pressPosition) >= DragThreshold)
            {
                _dragging = _event.dragging = true;
                Send(_dragObject, PointerEvent.BeginDrag);
            }
            if (_dragging && _event.delta != Vector2.Zero) Send(_dragObject, PointerEvent.Drag);
        }

        if (input.PointerUp)
        {
            var hit = Raycast(position);
            _event.hitObject = hit;
            Send(_pressObject, PointerEvent.Up);
            if (!_dragging && _clickObject != null && FindHandler(hit, PointerEvent.Click) == _clickObject) Send(_clickObject, PointerEvent.Click);
            if (_dragging) Send(_dragObject, PointerEvent.EndDrag);
            _pressed = _dragging = _event.dragging = false;
            _pressObject = _clickObject = _dragObject = null;
            _event.pointerPress = _event.pointerDrag = null;
        }
    }

    private static GameObject? FindHandler(GameObject? from, PointerEvent type)
    {
        for (var t = from?.transform; t != null; t = t.parent)
        {
            var components = t.gameObject.AllComponents;
            for (int i = 0; i < components.Count; i++)
                if (components[i].enabled && !components[i].IsDestroyed && Handles(components[i], type)) return t.gameObject;
        }
        return null;
    }

    private static bool Handles(Component c, PointerEvent type) => type switch
    {
        PointerEvent.Down => c is IPointerDownHandler,
        PointerEvent.Up => c is IPointerUpHandler,
        PointerEvent.Click => c is IPointerClickHandler,
        PointerEvent.BeginDrag => c is IBeginDragHandler,
        PointerEvent.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    private void Send(GameObject? target, PointerEvent type)
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy) return;
        var components = target.AllComponents;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled || c.IsDestroyed || !Handles(c, type)) continue;
            try
            {
                switch (type)
                {
                    case PointerEvent.Down: ((IPointerDownHandler)c).OnPointerDown(_event); break;
                    case PointerEvent.Up: ((IPointerUpHandler)c).OnPointerUp(_event); break;
                    case PointerEvent.Click: ((IPointerClickHandler)c).OnPointerClick(_event); break;
                    case PointerEvent.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(_event); break;
                    case PointerEvent.Drag: ((IDragHandler)c).OnDrag(_event); break;
                    case PointerEvent.EndDrag: ((IEndDragHandler)c).OnEndDrag(_event); break;
                }
            }
            catch (Exception e) { World.ReportException(e, c); }
        }
    }
}
