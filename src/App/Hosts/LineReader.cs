using Engine;

namespace App.Hosts;

/// <summary>Turns protocol lines into script items; a line it cannot read gets one error line.</summary>
public static class LineReader
{
    /// <summary>Reads until the end of the reader. Returns false at the end, true if a @quit was read.</summary>
    public static bool Pump(TextReader reader, ScriptQueue queue, Log log)
    {
        while (reader.ReadLine() is { } line)
        {
            var item = LineProtocol.Parse(line, out string? error);
            if (error != null) log.Error(error);
            if (item is null) continue;
            queue.Add(item);
            if (item is QuitDirective) return true;
        }
        return false;
    }
}
