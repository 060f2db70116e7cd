using System.Text;

namespace App.Hosts;

/// <summary>One line read from the host: its text, or only the length of a line too long to keep.</summary>
public readonly record struct HostLine(string? Text, long SkippedBytes);

/// <summary>
/// Splits a byte stream into UTF-8 lines of at most a fixed number of bytes. A longer line is counted and skipped
/// while it arrives, so it never sits in memory whole. A byte-order mark at the start of the stream is dropped.
/// </summary>
public sealed class BoundedLineReader(Stream stream, int maxLineBytes = BoundedLineReader.MaxLineBytes)
{
    /// <summary>The longest line served, in bytes of UTF-8 without the line end.</summary>
    public const int MaxLineBytes = 4 * 1024 * 1024;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly MemoryStream _line = new();
    private int _start, _end;
    private bool _started;

    public int Limit => maxLineBytes;

    /// <summary>The next line without its end ("\n" or "\r\n"), or null at the end of the stream.</summary>
    public HostLine? Next()
    {
        if (!_started) SkipByteOrderMark();
        _line.SetLength(0);
        long length = 0;
        bool any = false;
        while (true)
        {
            if (_start == _end && !Fill())
                return any ? Finish(length) : null;
            any = true;
            var chunk = _buffer.AsSpan(_start, _end - _start);
            int newline = chunk.IndexOf((byte)'\n');
            var piece = newline < 0 ? chunk : chunk[..newline];
            length += piece.Length;
            if (length <= maxLineBytes) _line.Write(piece);
            else if (_line.Length > 0) _line.SetLength(0);
            _start += newline < 0 ? chunk.Length : newline + 1;
            if (newline >= 0) return Finish(length);
        }
    }

    private HostLine Finish(long length)
    {
        if (length > maxLineBytes) return new HostLine(null, length);
        var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
        if (bytes.Length > 0 && bytes[^1] == '\r') bytes = bytes[..^1];
        return new HostLine(Encoding.UTF8.GetString(bytes), 0);
    }

    private bool Fill()
    {
        _start = 0;
        _end = stream.Read(_buffer, 0, _buffer.Length);
        return _end > 0;
    }

    private void SkipByteOrderMark()
    {
        _started = true;
        while (_end < ByteOrderMark.Length)
        {
            int read = stream.Read(_buffer, _end, _buffer.Length - _end);
            if (read == 0) break;
            _end += read;
        }
        if (_buffer.AsSpan(0, _end).StartsWith(ByteOrderMark)) _start = ByteOrderMark.Length;
    }
}
