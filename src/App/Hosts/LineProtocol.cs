/*
 * Translates between lines of text and the script items a host run consists of. Parse treats a
 * line starting with "@" as a directive and any other as a bridge call, whose name is checked only
 * later, by InboundCalls. FormatOutbound builds lines for the other direction, and Escape and
 * Unescape keep line ends and TABs inside a message from breaking the framing. The class holds no
 * state, and parsing uses the invariant culture, so a script reads the same on every machine.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace App.Hosts;

/// <summary>One line of the host protocol: a bridge call ("Method&lt;TAB&gt;argument") or a directive ("@frames 120").</summary>
public abstract record ScriptItem;
/// <summary>
/// Argument is null when the line had no TAB and empty when nothing followed it; InboundCalls
/// passes both on as an empty string.
/// </summary>
public sealed record BridgeCall(string Method, string? Argument) : ScriptItem;
public sealed record FramesDirective(int Count) : ScriptItem;
public sealed record PointerDirective(bool Down, float X, float Y) : ScriptItem;
public sealed record ScreenshotDirective(string Path) : ScriptItem;
public sealed record ClockDirective(TimeSpan TimeOfDay) : ScriptItem;
public sealed record QuitDirective : ScriptItem;

public static class LineProtocol
{
    /// <summary>Fixed frame delta of headless runs and of "@seconds".</summary>
    public const float FixedDelta = 1f / 60f;

    /// <summary>Reads one line; null with an error text when the line is not understood. Blank lines give null, no error.</summary>
    public static ScriptItem? Parse(string line, out string? error)
    {
        error = null;
        line = line.TrimEnd('\r');
        // Only an empty line is passed over; one made of spaces goes on as a bridge call.
        if (line.Length == 0) return null;
        if (line[0] != '@')
        {
            // The first TAB splits the line, so further raw TABs stay in the argument. Only the
            // argument is unescaped, not the method name.
            int tab = line.IndexOf('\t');
            return tab < 0 ? new BridgeCall(line, null) : new BridgeCall(line[..tab], Unescape(line[(tab + 1)..]));
        }
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var item = ParseDirective(parts);
        if (item is null) error = "bad directive: " + Excerpt(line);
        return item;
    }

    private static ScriptItem? ParseDirective(string[] p)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (p[0])
        {
            // NumberStyles.None takes digits alone, so "-1" and "+5" are refused, as is a number
            // too large for an int.
            case "@frames" when p.Length == 2 && int.TryParse(p[1], NumberStyles.None, inv, out int n):
                return new FramesDirective(n);
            case "@seconds" when p.Length == 2 && double.TryParse(p[1], NumberStyles.Float, inv, out double s) && s >= 0 && s < 1e6:
                // Half a second gives 30 frames and 0.01 s rounds from 0.6 to 1. The bound of a
                // million seconds keeps the result near 60 million at most, well within an int,
                // and NaN fails the comparisons.
                return new FramesDirective((int)Math.Round(s / FixedDelta));
            case "@pointer" when p.Length == 4 && (p[1] == "down" || p[1] == "up")
                                 && float.TryParse(p[2], NumberStyles.Float, inv, out float x)
                                 && float.TryParse(p[3], NumberStyles.Float, inv, out float y):
                return new PointerDirective(p[1] == "down", x, y);
            case "@screenshot" when p.Length >= 2:
                // Rejoins a path that contains blanks; a run of several blanks comes back as one.
                return new ScreenshotDirective(string.Join(' ', p[1..]));
            case "@clock" when p.Length == 2 && TryParseClock(p[1], out var clock):
                return new ClockDirective(clock);
            case "@quit" when p.Length == 1:
                return new QuitDirective();
            default:
                return null;
        }
    }

    /// <summary>
    /// Takes "5:00:00" and "05:00:00" alike; "24:00:00" is refused.
    /// </summary>
    public static bool TryParseClock(string text, out TimeSpan time) =>
        TimeSpan.TryParseExact(text, [@"hh\:mm\:ss", @"h\:mm\:ss"], CultureInfo.InvariantCulture, out time) && time < TimeSpan.FromDays(1);

    /// <summary>An outbound call as one line: "key&lt;TAB&gt;message" with \n, \t and \\ escaped and secrets masked.</summary>
    public static string FormatOutbound(string key, string message) => Escape(SecretText.Mask(key)) + "\t" + Escape(SecretText.Mask(message));

    /// <summary>A host text for a log line: escaped onto one line and cut after a readable length.</summary>
    public static string Excerpt(string text, int max = 120) =>
        text.Length <= max ? Escape(text) : Escape(text[..max]) + "… (" + text.Length + " characters)";

    public static string Escape(string text)
    {
        // Text with nothing to escape is returned as it is, without a copy.
        if (text.AsSpan().IndexOfAny('\\', '\n', '\t') < 0 && !text.Contains('\r')) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
            sb.Append(c switch { '\\' => @"\\", '\n' => @"\n", '\t' => @"\t", '\r' => @"\r", _ => c.ToString() });
        return sb.ToString();
    }

    public static string Unescape(string text)
    {
        if (!text.Contains('\\')) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A lone backslash at the end has no partner and is kept.
            if (c != '\\' || i + 1 == text.Length) { sb.Append(c); continue; }
            char n = text[++i];
            // Both characters are consumed together, so an escaped backslash followed by n stays a
            // backslash and an n. An unknown pair such as \d keeps its backslash.
            sb.Append(n switch { 'n' => "\n", 't' => "\t", 'r' => "\r", '\\' => "\\", _ => "\\" + n });
        }
        return sb.ToString();
    }
}
