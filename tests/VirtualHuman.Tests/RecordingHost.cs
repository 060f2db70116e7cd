using GM;

namespace VirtualHuman.Tests;

/// <summary>A host activity that records every outbound call, or fails each one while <see cref="Failure"/> is set.</summary>
public sealed class RecordingHost : IHostActivity
{
    private readonly List<(string key, string message)> _calls = new();

    public IReadOnlyList<(string key, string message)> Calls => _calls;
    public Exception? Failure { get; set; }

    public void Invoke(string method, string argument)
    {
        if (Failure != null) throw Failure;
        _calls.Add((method, argument));
    }

    public IEnumerable<string> Keys => _calls.Select(c => c.key);

    /// <summary>The keys sent, leaving out the chatty ones a test is not about.</summary>
    public IEnumerable<string> KeysExcept(params string[] ignored) => Keys.Where(k => !ignored.Contains(k));

    public IEnumerable<string> Messages(string key) => _calls.Where(c => c.key == key).Select(c => c.message);

    public int Count(string key) => _calls.Count(c => c.key == key);

    public void Clear() => _calls.Clear();
}
