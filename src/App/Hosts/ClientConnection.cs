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
    private readonly OutboundLineBuffer _lines;
    private int _disposed;

    public ClientConnection(Socket socket)
    {
        _socket = socket;
        Stream = new NetworkStream(socket, ownsSocket: false);
        _lines = new OutboundLineBuffer(Stream, MAX_UNREAD_BYTES, "host client writer", Dispose);
    }

    public NetworkStream Stream { get; }

    /// <summary>Closed by either side; what is enqueued then goes nowhere.</summary>
    public bool IsClosed => _lines.IsClosed;

    /// <summary>False when the line would put the client more than <see cref="MAX_UNREAD_BYTES"/> behind.</summary>
    public bool Enqueue(byte[] line) => _lines.TryAdd(line);

    /// <summary>Waits, at most <paramref name="limit"/>, until every buffered line has been written.</summary>
    public void Flush(TimeSpan limit) => _lines.Flush(limit);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _lines.Dispose();
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        _socket.Dispose();
    }
}
