/*
 * Exercises SocketHost over loopback connections within the test process. Started builds a host on
 * a port the system picks, with a script queue and a captured log, and Connect opens a client that
 * sends the token as its first line. Lines from the client come out of the queue as calls and
 * directives, while calls made with Invoke are read back from the client's socket. A client is
 * taken on some time after it connects, so tests use Hello before they rely on it being the one
 * served.
 */
using System.Net.Sockets;
using App.Hosts;
using Engine;

namespace App.Tests;

public class TcpHostTests
{
    private const string Token = "test-token-0123456789";

    private sealed record Client(TcpClient Socket, StreamReader Reader, StreamWriter Writer) : IDisposable
    {
        public void Dispose() => Socket.Dispose();
    }

    private static Client Connect(SocketHost host, string? token = Token)
    {
        var socket = new TcpClient("127.0.0.1", host.Port);
        var stream = socket.GetStream();
        var client = new Client(socket, new StreamReader(stream), new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" });
        // With a null token nothing is sent, and the test chooses the first line itself.
        if (token != null) client.Writer.WriteLine(token);
        return client;
    }

    /// <summary>The host takes a client on only once its token is in; a directive after it shows when that is.</summary>
    private static void Hello(Client client, ScriptQueue queue)
    {
        client.Writer.WriteLine("@frames 1");
        Assert.Equal(new FramesDirective(1), queue.Take());
    }

    private static (SocketHost host, ScriptQueue queue, CaptureLogSink log) Started()
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        var host = SocketHost.Tcp(0, Token, log);
        var queue = new ScriptQueue();
        host.Start(queue);
        return (host, queue, sink);
    }

    [Fact]
    public void Serves_one_client_after_another_and_a_departure_stops_nothing()
    {
        var (host, queue, _) = Started();
        using var _h = host;
        // A byte order mark in front of the token must not make the host refuse it.
        using (var first = Connect(host, "\uFEFF" + Token))
        {
            Hello(first, queue);
            first.Writer.WriteLine("SetHumanID\tLily");
            Assert.Equal(new BridgeCall("SetHumanID", "Lily"), queue.Take());
            // The line break has to travel as a backslash and an n, or the client would read one
            // call as two lines.
            host.Invoke("ChangeHumanID", "Lily\nnext");
            Assert.Equal("ChangeHumanID\tLily\\nnext", first.Reader.ReadLine());
        }

        using var second = Connect(host);
        Hello(second, queue);
        host.Invoke("SpeakDone", "hi");
        Assert.Equal("SpeakDone\thi", second.Reader.ReadLine());
    }

    [Theory]
    [InlineData("wrong-token")]
    [InlineData("")]
    [InlineData("SetHumanID\tLily")]
    public void A_client_without_the_token_gets_one_error_line_and_is_closed(string firstLine)
    {
        var (host, queue, log) = Started();
        using var _h = host;
        using var intruder = Connect(host, token: null);
        intruder.Writer.WriteLine(firstLine);
        // Follows the refused line at once; the empty queue at the end of the test shows that it
        // never became a call.
        intruder.Writer.WriteLine("SetHumanID\tsara");
        Assert.StartsWith("error\t", intruder.Reader.ReadLine());
        Assert.Null(intruder.Reader.ReadLine());

        using var host2 = Connect(host);
        Hello(host2, queue);
        Assert.False(queue.TryTake(out _));
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("refused"));
    }

    [Fact]
    public void Connections_that_have_not_sent_a_token_are_bounded_and_the_host_is_served_once_they_are_done()
    {
        var (host, queue, _) = Started();
        using var _h = host;
        // These connections use up the whole allowance for clients that have not yet sent a token.
        var idle = Enumerable.Range(0, SocketHost.MAX_UNPROVEN).Select(_ => Connect(host, token: null)).ToList();
        using (var turnedAway = Connect(host))
        {
            string? line;
            // The refusal can show as an end of stream or as a reset, since closing a socket with
            // unread data in it may reset the connection. Both count as turned away.
            try { line = turnedAway.Reader.ReadLine(); }
            catch (IOException) { line = null; }
            Assert.Null(line);
        }
        foreach (var client in idle)
        {
            client.Writer.WriteLine("guess");
            Assert.StartsWith("error\t", client.Reader.ReadLine());
            client.Dispose();
        }

        using var served = Connect(host);
        Hello(served, queue);
        Assert.False(queue.TryTake(out _));
    }

    [Fact]
    public void Calls_made_before_any_client_reach_the_first_one_and_an_overflow_is_told_once()
    {
        var (host, queue, log) = Started();
        using var _h = host;
        host.Invoke("SupportedHumanIDs", "[\"sara\"]");
        // With the call above this makes MAX_WAITING_CALLS + 5 calls. Those numbered up to
        // MAX_WAITING_CALLS - 1 are kept, and the five newest are dropped.
        for (int i = 1; i < SocketHost.MAX_WAITING_CALLS + 5; i++) host.Invoke("SpeakDone", i.ToString());
        // The overflow warns once as it begins; the number of dropped calls is logged only later,
        // so it is checked after a client has connected.
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning);

        using var client = Connect(host);
        Hello(client, queue);
        Assert.Equal("SupportedHumanIDs\t[\"sara\"]", client.Reader.ReadLine());
        for (int i = 1; i < SocketHost.MAX_WAITING_CALLS; i++) Assert.Equal("SpeakDone\t" + i, client.Reader.ReadLine());
        host.Invoke("SpeakStart", "live");
        Assert.Equal("SpeakStart\tlive", client.Reader.ReadLine());
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.StartsWith("5 outbound calls were dropped"));
    }

    [Fact]
    public void A_client_that_never_reads_is_dropped_with_one_warning_and_the_next_is_served()
    {
        var (host, queue, log) = Started();
        using var _h = host;
        using var sleeper = Connect(host);
        Hello(sleeper, queue);
        // At 64 KiB a call, the 4096 rounds below stop at 256 MiB if no warning ever comes.
        string text = new('x', 64 * 1024);
        // Until the socket buffers and the client's allowance are full, however large the system makes the former;
        // each call returns at once regardless.
        for (int i = 0; i < 4096 && !log.Lines.Any(l => l.level == LogLevel.Warning); i++) host.Invoke("SpeakStart", text);
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text.StartsWith("host client dropped"));

        using var next = Connect(host);
        Hello(next, queue);
        host.Invoke("SpeakDone", "after");
        string? line;
        // SpeakStart calls made around the time the sleeper was dropped may reach the new client
        // first, so they are passed over.
        do line = next.Reader.ReadLine(); while (line != null && line.StartsWith("SpeakStart"));
        Assert.Equal("SpeakDone\tafter", line);
    }

    [Fact]
    public void A_new_client_takes_the_place_of_one_still_connected()
    {
        var (host, queue, _) = Started();
        using var _h = host;
        using var old = Connect(host);
        Hello(old, queue);
        using var fresh = Connect(host);
        Hello(fresh, queue);
        host.Invoke("SpeakDone", "hi");
        Assert.Equal("SpeakDone\thi", fresh.Reader.ReadLine());
        // Null means the stream ended, so the old client received neither the call nor an error
        // line.
        Assert.Null(old.Reader.ReadLine());
    }

    [Fact]
    public void After_quit_the_client_still_gets_the_answers_until_the_host_closes()
    {
        var (host, queue, _) = Started();
        using var client = Connect(host);
        client.Writer.WriteLine("SetHumanID\tLily\n@quit");
        Assert.Equal(new BridgeCall("SetHumanID", "Lily"), queue.Take());
        Assert.Equal(new QuitDirective(), queue.Take());
        host.Invoke("StartChangingHuman", "0");
        // Disposing comes before the client reads anything, so the host must let the waiting
        // answer out before it closes the connection.
        host.Dispose();
        Assert.Equal("StartChangingHuman\t0", client.Reader.ReadLine());
        Assert.Null(client.Reader.ReadLine());
    }
}
