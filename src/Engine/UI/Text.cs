namespace Engine;

/// <summary>Width in pixels of a run of text at a font size in pixels.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text, float fontSize);

/// <summary>
/// A block of text inside its rectangle: wrapped at word boundaries (and between CJK characters) to the rectangle's
/// width, broken at "\n", and placed by <see cref="alignment"/>. No line starts with closing punctuation ("。", "，",
/// ")") or ends with opening punctuation ("（", "“"). Lines may run past the rectangle's height unless
/// <see cref="ellipsis"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    /// <summary>
    /// Measures strings with the font that draws them; the window backend sets it. Headless, a fixed advance is used:
    /// half the font size for narrow characters, the full size for wide (CJK) ones.
    /// </summary>
    public static TextMeasure? MeasureHook { get; set; }

    [SerializeField] private string _text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    /// <summary>False keeps every paragraph on one line, however long.</summary>
    public bool wrap = true;
    /// <summary>Keeps the text inside its rectangle: lines that would not fit its height are dropped, and the last line
    /// kept, or a line wider than the rectangle, ends in "…".</summary>
    public bool ellipsis;

    private readonly TextLines _lines = new();

    public Text() => color = new Color(0.2f, 0.2f, 0.2f);

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The lines as last laid out for drawing, for the rectangle's width at that time.</summary>
    public IReadOnlyList<string> lines => _lines.Lines;

    /// <summary>Lays the text out for the current rectangle width; drawing does the same each frame.</summary>
    public IReadOnlyList<string> GetLines()
    {
        var r = rectTransform.rect;
        _lines.Update(_text, r.width, MaxLines(r.height), fontSize, wrap);
        return _lines.Lines;
    }

    public static float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (MeasureHook is { } hook) return hook(text, fontSize);
        float w = 0;
        foreach (char c in text) w += IsWide(c) ? fontSize : fontSize * 0.5f;
        return w;
    }

    internal static bool IsWide(char c) => c >= '\u2E80';

    /// <summary>Closing punctuation, which a line must not start with.</summary>
    internal static bool ClosesPhrase(char c) => "，。、；：？！）》」』】〕〉’”…·%,.;:?!)]}".Contains(c);

    /// <summary>Opening punctuation, which a line must not end with.</summary>
    internal static bool OpensPhrase(char c) => "（《「『【〔〈‘“([{".Contains(c);

    /// <summary>Lines that fit the height; int.MaxValue when lines may run past it.</summary>
    private int MaxLines(float height)
    {
        if (!ellipsis) return int.MaxValue;
        float lineHeight = fontSize * LineHeightFactor * lineSpacing;
        return Math.Max(1, 1 + (int)MathF.Floor((height - fontSize) / MathF.Max(1e-3f, lineHeight) + 1e-3f));
    }

    internal override void AddDrawItems(UIDrawList list, in UIFrame frame)
    {
        var local = frame.Local;
        _lines.Update(_text, local.width, MaxLines(local.height), fontSize, wrap);
        int n = _lines.Lines.Count;
        if (n == 0) return;
        float lineHeight = fontSize * LineHeightFactor * lineSpacing;
        float blockHeight = (n - 1) * lineHeight + fontSize;
        float top = local.yMax - (local.height - blockHeight) * alignment.VerticalFromTop();
        float pixelSize = fontSize * MathF.Abs(frame.Scale.Y);
        for (int i = 0; i < n; i++)
        {
            float w = _lines.Widths[i];
            float left = local.xMin + (local.width - w) * alignment.Horizontal();
            float lineTop = top - i * lineHeight;
            var bottomLeft = frame.Origin + new System.Numerics.Vector2(left, lineTop - fontSize) * frame.Scale;
            var screen = new Rect(bottomLeft.X, bottomLeft.Y, w * MathF.Abs(frame.Scale.X), pixelSize);
            list.Add(new UIDrawItem
            {
                kind = UIDrawKind.Text, graphic = this, rect = list.ToTopLeft(screen), color = color,
                material = materialForRendering, text = _lines.Lines[i], fontSize = pixelSize, radialFill = 1f,
            });
        }
    }
}

/// <summary>Wrapped lines of a text, kept until the text, width, size or measuring function changes.</summary>
internal sealed class TextLines
{
    public readonly List<string> Lines = new();
    public readonly List<float> Widths = new();
    private string? _text;
    private float _width = float.NaN;
    private int _fontSize, _maxLines;
    private bool _wrap;
    private TextMeasure? _measure;

    public void Update(string text, float width, int maxLines, int fontSize, bool wrap)
    {
        if (ReferenceEquals(text, _text) && width == _width && maxLines == _maxLines && fontSize == _fontSize && wrap == _wrap
            && Text.MeasureHook == _measure) return;
        _text = text; _width = width; _maxLines = maxLines; _fontSize = fontSize; _wrap = wrap; _measure = Text.MeasureHook;
        Lines.Clear();
        Widths.Clear();
        if (text.Length == 0) return;
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            if (wrap) WrapParagraph(text, start, paragraphEnd, width, fontSize);
            else AddLine(text, start, paragraphEnd, fontSize);
            if (end >= text.Length) break;
            start = end + 1;
        }
        if (maxLines < int.MaxValue) Ellipsise(width, maxLines, fontSize);
    }

    private void Ellipsise(float width, int maxLines, int fontSize)
    {
        bool cut = Lines.Count > maxLines;
        if (cut)
        {
            Lines.RemoveRange(maxLines, Lines.Count - maxLines);
            Widths.RemoveRange(maxLines, Widths.Count - maxLines);
        }
        for (int i = 0; i < Lines.Count; i++)
        {
            bool last = cut && i == Lines.Count - 1;
            if (!last && Widths[i] <= width) continue;
            string line = Lines[i];
            int keep = line.Length;
            while (keep > 0 && Text.Measure(string.Concat(line.AsSpan(0, keep).TrimEnd(' '), "…"), fontSize) > width) keep--;
            Lines[i] = string.Concat(line.AsSpan(0, keep).TrimEnd(' '), "…");
            Widths[i] = Text.Measure(Lines[i], fontSize);
        }
    }

    private void WrapParagraph(string text, int start, int end, float maxWidth, int fontSize)
    {
        int lineStart = start, breakAt = -1;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (i > lineStart && (Text.IsWide(c) || Text.IsWide(text[i - 1])) && MayBreakBefore(text, i)) breakAt = i;
            if (c != ' ' && i > lineStart && Text.Measure(text.AsSpan(lineStart, i + 1 - lineStart), fontSize) > maxWidth)
            {
                int lineEnd = breakAt > lineStart ? breakAt : i;
                // No better place: still keep closing punctuation with the character before it.
                if (lineEnd == i && Text.ClosesPhrase(c) && i - 1 > lineStart) lineEnd = i - 1;
                AddLine(text, lineStart, lineEnd, fontSize);
                lineStart = lineEnd;
                while (lineStart < i && text[lineStart] == ' ') lineStart++;
                breakAt = -1;
            }
            if (c == ' ' && (i + 1 >= end || MayBreakBefore(text, i + 1))) breakAt = i + 1;
        }
        if (lineStart < end || end == start) AddLine(text, lineStart, end, fontSize);
    }

    private static bool MayBreakBefore(string text, int i) => !Text.ClosesPhrase(text[i]) && !Text.OpensPhrase(text[i - 1]);

    private void AddLine(string text, int start, int end, int fontSize)
    {
        while (end > start && text[end - 1] == ' ') end--;
        string line = start == 0 && end == text.Length ? text : text.Substring(start, end - start);
        Lines.Add(line);
        Widths.Add(Text.Measure(line, fontSize));
    }
}
