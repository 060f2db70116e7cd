namespace Engine;

/// <summary>A component that changes the material a graphic on the same object draws with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>
/// Base of everything a canvas draws. A graphic is drawn and hit-tested only while its object is active and the graphic
/// is enabled; only graphics with <see cref="raycastTarget"/> take pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The shader of plain UI drawing: texture (or white) tinted by the graphic's colour.</summary>
    public const string DefaultShader = "UI/Default";

    private static readonly Material DefaultMaterialInstance = new(DefaultShader) { name = "Default UI Material" };

    public Color color = Color.white;
    public bool raycastTarget = true;

    [SerializeField] private Material? _material;
    private Material? _materialForRendering;
    private bool _materialDirty = true;
    private RectTransform? _rect;

    public static Material defaultMaterial => DefaultMaterialInstance;

    public RectTransform rectTransform => _rect ??= RectTransform.Of(gameObject);

    /// <summary>The material set on this graphic, or the shared default one.</summary>
    public Material material
    {
        get => _material ?? DefaultMaterialInstance;
        set { _material = value; SetMaterialDirty(); }
    }

    /// <summary>
    /// <see cref="material"/> passed through every enabled <see cref="IMaterialModifier"/> on this object, in component
    /// order. Rebuilt only after <see cref="SetMaterialDirty"/>.
    /// </summary>
    public Material materialForRendering
    {
        get
        {
            if (_materialDirty || _materialForRendering is null)
            {
                var m = material;
                var components = gameObject.AllComponents;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is IMaterialModifier modifier && components[i].enabled && !components[i].IsDestroyed)
                        m = modifier.GetModifiedMaterial(m);
                _materialForRendering = m;
                _materialDirty = false;
            }
            return _materialForRendering;
        }
    }

    /// <summary>Has the next draw run the modification step again.</summary>
    public void SetMaterialDirty() => _materialDirty = true;

    protected override void Awake() => rectTransform.graphic = this;

    protected override void OnDestroy()
    {
        if (_rect != null && _rect.graphic == this) _rect.graphic = null;
    }

    /// <summary>Appends what this graphic shows, given its resolved rectangle.</summary>
    internal abstract void AddDrawItems(UIDrawList list, in UIFrame frame);

    internal static float UniformScale(in UIFrame frame) => MathF.Min(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
}
