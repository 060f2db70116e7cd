namespace Engine;

public enum UIDrawKind
{
    /// <summary>A rectangle: <see cref="UIDrawItem.texture"/> (or plain colour) tinted by the colour.</summary>
    Quad,
    /// <summary>One laid-out line of text; the rectangle's top left is where the line starts.</summary>
    Text,
}

/// <summary>
/// One thing to draw. Rectangles are screen pixels with the origin at the top left (y grows downwards), ready for the
/// window backend.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind kind;
    public Graphic graphic;
    public Rect rect;
    public Color color;
    /// <summary>Quad: the texture to show, or null for plain colour.</summary>
    public Texture? texture;
    /// <summary>Quad: the region of <see cref="texture"/> in texels, origin at the top left of the picture as seen.</summary>
    public Rect source;
    /// <summary>Shader "UI/Default" (<see cref="Graphic.DefaultShader"/>) is plain drawing; others name their effect.</summary>
    public Material material;
    /// <summary>Quad: radius of the rounded corners in pixels.</summary>
    public float cornerRadius;
    /// <summary>Quad: 1 draws the whole rectangle; below 1 only a sector of that fraction of a turn, around the centre.</summary>
    public float radialFill;
    /// <summary>Quad: where the sector starts: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int radialOrigin;
    public bool radialClockwise;
    /// <summary>Text: the line.</summary>
    public string? text;
    /// <summary>Text: font size in pixels (the line's height without spacing).</summary>
    public float fontSize;
    /// <summary>When set, only the part inside <see cref="clip"/> (same space as <see cref="rect"/>) is drawn.</summary>
    public bool clipped;
    public Rect clip;
}

/// <summary>
/// What the canvases show this frame, bottom first: canvases by sorting order (equal orders in the order they were
/// enabled), then each canvas's objects parent before children, children in sibling order. Reused from frame to frame.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawItem[] _items = new UIDrawItem[64];
    private float _displayHeight;

    public int Count { get; private set; }

    public ReadOnlySpan<UIDrawItem> Items => _items.AsSpan(0, Count);

    public ref readonly UIDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    internal void Begin(float displayHeight)
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        _displayHeight = displayHeight;
    }

    internal void Add(in UIDrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    /// <summary>Clips the items added since <paramref name="first"/> to a rectangle in the UI's bottom-left space.</summary>
    internal void ClipFrom(int first, Rect bottomLeft)
    {
        var clip = ToTopLeft(bottomLeft);
        for (int i = first; i < Count; i++)
        {
            _items[i].clipped = true;
            _items[i].clip = clip;
        }
    }

    /// <summary>From the UI's bottom-left screen space to the top-left space of drawing.</summary>
    internal Rect ToTopLeft(Rect bottomLeft) => new(bottomLeft.x, _displayHeight - bottomLeft.yMax, bottomLeft.width, bottomLeft.height);
}
