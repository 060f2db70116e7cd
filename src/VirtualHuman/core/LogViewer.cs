using Engine;

namespace GM;

/// <summary>The in-app log viewer: the latest lines of the engine log over the view, drawn with the immediate-mode GUI.
/// Lines are kept in a ring that stops allocating once full, and drawing reads them in place.</summary>
public sealed class LogViewer
{
    public const int CAPACITY = 500;
    public const int VISIBLE_LINES = 24;
    private const int FONT_SIZE = 28;
    private const string CLOSE_TITLE = "关闭日志";

    private readonly Log _log;
    private readonly RingLogSink _lines = new(CAPACITY);
    private GUIStyle? _info, _warning, _error, _close;

    public bool Visible { get; set; }

    public LogViewer(Log log)
    {
        _log = log;
        log.AddSink(_lines);
    }

    public RingLogSink Lines => _lines;

    public void Close() => _log.RemoveSink(_lines);

    public void Draw()
    {
        _info ??= new GUIStyle { fontSize = FONT_SIZE, normal = { textColor = Palette.White } };
        _warning ??= new GUIStyle { fontSize = FONT_SIZE, normal = { textColor = Palette.Yellow } };
        _error ??= new GUIStyle { fontSize = FONT_SIZE, normal = { textColor = Palette.Red } };
        _close ??= new GUIStyle { fontSize = FONT_SIZE * 2, normal = { textColor = Palette.Yellow } };
        GUILayout.BeginVertical();
        if (GUILayout.Button(CLOSE_TITLE, _close)) Visible = false;
        int count = _lines.Count;
        for (int i = Math.Max(0, count - VISIBLE_LINES); i < count; i++)
        {
            var (level, text) = _lines[i];
            GUILayout.Label(text, level switch { LogLevel.Info => _info, LogLevel.Warning => _warning, _ => _error });
        }
        GUILayout.EndVertical();
    }
}
