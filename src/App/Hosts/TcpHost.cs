/*
 * Carries the line protocol over a loopback TCP port. One background thread accepts a client,
 * pumps its lines into the queue and only then accepts the next. Invoke writes to the client's
 * stream on the caller's own thread; the two threads share _writer under _gate, where null means
 * there is nobody to write to. Start has to come before WaitForClient, because only the thread it
 * starts sets the event.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace App.Hosts;

/// <summary>
/// The line protocol on 127.0.0.1:port, one client at a time. A client that leaves does not stop the module;
/// the next one takes its place. Outbound calls while no client is connected fail and are lost.
/// </summary>
public sealed class TcpHost(int port, Log log) : IHost
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, port);
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _connected = new();
    private StreamWriter? _writer;
    private volatile bool _closed;

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start(ScriptQueue queue)
    {
        _listener.Start(1);
        log.Info("host protocol listening on 127.0.0.1:" + Port);
        new Thread(() => Serve(queue)) { IsBackground = true, Name = "tcp host" }.Start();
    }

    private void Serve(ScriptQueue queue)
    {
        while (!_closed)
        {
            TcpClient client;
            // Dispose stops the listener, which makes a blocked accept throw; that is how this
            // thread ends.
            try { client = _listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            using (client)
            {
                var stream = client.GetStream();
                // With a byte order mark, the client's first line would begin with three extra
                // bytes.
                lock (_gate) _writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
                log.Info("host client connected");
                _connected.Set();
                try { LineReader.Pump(new BoundedLineReader(stream), queue, log); }
                catch (IOException) { }
                lock (_gate) _writer = null;
                log.Info("host client disconnected");
            }
        }
    }

    /// <summary>Blocks until the first client has connected.</summary>
    public void WaitForClient() => _connected.Wait();

    public void Invoke(string method, string argument)
    {
        lock (_gate)
        {
            if (_writer is null) throw new InvalidOperationException("no host client connected; " + method + " dropped");
            try
            {
                _writer.Write(LineProtocol.FormatOutbound(method, argument) + "\n");
                _writer.Flush();
            }
            catch (IOException e)
            {
                // Later calls then fail at once instead of writing to the broken stream; the
                // reader thread still disposes the client when its pump ends.
                _writer = null;
                throw new InvalidOperationException("host client gone; " + method + " dropped", e);
            }
        }
    }

    public void Dispose()
    {
        _closed = true;
        _listener.Stop();
        _connected.Dispose();
    }
}
