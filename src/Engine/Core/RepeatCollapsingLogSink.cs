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
    /// <summary>The last line's text, copied: a sink is handed a span that lives only for the call.</summary>
    private char[] _text = new char[256];
    private int _textLength = -1;
    private int _repeats;
    private double _shownAt;

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            double now = clock();
            if (_textLength >= 0 && level == _level && text.SequenceEqual(_text.AsSpan(0, _textLength)))
            {
                _repeats++;
                if (now - _shownAt >= intervalSeconds) WriteRepeats(now);
                return;
            }
            WriteRepeats(now);
            _level = level;
            Keep(text);
            _line.WriteLine(writer, level, text);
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
        if (_repeats == 0 || _textLength < 0) return;
        _line.WriteRepeatsLine(writer, _level, _text.AsSpan(0, _textLength), _repeats);
        _repeats = 0;
    }

    private void Keep(ReadOnlySpan<char> text)
    {
        if (_text.Length < text.Length) _text = new char[Math.Max(text.Length, _text.Length * 2)];
        text.CopyTo(_text);
        _textLength = text.Length;
    }
}
