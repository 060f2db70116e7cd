namespace Engine;

/// <summary>
/// Writes "level&lt;TAB&gt;text" lines for a person watching a console: a run of one repeated line is written once, then
/// as "text (×N)" at most once per interval with the repeats since, and once more when another line ends the run.
/// Per-frame traces then stay readable; a file sink beside it keeps every line. Control characters are escaped.
/// </summary>
public sealed class RepeatCollapsingLogSink(TextWriter writer, Func<double> clock, double intervalSeconds = 1.0) : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly LogLineWriter _line = new();
    private LogLevel _level;
    private string? _text;
    private int _repeats;
    private double _shownAt;

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            double now = clock();
            if (_text != null && level == _level && text == _text)
            {
                _repeats++;
                if (now - _shownAt >= intervalSeconds) WriteRepeats(now);
                return;
            }
            WriteRepeats(now);
            _level = level;
            _text = text;
            WriteLine(level, text);
        }
    }

    /// <summary>Writes the repeats not yet shown.</summary>
    public void Flush()
    {
        lock (_gate) WriteRepeats(clock());
    }

    public void Dispose() => Flush();

    private void WriteRepeats(double now)
    {
        _shownAt = now;
        if (_repeats == 0 || _text is null) return;
        _line.WriteRepeatsLine(writer, _level, _text, _repeats);
        _repeats = 0;
    }

    private void WriteLine(LogLevel level, string text) => _line.WriteLine(writer, level, text);
}
