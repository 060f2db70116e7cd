using System.Numerics;

namespace Engine;

/// <summary>
/// Lets the pointer drag <see cref="content"/> inside the viewport (this object's rectangle unless set) along the
/// enabled axes. The content, with its children, is kept covering the viewport: a list shorter than the viewport sits
/// at its top (vertical) or left (horizontal) edge. Put a <see cref="RectMask"/> on the viewport to clip what lies outside.
/// A drag over a button in the content scrolls instead of clicking it.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;

    public bool isDragging { get; private set; }

    protected override void Awake() => RectTransform.Of(gameObject);

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public void OnDrag(PointerEventData eventData)
    {
        if (content == null) return;
        var scale = Scale();
        var delta = eventData.delta;
        content.anchoredPosition += new Vector2(horizontal ? delta.X / scale.X : 0, vertical ? delta.Y / scale.Y : 0);
        Clamp();
    }

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    // Lists change size when they are rebuilt; keep them in range every frame, not only while dragged.
    protected override void LateUpdate() => Clamp();

    /// <summary>Brings the content back inside the viewport.</summary>
    public void Clamp()
    {
        if (content == null) return;
        var view = (viewport != null ? viewport : RectTransform.Of(gameObject)).GetScreenRect();
        var bounds = ContentBounds(content);
        float dx = 0, dy = 0;
        if (horizontal)
        {
            if (bounds.width <= view.width || bounds.xMin > view.xMin) dx = view.xMin - bounds.xMin;
            else if (bounds.xMax < view.xMax) dx = view.xMax - bounds.xMax;
        }
        if (vertical)
        {
            if (bounds.height <= view.height || bounds.yMax < view.yMax) dy = view.yMax - bounds.yMax;
            else if (bounds.yMin > view.yMin) dy = view.yMin - bounds.yMin;
        }
        if (dx == 0 && dy == 0) return;
        var scale = Scale();
        content.anchoredPosition += new Vector2(dx / scale.X, dy / scale.Y);
    }

    private Vector2 Scale()
    {
        var s = content!.ResolveFrame().Scale;
        return new Vector2(MathF.Abs(s.X) > 1e-6f ? s.X : 1, MathF.Abs(s.Y) > 1e-6f ? s.Y : 1);
    }

    /// <summary>The content's rectangle joined with those of its active children, on screen.</summary>
    private static Rect ContentBounds(RectTransform content)
    {
        var r = content.GetScreenRect();
        float xMin = r.xMin, yMin = r.yMin, xMax = r.xMax, yMax = r.yMax;
        var t = content.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            var c = rt.GetScreenRect();
            xMin = MathF.Min(xMin, c.xMin); yMin = MathF.Min(yMin, c.yMin);
            xMax = MathF.Max(xMax, c.xMax); yMax = MathF.Max(yMax, c.yMax);
        }
        return Rect.MinMax(xMin, yMin, xMax, yMax);
    }
}
