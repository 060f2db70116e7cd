using System.Net.Sockets;

namespace App.Hosts;

/// <summary>
/// One connected host client. Outbound lines go into a bounded buffer that a thread of its own writes to the socket,
/// so a client that reads slowly, or not at all, never holds up the frame thread.
/// </summary>
public sealed class ClientConnection : IDisposable
{
    /// <summary>A client this far behind in reading is dropped instead of buffered further.</summary>
    public const int MAX_UNREAD_BYTES = 4 * 1024 * 1024;

    private readonly Socket _socket;
    private readonly Queue<byte[]> _lines = new();
    private readonly object _gate = new();
    private long _bytes;
    private bool _writing, _closed;

    public ClientConnection(Socket socket)
    {
        _socket = socket;
        Stream = new NetworkStream(socket, ownsSocket: false);
        new Thread(WriteLines) { IsBackground = true, Name = "host client writer" }.Start();
    }

    public NetworkStream Stream { get; }

    /// <summary>Closed by either side; what is enqueued then goes nowhere.</summary>
    public bool IsClosed { get { lock (_gate) return _closed; } }

    /// <summary>False when the line would put the client more than <see cref="MAX_UNREAD_BYTES"/> behind.</summary>
    public bool Enqueue(byte[] line)
    {
        lock (_gate)
        {
            if (_closed) return true;
            if (_bytes + line.Length > MAX_UNREAD_BYTES) return false;
            _lines.Enqueue(line);
            _bytes += line.Length;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Waits, at most <paramref name="limit"/>, until every buffered line has been written.</summary>
    public void Flush(TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (!_closed && (_lines.Count > 0 || _writing))
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) break;
            }
        }
    }

    private void WriteLines()
    {
        while (true)
        {
            byte[] line;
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
            try { Stream.Write(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                Dispose();
                return;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _lines.Clear();
            Monitor.PulseAll(_gate);
        }
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        _socket.Dispose();
    }
}
