using System.Text;
using Microsoft.Win32.SafeHandles;
using Engine;

namespace App.Hosts;

/// <summary>
/// The line protocol on standard input and output. The end of input quits. Outbound lines are written off the frame
/// thread; standard output has one reader that cannot be replaced, so when it falls <see cref="MAX_UNREAD_BYTES"/>
/// behind the caller waits for it, rather than lose a line, and every line is written before the host is gone.
/// </summary>
public sealed class StdioHost : IHost
{
    public const int MAX_UNREAD_BYTES = ClientConnection.MAX_UNREAD_BYTES;

    private readonly Stream _input;
    private readonly Log _log;
    private readonly OutboundLineBuffer _output;

    public StdioHost(Stream input, Stream output, Log log)
    {
        _input = input;
        _log = log;
        _output = new OutboundLineBuffer(output, MAX_UNREAD_BYTES, "stdout host writer",
            () => _log.Warning("standard output is closed: outbound calls go nowhere"));
    }

    /// <summary>
    /// Standard output as a plain file stream. The console's own stream takes a lock shared with standard error for
    /// every write, so a write that waits on the parent would stall every log line, and with it the frame thread.
    /// </summary>
    public static Stream StandardOutput() => HandleStream(1);

    /// <summary>Standard error as a plain file stream, for the same reason: a write waiting on it holds no lock of stdout.</summary>
    public static Stream StandardError() => HandleStream(2);

    private static Stream HandleStream(int handle) =>
        new FileStream(new SafeFileHandle(handle, ownsHandle: false), FileAccess.Write, bufferSize: 0);

    public void Start(ScriptQueue queue)
    {
        var reader = new Thread(() =>
        {
            try { LineReader.Pump(new BoundedLineReader(_input), queue, _log); }
            catch (IOException e) { _log.Error("standard input: " + e.Message); }
            queue.Add(new QuitDirective());
        }) { IsBackground = true, Name = "stdin host" };
        reader.Start();
    }

    public void Invoke(string method, string argument)
    {
        var line = Encoding.UTF8.GetBytes(LineProtocol.FormatOutbound(method, argument) + "\n");
        _output.AddInOrder(line,
            () => _log.Warning("standard output is read slowly: " + MAX_UNREAD_BYTES + " bytes of outbound calls wait, so frames wait until the host reads them"));
    }

    /// <summary>Waits until every outbound line has been written: the answers to the last calls are not lost.</summary>
    public void Dispose()
    {
        _output.Flush();
        _output.Dispose();
    }
}
