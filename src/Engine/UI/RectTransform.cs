using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a UI object inside its parent's rectangle. Units are pixels of the canvas's reference resolution, y
/// grows upwards. The anchors are fractions of the parent rectangle; the pivot is the point of this rectangle that
/// <see cref="anchoredPosition"/> places and that scaling (the transform's local scale) keeps fixed. Rotation is ignored.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the span between the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 sizeDelta = new(100, 100);

    internal Graphic? graphic;
    internal LayoutGroup? layoutGroup;
    internal Canvas? canvas;
    internal RectMask? mask;

    /// <summary>The rectangle in its own space, where the pivot is the origin.</summary>
    public Rect rect => ResolveFrame().Local;

    /// <summary>The rectangle on screen in pixels, origin at the bottom left like pointer positions.</summary>
    public Rect GetScreenRect() => ResolveFrame().ScreenRect;

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Moves the pivot without moving the rectangle: its corners stay where they are for any parent size.</summary>
    public void SetPivotInPlace(Vector2 newPivot)
    {
        anchoredPosition += (newPivot - pivot) * sizeDelta;
        pivot = newPivot;
    }

    /// <summary>The rectangle transform of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Places this rectangle by its top-left corner in the parent's space measured from the parent's top left.</summary>
    internal void PlaceFromTopLeft(float left, float top, float width, float height)
    {
        anchorMin = anchorMax = new Vector2(0, 1);
        sizeDelta = new Vector2(width, height);
        anchoredPosition = new Vector2(left + pivot.X * width, -top - (1 - pivot.Y) * height);
    }

    internal UIFrame ResolveFrame()
    {
        if (canvas != null && canvas.isRootCanvas) return canvas.RootFrame();
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var parentRect = p.gameObject.GetComponent<RectTransform>();
            if (parentRect != null) return UIFrame.Child(parentRect.ResolveFrame(), this);
        }
        return UIFrame.Child(UIFrame.Screen(World.Display.Width, World.Display.Height, 1f), this);
    }
}

/// <summary>A resolved rectangle: its local rectangle and the map from local units to screen pixels.</summary>
internal readonly struct UIFrame(Vector2 origin, Vector2 scale, Rect local)
{
    public Vector2 Origin { get; } = origin;
    public Vector2 Scale { get; } = scale;
    public Rect Local { get; } = local;

    public Rect ScreenRect
    {
        get
        {
            var a = Origin + Local.min * Scale;
            var b = Origin + Local.max * Scale;
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>The whole display, in units of 1/scaleFactor pixels, with its origin at the bottom left.</summary>
    public static UIFrame Screen(float widthPixels, float heightPixels, float scaleFactor) =>
        new(Vector2.Zero, new Vector2(scaleFactor), new Rect(0, 0, widthPixels / scaleFactor, heightPixels / scaleFactor));

    public static UIFrame Child(in UIFrame parent, RectTransform child)
    {
        var p = parent.Local;
        var size = (child.anchorMax - child.anchorMin) * p.size + child.sizeDelta;
        var reference = p.min + Vector2.Lerp(child.anchorMin, child.anchorMax, child.pivot) * p.size + child.anchoredPosition;
        var s = child.transform.localScale;
        return new UIFrame(parent.Origin + reference * parent.Scale, parent.Scale * new Vector2(s.X, s.Y),
            new Rect(-child.pivot.X * size.X, -child.pivot.Y * size.Y, size.X, size.Y));
    }
}
