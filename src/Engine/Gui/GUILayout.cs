namespace Engine;

/// <summary>
/// Immediate-mode controls, usable inside OnGUI. Controls are placed one after another from the top left of the
/// display, downwards in a vertical group (the default) and rightwards in a horizontal one, each sized to its text.
/// </summary>
public static class GUILayout
{
    public static void BeginVertical() => GuiSystem.Active.BeginGroup(vertical: true);
    public static void EndVertical() => GuiSystem.Active.EndGroup();
    public static void BeginHorizontal() => GuiSystem.Active.BeginGroup(vertical: false);
    public static void EndHorizontal() => GuiSystem.Active.EndGroup();

    /// <summary>
    /// Draws a button; true in the pass of the frame in which the pointer went down over it
    /// (only the first button under the pointer takes a press).
    /// </summary>
    public static bool Button(string text, GUIStyle style) => GuiSystem.Active.Button(text ?? "", style ?? GUIStyle.button);
    public static bool Button(string text) => Button(text, GUIStyle.button);

    public static void Label(string text, GUIStyle style) => GuiSystem.Active.Label(text ?? "", style ?? GUIStyle.label);
    public static void Label(string text) => Label(text, GUIStyle.label);

    /// <summary>
    /// Opens a vertical group of a fixed size with a background, which takes presses like a control. Returns how far
    /// the pointer moved down (GUI units; up is negative) since the last pass while held after a press inside it, so the
    /// caller can scroll what it lays out there. Content is not clipped: lay out only what fits.
    /// </summary>
    public static float BeginScrollArea(float width, float height, Color background) =>
        GuiSystem.Active.BeginScrollArea(width, height, background);
    public static void EndScrollArea() => GuiSystem.Active.EndScrollArea();

    /// <summary>The display's size in GUI units.</summary>
    public static System.Numerics.Vector2 ScreenSize => GuiSystem.Active.ScreenSize;

    /// <summary>Width of a text in GUI units at a style's font size, as controls measure it.</summary>
    public static float TextWidth(ReadOnlySpan<char> text, GUIStyle style) => Engine.Text.Measure(text, style.EffectiveFontSize);

    /// <summary>Empty space along the current group's direction.</summary>
    public static void Space(float pixels) => GuiSystem.Active.Space(pixels);
}
