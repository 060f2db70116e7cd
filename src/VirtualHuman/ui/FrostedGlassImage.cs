using Engine;

namespace GM;

/// <summary>
/// An image drawn with the blur material; its three settings reach the shader through the material modification step,
/// refreshed every frame. It never takes pointer hits: the loading screen stays active over the view after a blur-out.
/// </summary>
public class FrostedGlassImage : Image
{
    public const string BLUR_SHADER = "UI/Blur/UIBlur";

    private Material? _materialInstance;
    public float BlurSize = 3f;
    public float Vibrancy = 0.2f;
    public float Hui = 0.2f;
    public static Sprite? EmptySprite;

    public FrostedGlassImage() => raycastTarget = false;

    /// <summary>The shared 1 × 1 white sprite, made on first use.</summary>
    public static Sprite OnePixelWhiteSprite() =>
        EmptySprite ??= new Sprite(new Texture2D(1, 1, [255, 255, 255, 255]) { name = "EmptySprite" }) { name = "EmptySprite" };

    protected override void OnEnable()
    {
        base.OnEnable();
        Init();
    }

    private void Init()
    {
        sprite = OnePixelWhiteSprite();
        _materialInstance ??= new Material(BLUR_SHADER) { name = BLUR_SHADER };
        material = _materialInstance;
    }

    protected override void Update() => SetMaterialDirty();

    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        var m = base.GetModifiedMaterial(baseMaterial);
        m.SetFloat("_BlurSize", BlurSize);
        m.SetFloat("_Vibrancy", Vibrancy);
        m.SetFloat("_Hui", Hui);
        return m;
    }
}
