using Engine;

namespace App.Hosts;

/// <summary>Turns protocol lines into script items; a line it cannot read gets one error line.</summary>
public static class LineReader
{
    /// <summary>Reads until the end of the stream. Returns false at the end, true if a @quit was read.</summary>
    public static bool Pump(BoundedLineReader lines, ScriptQueue queue, Log log)
    {
        while (lines.Next() is { } line)
        {
            if (line.Text is not { } text)
            {
                log.Error("line of " + line.SkippedBytes + " bytes skipped: longer than the limit of " + lines.Limit + " bytes");
                continue;
            }
            var item = LineProtocol.Parse(text, out string? error);
            if (error != null) log.Error(error);
            if (item is null) continue;
            queue.Add(item);
            if (item is QuitDirective) return true;
        }
        return false;
    }
}
