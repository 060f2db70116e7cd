using System.Buffers;
using System.Text;

namespace App.Hosts;

/// <summary>
/// A text writer whose whole lines go to an <see cref="OutboundLineBuffer"/>, so the thread that writes them never
/// waits on the reader of the stream unless the bound is reached. No line is dropped: then it waits, and before the
/// first wait one warning line goes to the stream, ahead of the line that waits. Dispose writes every line first.
/// A line is gathered in a reused buffer and handed over in a pooled array: writing lines allocates nothing.
/// </summary>
public sealed class BufferedLineWriter : TextWriter
{
    private readonly OutboundLineBuffer _buffer;
    private readonly byte[] _slowWarning;
    private readonly Action _warnSlow;
    private readonly object _gate = new();
    private char[] _line = new char[256];
    private int _length;

    public BufferedLineWriter(Stream stream, int maxBytes, string streamName)
    {
        _buffer = new OutboundLineBuffer(stream, maxBytes, streamName + " writer");
        _slowWarning = Encoding.UTF8.GetBytes("warning\t" + streamName + " is read slowly: " + maxBytes
            + " bytes of lines wait, so the program waits until they are read" + "\n");
        _warnSlow = () => _buffer.AddInOrder(_slowWarning, static () => { });
    }

    /// <summary>Standard error, off the calling thread, with the bound of standard output.</summary>
    public static BufferedLineWriter StandardError() => new(StdioHost.StandardError(), StdioHost.MAX_UNREAD_BYTES, "standard error");

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(ReadOnlySpan<char> chars)
    {
        lock (_gate)
        {
            int end;
            while ((end = chars.IndexOf('\n')) >= 0)
            {
                Append(chars[..(end + 1)]);
                chars = chars[(end + 1)..];
                AddLine();
            }
            Append(chars);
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
            lock (_gate) if (_length > 0) AddLine();
            _buffer.Flush();
            _buffer.Dispose();
        }
        base.Dispose(disposing);
    }

    private void Append(ReadOnlySpan<char> chars)
    {
        if (_length + chars.Length > _line.Length) Array.Resize(ref _line, Math.Max(_length + chars.Length, _line.Length * 2));
        chars.CopyTo(_line.AsSpan(_length));
        _length += chars.Length;
    }

    private void AddLine()
    {
        var text = _line.AsSpan(0, _length);
        byte[] bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        int length = Encoding.UTF8.GetBytes(text, bytes);
        _length = 0;
        _buffer.AddPooledInOrder(bytes, length, _warnSlow);
    }
}
