namespace Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    /// <summary>The text lives only for the call: a sink that keeps it copies it.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> text);
}

/// <summary>
/// The one engine log. Sinks decide where lines go (standard error, file, the in-app viewer, a test). Lines written
/// before the first sink exists (start-up, e.g. an unreadable settings file) are kept and handed to every sink added.
/// Every line has the concealed secrets masked before any sink sees it. A line may be written as a span, so one that
/// recurs with a changing value (a clock, a count) can be formatted in the caller's buffer without a new string.
/// </summary>
public sealed class Log
{
    private const int START_UP_LINES = 64;
    private ILogSink[] _sinks = [];
    private readonly List<(LogLevel level, string text)> _startUp = new();
    private readonly object _gate = new();

    public void AddSink(ILogSink sink)
    {
        (LogLevel level, string text)[] startUp;
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
            startUp = _startUp.ToArray();
        }
        foreach (var (level, text) in startUp) sink.Write(level, text);
    }

    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        text = SecretText.Mask(text);
        var sinks = _sinks;
        if (sinks.Length == 0)
        {
            lock (_gate)
            {
                sinks = _sinks;
                if (sinks.Length == 0 && _startUp.Count < START_UP_LINES) _startUp.Add((level, text.ToString()));
            }
        }
        foreach (var sink in sinks) sink.Write(level, text);
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Writes every line, none collapsed, with control characters escaped as on the console.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly LogLineWriter _line = new();
    public FileLogSink(string path) => _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_writer) _line.WriteLine(_writer, level, text);
    }
    public void Dispose() => _writer.Dispose();
}

/// <summary>Collects lines in memory; tests read them.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel level, string text)> _lines = new();
    public IReadOnlyList<(LogLevel level, string text)> Lines { get { lock (_lines) return _lines.ToList(); } }
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        string line = text.ToString();
        lock (_lines) _lines.Add((level, line));
    }
    public void Clear() { lock (_lines) _lines.Clear(); }
}
