using System.Globalization;

namespace Engine;

/// <summary>
/// Writes a log line as a console or a log file shows it: "level&lt;TAB&gt;text" on one line. In the text a line break
/// is written \n, a carriage return \r, a tab \t, any other C0 control or DEL \xNN and a C1 control \uNNNN, so a text
/// that came from a host can neither split a line nor send escape sequences to a terminal. Every other character, CJK
/// included, passes as it is. One buffer is reused: a line repeated every frame costs no new string. A line and its
/// line break reach the writer as one write, so a writer shared between threads cannot mix them with another's. Not
/// thread-safe; each sink writes under its own lock.
/// </summary>
public sealed class LogLineWriter
{
    private char[] _line = new char[256];

    /// <summary>Room for " (×" and ")" around the digits of any int.</summary>
    public const int REPEATS_SUFFIX_MAX = 15;

    public void WriteLine(TextWriter writer, LogLevel level, ReadOnlySpan<char> text)
    {
        // Filled first: a long line replaces the buffer.
        int n = Fill(level, text, writer.NewLine.Length);
        Write(writer, n);
    }

    /// <summary>Writes "text (×repeats)", the line of a run's repeats, without building that text.</summary>
    public void WriteRepeatsLine(TextWriter writer, LogLevel level, ReadOnlySpan<char> text, int repeats)
    {
        int n = Fill(level, text, REPEATS_SUFFIX_MAX + writer.NewLine.Length);
        n += WriteRepeatsSuffix(_line.AsSpan(n), repeats);
        Write(writer, n);
    }

    /// <summary>Puts " (×repeats)", how a run's repeats are shown after its text, at the start of <paramref name="into"/>; returns its length.</summary>
    public static int WriteRepeatsSuffix(Span<char> into, int repeats)
    {
        " (×".CopyTo(into);
        repeats.TryFormat(into[3..], out int digits, default, CultureInfo.InvariantCulture);
        into[3 + digits] = ')';
        return 4 + digits;
    }

    /// <summary>Ends the line in the buffer and writes it.</summary>
    private void Write(TextWriter writer, int n)
    {
        writer.NewLine.CopyTo(_line.AsSpan(n));
        writer.Write(_line, 0, n + writer.NewLine.Length);
    }

    /// <summary>Puts "level&lt;TAB&gt;text" into the buffer, with room for <paramref name="spare"/> more characters; returns its length.</summary>
    private int Fill(LogLevel level, ReadOnlySpan<char> text, int spare)
    {
        string name = Log.LevelName(level);
        int length = name.Length + 1 + spare;
        foreach (char c in text) length += EscapedLength(c);
        if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
        name.CopyTo(_line);
        int n = name.Length;
        _line[n++] = '\t';
        foreach (char c in text) n = Append(c, n);
        return n;
    }

    private static bool IsControl(char c) => c < 0x20 || (c >= 0x7f && c <= 0x9f);

    private static int EscapedLength(char c) => !IsControl(c) ? 1 : c is '\n' or '\r' or '\t' ? 2 : c < 0x80 ? 4 : 6;

    private int Append(char c, int n)
    {
        if (!IsControl(c))
        {
            _line[n++] = c;
            return n;
        }
        _line[n++] = '\\';
        switch (c)
        {
            case '\n': _line[n++] = 'n'; return n;
            case '\r': _line[n++] = 'r'; return n;
            case '\t': _line[n++] = 't'; return n;
        }
        int digits = c < 0x80 ? 2 : 4;
        _line[n++] = digits == 2 ? 'x' : 'u';
        for (int shift = (digits - 1) * 4; shift >= 0; shift -= 4) _line[n++] = "0123456789abcdef"[(c >> shift) & 0xf];
        return n;
    }
}
