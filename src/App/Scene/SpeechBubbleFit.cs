using System.Numerics;
using Engine;

namespace App.Scene;

/// <summary>
/// Lets the speech bubble hold any text: it grows with its text up to <see cref="maxHeight"/> (six lines, so the
/// teacher's eyes stay in view), past which the text scrolls inside it by drag (the bubble's <see cref="ScrollRect"/>).
/// A new text is shown from its first line.
/// </summary>
public sealed class SpeechBubbleFit : Component
{
    public Text? text;
    public float minHeight = 150, maxHeight = 420;
    /// <summary>Room between the bubble's edge and its text, in reference pixels.</summary>
    public float paddingX = 44, paddingY = 30;
    private string? _fitted;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (text == null) return;
        var lines = text.GetLines();
        float lineHeight = text.fontSize * Text.LineHeightFactor * text.lineSpacing;
        float block = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + text.fontSize;
        var bubble = RectTransform.Of(gameObject);
        bubble.sizeDelta = new Vector2(bubble.sizeDelta.X, Math.Clamp(block + 2 * paddingY, minHeight, maxHeight));
        var content = text.rectTransform;
        content.sizeDelta = new Vector2(content.sizeDelta.X, block);
        if (ReferenceEquals(_fitted, text.text)) return;
        _fitted = text.text;
        content.anchoredPosition = new Vector2(0, -paddingY);
        // One line sits in the middle; a paragraph reads better from the left.
        text.alignment = lines.Count > 1 ? TextAnchor.UpperLeft : TextAnchor.UpperCenter;
    }
}
