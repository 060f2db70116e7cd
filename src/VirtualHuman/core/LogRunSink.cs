using Engine;

namespace GM;

/// <summary>
/// The latest runs of the engine log, for the in-app viewer: a line equal to the one before it (same level and text)
/// adds to that run's count instead of taking a place of its own, so a per-frame trace cannot push everything else
/// out. Each run's text is copied into storage made once (a text longer than a slot keeps a string of its own), so
/// storing a line allocates nothing; strings are made only of the runs the viewer draws.
/// </summary>
public sealed class LogRunSink : ILogSink
{
    /// <summary>Characters of a run kept in place: more than a viewer row shows, more than most lines hold.</summary>
    public const int SLOT_CHARS = 128;

    /// <summary>A run of equal lines; its serial tells it from every other run, so a viewer can tell a row has changed.</summary>
    public readonly record struct Run(LogLevel Level, int Count, long Serial);

    private readonly Run[] _runs;
    private readonly int[] _lengths;
    private readonly string?[] _longTexts;
    private readonly char[] _chars;
    /// <summary>Runs stored so far; run n sits in slot n modulo the capacity.</summary>
    private long _stored;
    private int _count;

    public LogRunSink(int capacity)
    {
        _runs = new Run[capacity];
        _lengths = new int[capacity];
        _longTexts = new string?[capacity];
        _chars = new char[capacity * SLOT_CHARS];
    }

    public int Count { get { lock (_runs) return _count; } }

    /// <summary>Changes with every line written, so a viewer can tell when to rebuild what it shows.</summary>
    public int Version { get; private set; }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_runs)
        {
            Version++;
            int last = _count > 0 ? Slot(_stored - 1) : -1;
            if (last >= 0 && _runs[last].Level == level && Stored(last).SequenceEqual(text))
            {
                _runs[last] = _runs[last] with { Count = _runs[last].Count + 1 };
                return;
            }
            int slot = Slot(_stored);
            _runs[slot] = new Run(level, 1, _stored++);
            _lengths[slot] = text.Length;
            _longTexts[slot] = text.Length > SLOT_CHARS ? text.ToString() : null;
            if (text.Length <= SLOT_CHARS) text.CopyTo(_chars.AsSpan(slot * SLOT_CHARS));
            if (_count < _runs.Length) _count++;
        }
    }

    /// <summary>Run i, oldest first.</summary>
    public Run this[int i]
    {
        get { lock (_runs) return _runs[Slot(_stored - _count + i)]; }
    }

    /// <summary>The text of a run, or "" once newer runs have taken its place.</summary>
    public string Text(Run run)
    {
        lock (_runs)
        {
            int slot = Slot(run.Serial);
            if (run.Serial >= _stored || _runs[slot].Serial != run.Serial) return "";
            return _longTexts[slot] ?? new string(Stored(slot));
        }
    }

    private int Slot(long run) => (int)(run % _runs.Length);

    private ReadOnlySpan<char> Stored(int slot) => _longTexts[slot] is { } text ? text : _chars.AsSpan(slot * SLOT_CHARS, _lengths[slot]);
}
