using System.Collections.Concurrent;

namespace App.Hosts;

/// <summary>Host calls and directives in arrival order, handed from reader threads to the frame loop.</summary>
public sealed class ScriptQueue
{
    private readonly BlockingCollection<ScriptItem> _items = new();

    public void Add(ScriptItem item) => _items.Add(item);

    public bool TryTake(out ScriptItem item) => _items.TryTake(out item!);

    /// <summary>Blocks until an item arrives.</summary>
    public ScriptItem Take() => _items.Take();
}

/// <summary>A stand-in for the host app: takes the module's outbound calls and may feed calls and directives back.</summary>
public interface IHost : GM.IHostActivity, IDisposable
{
    void Start(ScriptQueue queue);
}
