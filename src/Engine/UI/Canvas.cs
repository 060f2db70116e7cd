using System.Numerics;

namespace Engine;

/// <summary>
/// Root of a UI tree drawn over the whole display (screen-space overlay). Its content is laid out in pixels of
/// <see cref="referenceResolution"/> and scaled to the display: a phone UI designed at 1080 × 2340 keeps its proportions
/// on any portrait screen. Canvases with a higher <see cref="sortingOrder"/> are drawn later and hit first.
/// A canvas inside another canvas is drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public Vector2 referenceResolution = new(1080, 2340);
    /// <summary>0 scales by the width ratio, 1 by the height ratio; between, a logarithmic blend of both.</summary>
    public float matchWidthOrHeight = 0.5f;

    private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= RectTransform.Of(gameObject);

    /// <summary>Screen pixels per reference pixel for the display's current size.</summary>
    public float scaleFactor
    {
        get
        {
            var d = World.Display;
            if (d.Width <= 0 || d.Height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            float logW = MathF.Log(d.Width / referenceResolution.X);
            float logH = MathF.Log(d.Height / referenceResolution.Y);
            float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Exp(logW + (logH - logW) * match);
        }
    }

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<RectTransform>()?.canvas is { } c && c.enabled) return false;
            return true;
        }
    }

    internal UIFrame RootFrame() => UIFrame.Screen(World.Display.Width, World.Display.Height, scaleFactor);

    protected override void Awake() => rectTransform.canvas = this;

    protected override void OnEnable() => UISystem.Of(World).Register(this);

    protected override void OnDisable() => UISystem.Of(World).Unregister(this);

    protected override void OnDestroy()
    {
        if (_rect != null && _rect.canvas == this) _rect.canvas = null;
    }
}
