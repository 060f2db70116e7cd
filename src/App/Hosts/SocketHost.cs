using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace App.Hosts;

/// <summary>
/// The line protocol on a listening socket (127.0.0.1:port or a unix socket file), one client at a time: a new
/// client takes the place of the one before, and a client leaving does not stop the module. On TCP a client's first
/// line must be the host token. Outbound calls made while no client is connected are kept, up to a bound, for the
/// next client.
/// </summary>
public sealed class SocketHost : IHost
{
    /// <summary>Outbound calls kept while no client is connected; later ones are dropped with one warning.</summary>
    public const int MAX_WAITING_CALLS = 1000;
    public static readonly TimeSpan TokenWait = TimeSpan.FromSeconds(10);
    /// <summary>Connections still to send their token; more are closed at once, so idle ones cannot pile up threads.</summary>
    public const int MAX_UNPROVEN = 8;
    private static readonly TimeSpan QuitFlush = TimeSpan.FromSeconds(5);

    /// <summary>Bytes of outbound calls kept while no client is connected.</summary>
    public const int MAX_WAITING_BYTES = ClientConnection.MAX_UNREAD_BYTES;

    private readonly Func<Socket> _bind;
    private readonly Func<Socket, string> _where;
    private Socket? _listener;
    private readonly string? _token;
    private readonly Log _log;
    private readonly Action? _cleanUp;
    private readonly object _gate = new();
    private readonly Queue<byte[]> _waiting = new();
    private readonly ManualResetEventSlim _connected = new();
    private ClientConnection? _client;
    private int _dropped, _unproven;
    private long _waitingBytes;
    private volatile bool _closed;

    private SocketHost(Func<Socket> bind, Func<Socket, string> where, string? token, Log log, Action? cleanUp)
    {
        _bind = bind;
        _where = where;
        _token = token;
        _log = log;
        _cleanUp = cleanUp;
    }

    /// <summary>Listens on 127.0.0.1:port (0 picks a free port); a client must send <paramref name="token"/> first.</summary>
    public static SocketHost Tcp(int port, string token, Log log) => new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try { socket.Bind(new IPEndPoint(IPAddress.Loopback, port)); }
        catch { socket.Dispose(); throw; }
        return socket;
    }, s => "127.0.0.1:" + ((IPEndPoint)s.LocalEndPoint!).Port, token, log, null);

    /// <summary>Listens on a socket file that only the running user can open; the file goes when the host does.</summary>
    public static SocketHost Unix(string path, Log log)
    {
        path = Path.GetFullPath(path);
        return new(() => UnixSocketFile.Bind(path, log), _ => "unix:" + path, null, log, () => UnixSocketFile.Remove(path));
    }

    /// <summary>The TCP port listened on, once started.</summary>
    public int Port => ((IPEndPoint)_listener!.LocalEndPoint!).Port;

    /// <summary>Binds and listens; a socket or file-system error leaves the host unstarted.</summary>
    public void Start(ScriptQueue queue)
    {
        var listener = _bind();
        listener.Listen(4);
        _listener = listener;
        _log.Info("host protocol listening on " + _where(listener));
        new Thread(() => Accept(listener, queue)) { IsBackground = true, Name = "host listener" }.Start();
    }

    private void Accept(Socket listener, ScriptQueue queue)
    {
        while (!_closed)
        {
            Socket socket;
            try { socket = listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (Interlocked.Increment(ref _unproven) > MAX_UNPROVEN)
            {
                Interlocked.Decrement(ref _unproven);
                socket.Dispose();
                continue;
            }
            new Thread(() => Serve(socket, queue)) { IsBackground = true, Name = "host client" }.Start();
        }
    }

    private void Serve(Socket socket, ScriptQueue queue)
    {
        var client = new ClientConnection(socket);
        var lines = new BoundedLineReader(client.Stream);
        bool admitted = Admitted(client, lines);
        Interlocked.Decrement(ref _unproven);
        if (!admitted)
        {
            _log.Warning("host client refused: its first line was not the host token");
            client.Enqueue(Encoding.UTF8.GetBytes("error\tthe first line must be the host token\n"));
            client.Flush(TimeSpan.FromSeconds(1));
            client.Dispose();
            return;
        }
        TakeOver(client);
        bool quit = false;
        try { quit = LineReader.Pump(lines, queue, _log); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        // After @quit the client stays connected: the answers to the calls before it are still to come.
        if (quit) return;
        lock (_gate)
        {
            if (_client != client) return;
            _client = null;
        }
        client.Dispose();
        _log.Info("host client disconnected");
    }

    private bool Admitted(ClientConnection client, BoundedLineReader lines)
    {
        if (_token is null) return true;
        client.Stream.ReadTimeout = (int)TokenWait.TotalMilliseconds;
        try
        {
            if (lines.Next() is not { Text: { } first }) return false;
            client.Stream.ReadTimeout = Timeout.Infinite;
            return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(first), Encoding.UTF8.GetBytes(_token));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { return false; }
    }

    private void TakeOver(ClientConnection client)
    {
        ClientConnection? before;
        int dropped;
        lock (_gate)
        {
            before = _client;
            _client = client;
            while (_waiting.TryDequeue(out var line)) client.Enqueue(line);
            _waitingBytes = 0;
            dropped = _dropped;
            _dropped = 0;
        }
        if (before != null)
        {
            before.Dispose();
            _log.Info("host client replaced by a new one");
        }
        _log.Info("host client connected");
        if (dropped > 0) _log.Warning(dropped + " outbound calls were dropped while no host client was connected");
        _connected.Set();
    }

    /// <summary>Blocks until the first client has connected.</summary>
    public void WaitForClient() => _connected.Wait();

    /// <summary>Runs on the frame thread and never waits on the client.</summary>
    public void Invoke(string method, string argument)
    {
        var line = Encoding.UTF8.GetBytes(LineProtocol.FormatOutbound(method, argument) + "\n");
        lock (_gate)
        {
            // A client whose connection broke is treated as none: its reader thread takes it away.
            if (_client is { IsClosed: false } client)
            {
                if (client.Enqueue(line)) return;
                _client = null;
                client.Dispose();
                _log.Warning("host client dropped: it left more than " + ClientConnection.MAX_UNREAD_BYTES + " bytes of outbound calls unread");
            }
            if (_waiting.Count < MAX_WAITING_CALLS && _waitingBytes + line.Length <= MAX_WAITING_BYTES)
            {
                _waiting.Enqueue(line);
                _waitingBytes += line.Length;
            }
            else if (_dropped++ == 0) _log.Warning("no host client: outbound calls beyond " + MAX_WAITING_CALLS + " (or " + MAX_WAITING_BYTES + " bytes) are dropped until one connects");
        }
    }

    public void Dispose()
    {
        _closed = true;
        _listener?.Dispose();
        ClientConnection? client;
        lock (_gate) client = _client;
        client?.Flush(QuitFlush);
        client?.Dispose();
        _cleanUp?.Invoke();
        _connected.Dispose();
    }
}
