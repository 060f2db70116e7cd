namespace Engine;

/// <summary>
/// Arranges the active children of its object from the top left of its rectangle, inside <see cref="padding"/>.
/// A container whose first child is an inactive template cell thus lines up the active clones of it. Children are
/// arranged at the start of every frame, again when the UI is drawn, and on <see cref="Arrange"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding = new();

    private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= RectTransform.Of(gameObject);

    protected override void Awake() => rectTransform.layoutGroup = this;

    protected override void OnDestroy()
    {
        if (_rect != null && _rect.layoutGroup == this) _rect.layoutGroup = null;
    }

    /// <summary>Places the children now, for the group's current rectangle.</summary>
    public void Arrange() => Arrange(rectTransform.rect);

    internal abstract void Arrange(Rect rect);

    /// <summary>The i-th child that takes part in the layout, or null when there are no more.</summary>
    protected static RectTransform? LaidOutChild(Transform parent, ref int index)
    {
        while (index < parent.childCount)
        {
            var child = parent.GetChild(index++);
            if (child.gameObject.activeSelf && child.gameObject.GetComponent<RectTransform>() is { } rt) return rt;
        }
        return null;
    }
}

/// <summary>Children one below another (vertical) or side by side (horizontal), each keeping its size.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Where the children sit across the layout direction (left/centre/right of a vertical group).</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Gives each child the full size of the group across the layout direction.</summary>
    public bool childControlSize;

    protected abstract bool Vertical { get; }

    internal override void Arrange(Rect rect)
    {
        float across = (Vertical ? rect.width - padding.horizontal : rect.height - padding.vertical);
        float along = 0;
        int index = 0;
        while (LaidOutChild(transform, ref index) is { } child)
        {
            var size = child.sizeDelta;
            if (Vertical)
            {
                float w = childControlSize ? across : size.X;
                float left = padding.left + (across - w) * childAlignment.Horizontal();
                child.PlaceFromTopLeft(left, padding.top + along, w, size.Y);
                along += size.Y + spacing;
            }
            else
            {
                float h = childControlSize ? across : size.Y;
                float top = padding.top + (across - h) * childAlignment.VerticalFromTop();
                child.PlaceFromTopLeft(padding.left + along, top, size.X, h);
                along += size.X + spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public System.Numerics.Vector2 cellSize = new(100, 100);
    public System.Numerics.Vector2 spacing;
    /// <summary>Fixed number of columns; 0 fits as many as the width allows (at least one).</summary>
    public int constraintCount;

    internal override void Arrange(Rect rect)
    {
        int columns = constraintCount > 0
            ? constraintCount
            : Math.Max(1, (int)MathF.Floor((rect.width - padding.horizontal + spacing.X) / (cellSize.X + spacing.X)));
        int index = 0, cell = 0;
        while (LaidOutChild(transform, ref index) is { } child)
        {
            int column = cell % columns, row = cell / columns;
            child.PlaceFromTopLeft(padding.left + column * (cellSize.X + spacing.X), padding.top + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            cell++;
        }
    }
}
