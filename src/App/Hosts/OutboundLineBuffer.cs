using System.Buffers;

namespace App.Hosts;

/// <summary>
/// Outbound lines held in a bounded buffer and written to a stream, in the order they were added, by a thread of its
/// own: the thread that adds them never waits on whoever reads the stream, unless it asks to when the buffer is full.
/// </summary>
public sealed class OutboundLineBuffer : IDisposable
{
    private readonly Stream _stream;
    private readonly int _maxBytes;
    private readonly Action? _broken;
    /// <summary>Each line is the first Length bytes of its array; a pooled array goes back to the shared pool once written or dropped.</summary>
    private readonly Queue<(byte[] Bytes, int Length, bool Pooled)> _lines = new();
    private readonly object _gate = new();
    private readonly object _order = new();
    private long _bytes;
    private bool _writing, _closed, _waited;

    /// <param name="broken">Called on the writer thread when a write fails; the buffer is closed by then.</param>
    public OutboundLineBuffer(Stream stream, int maxBytes, string threadName, Action? broken = null)
    {
        _stream = stream;
        _maxBytes = maxBytes;
        _broken = broken;
        new Thread(WriteLines) { IsBackground = true, Name = threadName }.Start();
    }

    /// <summary>Closed by <see cref="Dispose"/> or by a failed write; what is added then goes nowhere.</summary>
    public bool IsClosed { get { lock (_gate) return _closed; } }

    /// <summary>False, and nothing added, when the line would leave more than the bound unwritten.</summary>
    public bool TryAdd(byte[] line) => TryAdd((line, line.Length, false));

    private bool TryAdd((byte[] Bytes, int Length, bool Pooled) line)
    {
        lock (_gate)
        {
            if (_closed) { Release(line); return true; }
            if (_bytes + line.Length > _maxBytes) return false;
            Add(line);
            return true;
        }
    }

    /// <summary>Waits until the line fits (a line over the bound fits an empty buffer), then adds it.</summary>
    private void AddWhenRoom((byte[] Bytes, int Length, bool Pooled) line)
    {
        lock (_gate)
        {
            while (!_closed && _bytes > 0 && _bytes + line.Length > _maxBytes) Monitor.Wait(_gate);
            if (!_closed) Add(line);
            else Release(line);
        }
    }

    /// <summary>
    /// Adds lines in call order, whatever thread calls: when the line does not fit, waits until it does, and before the
    /// first such wait calls <paramref name="firstWait"/>, so the reader can be told once why its writer stopped.
    /// </summary>
    public void AddInOrder(byte[] line, Action firstWait) => AddInOrder((line, line.Length, false), firstWait);

    /// <summary>
    /// As <see cref="AddInOrder(byte[], Action)"/>, for a line held in the first <paramref name="length"/> bytes of an
    /// array rented from the shared array pool: the array goes back to the pool once written or dropped, so a writer
    /// of many lines allocates nothing per line.
    /// </summary>
    public void AddPooledInOrder(byte[] rented, int length, Action firstWait) => AddInOrder((rented, length, true), firstWait);

    private void AddInOrder((byte[] Bytes, int Length, bool Pooled) line, Action firstWait)
    {
        lock (_order)
        {
            if (TryAdd(line)) return;
            if (!_waited)
            {
                _waited = true;
                firstWait();
            }
            AddWhenRoom(line);
        }
    }

    /// <summary>Waits until every line added has been written, or the buffer is closed.</summary>
    public void Flush() => Flush(Timeout.InfiniteTimeSpan);

    /// <summary>Waits, at most <paramref name="limit"/>, until every line added has been written.</summary>
    public void Flush(TimeSpan limit)
    {
        long end = limit == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (_gate)
        {
            while (!_closed && (_lines.Count > 0 || _writing))
            {
                if (end == long.MaxValue) { Monitor.Wait(_gate); continue; }
                long left = end - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left))) break;
            }
        }
    }

    private void Add((byte[] Bytes, int Length, bool Pooled) line)
    {
        _lines.Enqueue(line);
        _bytes += line.Length;
        Monitor.PulseAll(_gate);
    }

    private void WriteLines()
    {
        while (true)
        {
            (byte[] Bytes, int Length, bool Pooled) line;
            lock (_gate)
            {
                _writing = false;
                Monitor.PulseAll(_gate);
                while (!_closed && _lines.Count == 0) Monitor.Wait(_gate);
                if (_closed) return;
                line = _lines.Dequeue();
                _bytes -= line.Length;
                _writing = true;
            }
            try
            {
                _stream.Write(line.Bytes, 0, line.Length);
                _stream.Flush();
                Release(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException
                                       or System.Net.Sockets.SocketException)
            {
                Dispose();
                _broken?.Invoke();
                return;
            }
        }
    }

    /// <summary>Closes the buffer; lines not yet written are dropped. The stream is left to its owner.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            while (_lines.TryDequeue(out var line)) Release(line);
            _bytes = 0;
            Monitor.PulseAll(_gate);
        }
    }

    private static void Release((byte[] Bytes, int Length, bool Pooled) line)
    {
        if (line.Pooled) ArrayPool<byte>.Shared.Return(line.Bytes);
    }
}
