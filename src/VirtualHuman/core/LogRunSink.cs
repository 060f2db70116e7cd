using Engine;

namespace GM;

/// <summary>
/// The latest runs of the engine log, for the in-app viewer: a line equal to the one before it (same level and text)
/// adds to that run's count instead of taking a place of its own, so a per-frame trace cannot push everything else
/// out. Once full, storing a line allocates nothing.
/// </summary>
public sealed class LogRunSink : ILogSink
{
    public readonly record struct Run(LogLevel Level, string Text, int Count);

    private readonly Run[] _runs;
    private int _next, _count;

    public LogRunSink(int capacity) => _runs = new Run[capacity];

    public int Count { get { lock (_runs) return _count; } }

    /// <summary>Changes with every line written, so a viewer can tell when to rebuild what it shows.</summary>
    public int Version { get; private set; }

    public void Write(LogLevel level, string text)
    {
        lock (_runs)
        {
            int last = (_next - 1 + _runs.Length) % _runs.Length;
            if (_count > 0 && _runs[last].Level == level && _runs[last].Text == text)
            {
                _runs[last] = _runs[last] with { Count = _runs[last].Count + 1 };
            }
            else
            {
                _runs[_next] = new Run(level, text, 1);
                _next = (_next + 1) % _runs.Length;
                if (_count < _runs.Length) _count++;
            }
            Version++;
        }
    }

    /// <summary>Run i, oldest first.</summary>
    public Run this[int i]
    {
        get { lock (_runs) return _runs[(_next - _count + i + _runs.Length) % _runs.Length]; }
    }
}
