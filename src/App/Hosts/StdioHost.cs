using Engine;

namespace App.Hosts;

/// <summary>The line protocol on standard input and output. The end of input quits.</summary>
public sealed class StdioHost(Stream input, TextWriter output, Log log) : IHost
{
    private readonly object _gate = new();

    public void Start(ScriptQueue queue)
    {
        var reader = new Thread(() =>
        {
            try { LineReader.Pump(new BoundedLineReader(input), queue, log); }
            catch (IOException e) { log.Error("standard input: " + e.Message); }
            queue.Add(new QuitDirective());
        }) { IsBackground = true, Name = "stdin host" };
        reader.Start();
    }

    public void Invoke(string method, string argument)
    {
        lock (_gate)
        {
            output.Write(LineProtocol.FormatOutbound(method, argument) + "\n");
            output.Flush();
        }
    }

    public void Dispose() { }
}
