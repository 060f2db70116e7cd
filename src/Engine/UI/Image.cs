namespace Engine;

/// <summary>A rectangle showing a sprite (or plain colour), optionally filled partially and with rounded corners.</summary>
public class Image : Graphic, IMaterialModifier
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Shrinks the drawn rectangle to the sprite's proportions, centred.</summary>
    public bool preserveAspect;
    /// <summary>Radius of the corners in reference pixels; 0 draws square corners.</summary>
    public float cornerRadius;

    [SerializeField] private float _fillAmount = 1f;

    /// <summary>Shown fraction (0..1) when the type is Filled.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The modification step of this image's own material; derived images change the material here.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    internal override void AddDrawItems(UIDrawList list, in UIFrame frame)
    {
        var screen = list.ToTopLeft(frame.ScreenRect);
        Rect source = default;
        Texture? texture = null;
        if (sprite is { } s && s.texture is { } tex)
        {
            texture = tex;
            var r = s.rect;
            source = new Rect(r.x, tex.height - (r.y + r.height), r.width, r.height);
            if (preserveAspect && r.width > 0 && r.height > 0) screen = FitAspect(screen, (float)r.width / r.height);
        }

        float radial = 1f;
        if (type == Type.Filled)
        {
            if (_fillAmount <= 0f) return;
            switch (fillMethod)
            {
                case FillMethod.Horizontal: (screen, source) = CropHorizontal(screen, source, _fillAmount, fromRight: fillOrigin == 1); break;
                case FillMethod.Vertical: (screen, source) = CropVertical(screen, source, _fillAmount, fromTop: fillOrigin == 1); break;
                case FillMethod.Radial360: radial = _fillAmount; break;
            }
        }

        list.Add(new UIDrawItem
        {
            kind = UIDrawKind.Quad, graphic = this, rect = screen, color = color, texture = texture, source = source,
            material = materialForRendering, cornerRadius = cornerRadius * UniformScale(frame),
            radialFill = radial, radialOrigin = fillOrigin & 3, radialClockwise = fillClockwise,
        });
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    private static (Rect, Rect) CropHorizontal(Rect r, Rect src, float f, bool fromRight)
    {
        float w = r.width * f, sw = src.width * f;
        return fromRight
            ? (new Rect(r.xMax - w, r.y, w, r.height), new Rect(src.xMax - sw, src.y, sw, src.height))
            : (new Rect(r.x, r.y, w, r.height), new Rect(src.x, src.y, sw, src.height));
    }

    // Rectangles here have their origin at the top left, so the bottom part is the one with the larger y.
    private static (Rect, Rect) CropVertical(Rect r, Rect src, float f, bool fromTop)
    {
        float h = r.height * f, sh = src.height * f;
        return fromTop
            ? (new Rect(r.x, r.y, r.width, h), new Rect(src.x, src.y, src.width, sh))
            : (new Rect(r.x, r.yMax - h, r.width, h), new Rect(src.x, src.yMax - sh, src.width, sh));
    }
}
