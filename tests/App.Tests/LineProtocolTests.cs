/*
 * Pins down the text protocol between host and program: one line is either a bridge call, a
 * directive starting with @, or nothing. Parse returns the item and reports trouble through its
 * error output, and FormatOutbound writes calls in the same escaped form that Unescape reads.
 */
using App.Hosts;

namespace App.Tests;

public class LineProtocolTests
{
    /// <summary>
    /// Only the first tab separates name from argument, so "A_b\tc" stays whole. A call without a
    /// tab has a null argument, and a trailing carriage return is dropped. Seconds become frames at
    /// 60 per second: 0.5 gives 30. An empty line gives null, yet counts as no error.
    /// </summary>
    public static TheoryData<string, ScriptItem?> Lines => new()
    {
        { "SetHumanID\tLily", new BridgeCall("SetHumanID", "Lily") },
        { "StopSpeak", new BridgeCall("StopSpeak", null) },
        { "HumanSpeakTalk\tline one\\nline two\\ttab \\\\ back", new BridgeCall("HumanSpeakTalk", "line one\nline two\ttab \\ back") },
        { "UpdateTitleDatas\tA_b\tc", new BridgeCall("UpdateTitleDatas", "A_b\tc") },
        { "SetShowType\t0\r", new BridgeCall("SetShowType", "0") },
        { "@frames 120", new FramesDirective(120) },
        { "@seconds 2", new FramesDirective(120) },
        { "@seconds 0.5", new FramesDirective(30) },
        { "@pointer down 270 1000", new PointerDirective(true, 270, 1000) },
        { "@pointer up 10.5 20", new PointerDirective(false, 10.5f, 20) },
        { "@screenshot out/a b.png", new ScreenshotDirective("out/a b.png") },
        { "@clock 07:30:00", new ClockDirective(new TimeSpan(7, 30, 0)) },
        { "@quit", new QuitDirective() },
        { "", null },
    };

    [Theory, MemberData(nameof(Lines))]
    public void Reads_calls_and_directives(string line, ScriptItem? expected)
    {
        Assert.Equal(expected, LineProtocol.Parse(line, out string? error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("@frames")]
    [InlineData("@frames -3")]
    [InlineData("@frames many")]
    [InlineData("@seconds -1")]
    [InlineData("@pointer sideways 1 2")]
    [InlineData("@pointer down 1")]
    [InlineData("@clock 25:00:00")]
    [InlineData("@clock 7")]
    [InlineData("@quit now")]
    [InlineData("@dance")]
    public void Rejects_bad_directives_with_one_error(string line)
    {
        Assert.Null(LineProtocol.Parse(line, out string? error));
        // The error must quote the offending line, so that whoever wrote the script can find it.
        Assert.Contains(line, error);
    }

    /// <summary>
    /// The last case holds a real backslash followed by n. Its backslash is doubled, so reading
    /// back must take the pair as one backslash and not see a line break.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("\\n literal", "\\\\n literal")]
    public void Outbound_calls_stay_on_one_line_and_read_back(string message, string escaped)
    {
        Assert.Equal("Key\t" + escaped, LineProtocol.FormatOutbound("Key", message));
        Assert.Equal(message, LineProtocol.Unescape(escaped));
    }
}
