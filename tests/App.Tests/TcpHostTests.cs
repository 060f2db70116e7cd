/*
 * Tests the TCP host inside the test process over real loopback connections. Lines from a client
 * arrive as items in the script queue, and Invoke writes outbound calls to the connected client.
 * Hello has to come before Invoke, since the host must know of the client first.
 */
using System.Net.Sockets;
using App.Hosts;
using Engine;

namespace App.Tests;

public class TcpHostTests
{
    private static (TcpClient client, StreamReader reader, StreamWriter writer) Connect(int port)
    {
        var client = new TcpClient("127.0.0.1", port);
        var stream = client.GetStream();
        // Without AutoFlush a line would stay in the writer's buffer and the host would never see
        // it.
        return (client, new StreamReader(stream), new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" });
    }

    /// <summary>The host learns of a connection only once the client's first line is in.</summary>
    private static void Hello(StreamWriter writer, ScriptQueue queue)
    {
        writer.WriteLine("@frames 1");
        Assert.Equal(new FramesDirective(1), queue.Take());
    }

    [Fact]
    public void Serves_one_client_after_another_and_a_departure_stops_nothing()
    {
        var queue = new ScriptQueue();
        // Port 0 makes the system choose, and host.Port then tells the client where to connect.
        using var host = new TcpHost(0, new Log());
        host.Start(queue);

        var (first, reader, writer) = Connect(host.Port);
        Hello(writer, queue);
        writer.WriteLine("SetHumanID\tLily");
        Assert.Equal(new BridgeCall("SetHumanID", "Lily"), queue.Take());
        host.Invoke("ChangeHumanID", "Lily\nnext");
        // The line break in the message travels escaped, so a single ReadLine returns the whole
        // call.
        Assert.Equal("ChangeHumanID\tLily\\nnext", reader.ReadLine());
        first.Dispose();

        var (second, reader2, writer2) = Connect(host.Port);
        Hello(writer2, queue);
        host.Invoke("SpeakDone", "hi");
        Assert.Equal("SpeakDone\thi", reader2.ReadLine());
        second.Dispose();
    }

    [Fact]
    public void An_outbound_call_without_a_client_fails_for_the_bridge_to_report()
    {
        using var host = new TcpHost(0, new Log());
        host.Start(new ScriptQueue());
        var e = Assert.Throws<InvalidOperationException>(() => host.Invoke("SupportedHumanIDs", "[]"));
        // The exception names the call that could not be sent.
        Assert.Contains("SupportedHumanIDs", e.Message);
    }
}
