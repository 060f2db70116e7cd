using System.Text;

namespace App.Hosts;

/// <summary>
/// A text writer whose whole lines go to an <see cref="OutboundLineBuffer"/>, so the thread that writes them never
/// waits on the reader of the stream unless the bound is reached. No line is dropped: then it waits, and before the
/// first wait one warning line goes to the stream, ahead of the line that waits. Dispose writes every line first.
/// </summary>
public sealed class BufferedLineWriter : TextWriter
{
    private readonly OutboundLineBuffer _buffer;
    private readonly byte[] _slowWarning;
    private readonly StringBuilder _line = new();
    private readonly object _gate = new();

    public BufferedLineWriter(Stream stream, int maxBytes, string streamName)
    {
        _buffer = new OutboundLineBuffer(stream, maxBytes, streamName + " writer");
        _slowWarning = Encoding.UTF8.GetBytes("warning\t" + streamName + " is read slowly: " + maxBytes
            + " bytes of lines wait, so the program waits until they are read" + "\n");
    }

    /// <summary>Standard error, off the calling thread, with the bound of standard output.</summary>
    public static BufferedLineWriter StandardError() => new(StdioHost.StandardError(), StdioHost.MAX_UNREAD_BYTES, "standard error");

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => Write([value]);

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(ReadOnlySpan<char> chars)
    {
        lock (_gate)
        {
            int end;
            while ((end = chars.IndexOf('\n')) >= 0)
            {
                _line.Append(chars[..(end + 1)]);
                chars = chars[(end + 1)..];
                AddLine();
            }
            _line.Append(chars);
        }
    }

    /// <summary>Waits until every whole line written so far has reached the stream.</summary>
    public override void Flush() => _buffer.Flush();

    /// <summary>As <see cref="Flush()"/>, waiting at most <paramref name="limit"/>.</summary>
    public void Flush(TimeSpan limit) => _buffer.Flush(limit);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate) if (_line.Length > 0) AddLine();
            _buffer.Flush();
            _buffer.Dispose();
        }
        base.Dispose(disposing);
    }

    private void AddLine()
    {
        byte[] line = Encoding.UTF8.GetBytes(_line.ToString());
        _line.Clear();
        _buffer.AddInOrder(line, () => _buffer.AddInOrder(_slowWarning, () => { }));
    }
}
