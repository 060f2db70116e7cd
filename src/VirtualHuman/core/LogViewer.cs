using Engine;

namespace GM;

/// <summary>
/// The in-app log viewer, drawn over the view with the immediate-mode GUI: the latest lines of the engine log, a run of
/// one repeated line shown once with its count, a filter per level, and dragging over the lines to scroll back (the
/// newest line stays in view until the reader scrolls). Laid out for a phone: sizes are GUI units of a 1080-wide screen.
/// </summary>
public sealed class LogViewer
{
    public const int CAPACITY = 500;
    public const int FONT_SIZE = 40;
    private const int BUTTON_FONT_SIZE = 46;
    private const float ROW_PADDING = 4;
    private const string CLOSE_TITLE = "关闭日志";
    private static readonly string[] LevelTitles = ["信息 Info", "警告 Warning", "错误 Error"];
    private static readonly Color[] LevelColours = [Palette.White, Palette.Yellow, Palette.Red];
    private static readonly Color Backdrop = new(0.05f, 0.06f, 0.08f, 0.82f);

    private readonly Log _log;
    private readonly LogRunSink _runs = new(CAPACITY);
    private readonly bool[] _levelShown = [true, true, true];
    private readonly List<int> _visible = new();
    private int _visibleVersion = -1;
    /// <summary>Per run, in the slot of its serial: the run, the width, its text with line breaks escaped, the row shown.
    /// Kept per run rather than per row on screen, so a new line that moves every row up rebuilds only its own.</summary>
    private readonly (LogRunSink.Run run, float width, string? text, string shown)[] _shown =
        new (LogRunSink.Run, float, string?, string)[CAPACITY];
    private char[] _row = new char[256];
    private GUIStyle[]? _rowStyles, _onStyles, _offStyles;
    private GUIStyle? _close;
    /// <summary>How many rows the reader has scrolled back from the newest; 0 follows new lines.</summary>
    private float _scrolledBack;

    public bool Visible { get; set; }

    public LogViewer(Log log)
    {
        _log = log;
        log.AddSink(_runs);
    }

    public void Close() => _log.RemoveSink(_runs);

    public void Draw()
    {
        // Its lambdas capture a local, so the closure would be allocated on every call, early return or not.
        if (_close is null) CreateStyles();
        var screen = GUILayout.ScreenSize;
        GUILayout.BeginVertical();
        GUILayout.BeginHorizontal();
        if (GUILayout.Button(CLOSE_TITLE, _close!)) Visible = false;
        for (int level = 0; level < LevelTitles.Length; level++)
        {
            GUILayout.Space(16);
            if (GUILayout.Button(LevelTitles[level], _levelShown[level] ? _onStyles![level] : _offStyles![level]))
            {
                _levelShown[level] = !_levelShown[level];
                _visibleVersion = -1;
            }
        }
        GUILayout.EndHorizontal();
        GUILayout.Space(12);

        float header = _close!.EffectiveHeight + 12;
        float rowHeight = FONT_SIZE + 2 * ROW_PADDING;
        float areaHeight = MathF.Max(rowHeight, screen.Y - header);
        int rows = (int)(areaHeight / rowHeight);
        float dragged = GUILayout.BeginScrollArea(screen.X, areaHeight, Backdrop);
        int before = _visible.Count;
        UpdateVisible();
        // Scrolled back, the rows on screen stay put while new ones arrive below.
        if (_scrolledBack > 0) _scrolledBack += _visible.Count - before;
        _scrolledBack = Math.Clamp(_scrolledBack + dragged / rowHeight, 0, Math.Max(0, _visible.Count - rows));
        int first = Math.Max(0, _visible.Count - rows - (int)_scrolledBack);
        int last = Math.Min(_visible.Count, first + rows);
        for (int i = first; i < last; i++)
        {
            var run = _runs[_visible[i]];
            GUILayout.Label(Shown(run, screen.X - 2 * ROW_PADDING), _rowStyles![(int)run.Level]);
        }
        GUILayout.EndScrollArea();
        GUILayout.EndVertical();
    }

    private void UpdateVisible()
    {
        if (_visibleVersion == _runs.Version) return;
        _visibleVersion = _runs.Version;
        _visible.Clear();
        int count = _runs.Count;
        for (int i = 0; i < count; i++)
            if (_levelShown[(int)_runs[i].Level]) _visible.Add(i);
    }

    /// <summary>
    /// A run as one row: its text on one line, the count of a repeated line after it, cut to the width. A run repeated
    /// every frame changes its row every frame, so the text is read once per run and the row is put together in a
    /// reused buffer: a new count costs the row's string alone.
    /// </summary>
    private string Shown(LogRunSink.Run run, float width)
    {
        ref var cached = ref _shown[run.Serial % CAPACITY];
        if (cached.shown != null && cached.width == width && cached.run == run) return cached.shown;
        string text = cached.text != null && cached.run.Serial == run.Serial ? cached.text : _runs.Text(run).Replace("\n", "\\n");
        Span<char> suffix = stackalloc char[LogLineWriter.REPEATS_SUFFIX_MAX];
        int suffixLength = run.Count > 1 ? LogLineWriter.WriteRepeatsSuffix(suffix, run.Count) : 0;
        var style = _rowStyles![(int)run.Level];
        float room = width - GUILayout.TextWidth(suffix[..suffixLength], style) - style.padding.horizontal;
        if (_row.Length < text.Length + 1 + suffixLength) _row = new char[text.Length + 1 + suffixLength];
        int length = text.Length;
        text.CopyTo(_row);
        if (GUILayout.TextWidth(text, style) > room)
        {
            int lo = 0, hi = text.Length;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (GUILayout.TextWidth(Cut(text, mid), style) <= room) lo = mid;
                else hi = mid - 1;
            }
            length = Cut(text, lo).Length;
        }
        suffix[..suffixLength].CopyTo(_row.AsSpan(length));
        cached = (run, width, text, new string(_row, 0, length + suffixLength));
        return cached.shown;
    }

    /// <summary>The first <paramref name="kept"/> characters of the text and "…", in the row buffer.</summary>
    private ReadOnlySpan<char> Cut(string text, int kept)
    {
        text.AsSpan(0, kept).CopyTo(_row);
        _row[kept] = '…';
        return _row.AsSpan(0, kept + 1);
    }

    private void CreateStyles()
    {
        var padding = new RectOffset(22, 22, 14, 14);
        _close = new GUIStyle
        {
            fontSize = BUTTON_FONT_SIZE, padding = padding,
            normal = { textColor = Palette.Yellow, background = new Color(0.1f, 0.1f, 0.12f, 0.9f) },
        };
        _rowStyles = LevelColours.Select(c => new GUIStyle
        {
            fontSize = FONT_SIZE, alignment = TextAnchor.MiddleLeft, padding = new RectOffset(4, 4, ROW_PADDING, ROW_PADDING),
            normal = { textColor = c, background = Color.clear }, active = { background = Color.clear },
        }).ToArray();
        _onStyles = LevelColours.Select(c => new GUIStyle
        {
            fontSize = BUTTON_FONT_SIZE, padding = padding, normal = { textColor = c, background = new Color(0.25f, 0.3f, 0.45f, 0.95f) },
        }).ToArray();
        _offStyles = LevelColours.Select(c => new GUIStyle
        {
            fontSize = BUTTON_FONT_SIZE, padding = padding,
            normal = { textColor = new Color(c.r, c.g, c.b, 0.45f), background = new Color(0.1f, 0.1f, 0.12f, 0.7f) },
        }).ToArray();
    }
}
