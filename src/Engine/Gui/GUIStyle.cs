namespace Engine;

/// <summary>Colours of one state of a GUI control. A clear background draws no box.</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.white;
    public Color background = Color.clear;
}

/// <summary>How an immediate-mode control looks: font size in pixels, colours, padding around its text.</summary>
public sealed class GUIStyle
{
    public const int DefaultFontSize = 20;

    /// <summary>0 uses <see cref="DefaultFontSize"/>.</summary>
    public int fontSize;
    public GUIStyleState normal = new() { background = new Color(0.1f, 0.1f, 0.1f, 0.75f) };
    /// <summary>The background while the control is held; the text keeps the normal colour.</summary>
    public GUIStyleState active = new() { background = new Color(0.35f, 0.35f, 0.35f, 0.85f) };
    public RectOffset padding = new(12, 12, 6, 6);
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public static GUIStyle button { get; } = new();
    public static GUIStyle label { get; } = new()
    {
        normal = new GUIStyleState(), active = new GUIStyleState(), padding = new RectOffset(2, 2, 2, 2), alignment = TextAnchor.MiddleLeft,
    };

    internal int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;

    /// <summary>Height of a one-line control in this style: the font size and the vertical padding.</summary>
    public float EffectiveHeight => EffectiveFontSize + padding.vertical;
}
