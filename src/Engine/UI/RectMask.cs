namespace Engine;

/// <summary>Clips the drawing and the pointer hits of everything below its object to its rectangle, less the
/// padding (units of the rectangle's canvas).</summary>
public sealed class RectMask : Component
{
    public RectOffset padding = new();

    private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= RectTransform.Of(gameObject);

    protected override void Awake() => rectTransform.mask = this;

    protected override void OnDestroy()
    {
        if (_rect != null && _rect.mask == this) _rect.mask = null;
    }
}
