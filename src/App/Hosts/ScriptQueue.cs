namespace App.Hosts;

/// <summary>
/// Host calls and directives in arrival order, handed from reader threads to the frame loop. It holds a bounded
/// amount of call text: a reader that gets ahead waits, so a host cannot fill memory with many long lines. The
/// frame loop likewise takes at most that much per frame, so the calls it posts stay bounded too.
/// </summary>
public sealed class ScriptQueue
{
    /// <summary>Characters of call text queued at once, and taken for one frame.</summary>
    public const int MAX_CHARS = 16 * 1024 * 1024;

    private readonly Queue<ScriptItem> _items = new();
    private readonly object _gate = new();
    private long _queued, _takenThisFrame;

    /// <summary>Waits while the queue holds too much text; one item always fits into an empty queue.</summary>
    public void Add(ScriptItem item)
    {
        long size = Size(item);
        lock (_gate)
        {
            while (_items.Count > 0 && _queued + size > MAX_CHARS) Monitor.Wait(_gate);
            _items.Enqueue(item);
            _queued += size;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>False when nothing is queued, or when this frame has taken its share already.</summary>
    public bool TryTake(out ScriptItem item)
    {
        lock (_gate)
        {
            if (FrameFullLocked || !_items.TryDequeue(out item!))
            {
                item = null!;
                return false;
            }
            Taken(item);
            return true;
        }
    }

    /// <summary>Blocks until an item arrives; takes it whatever this frame took before.</summary>
    public ScriptItem Take()
    {
        lock (_gate)
        {
            ScriptItem? item;
            while (!_items.TryDequeue(out item)) Monitor.Wait(_gate);
            Taken(item);
            return item;
        }
    }

    /// <summary>True once this frame has taken its share of call text: a frame should run before more is taken.</summary>
    public bool FrameFull { get { lock (_gate) return FrameFullLocked; } }

    public void FrameDone() { lock (_gate) _takenThisFrame = 0; }

    private bool FrameFullLocked => _takenThisFrame >= MAX_CHARS;

    private void Taken(ScriptItem item)
    {
        long size = Size(item);
        _queued -= size;
        _takenThisFrame += size;
        Monitor.PulseAll(_gate);
    }

    private static long Size(ScriptItem item) => item is BridgeCall call ? call.Method.Length + (call.Argument?.Length ?? 0) + 1 : 1;
}

/// <summary>A stand-in for the host app: takes the module's outbound calls and may feed calls and directives back.</summary>
public interface IHost : GM.IHostActivity, IDisposable
{
    void Start(ScriptQueue queue);
}
