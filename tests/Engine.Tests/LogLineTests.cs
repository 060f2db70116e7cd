/*
 * Pins down how a log line looks to a person reading it: the level, one TAB, the text with its
 * control characters escaped, and a line break. The first tests call LogLineWriter directly, with
 * and without a repeat count, and compare the exact output. Another records the separate writes to
 * prove that a line arrives whole. The last one sends messages through a Log into the console or
 * file sink and compares the lines that come out.
 */
namespace Engine.Tests;

public class LogLineTests
{
    public static TheoryData<string, string> Texts => new()
    {
        { "plain text", "plain text" },
        { "老师你好，今天天气怎么样？", "老师你好，今天天气怎么样？" },
        { "\uD83D\uDE00 emoji, ü, \u00A0nbsp", "\uD83D\uDE00 emoji, ü, \u00A0nbsp" },
        { "red \u001b[31mtext\u001b[0m", "red \\x1b[31mtext\\x1b[0m" },
        { "clear \u001b[2J\u001bc", "clear \\x1b[2J\\x1bc" },
        { "title \u001b]0;pwned\u0007", "title \\x1b]0;pwned\\x07" },
        { "\u0000nul \u0001\u0008\u000b\u000c\u001f", "\\x00nul \\x01\\x08\\x0b\\x0c\\x1f" },
        { "del\u007f", "del\\x7f" },
        { "c1 \u0085 \u009b31m \u0080\u009f", "c1 \\u0085 \\u009b31m \\u0080\\u009f" },
        { "two\nlines\r\nand\ta tab", "two\\nlines\\r\\nand\\ta tab" },
        { "a \\n stays a backslash and n", "a \\n stays a backslash and n" },
        { "", "" },
        { new string('x', 300) + "\u001b", new string('x', 300) + "\\x1b" },
    };

    /// <summary>
    /// The count follows the text after one space, so an empty text still gives a line that begins
    /// with that space. Escaping applies here too, as the tab row shows.
    /// </summary>
    [Theory]
    [InlineData("00", 1, "00 (×1)")]
    [InlineData("tab\there", 60, "tab\\there (×60)")]
    [InlineData("", int.MaxValue, " (×2147483647)")]
    public void A_line_of_repeats_is_the_text_and_its_count_in_one_line(string text, int repeats, string shown)
    {
        var writer = new StringWriter();
        var line = new LogLineWriter();
        // One LogLineWriter writes a short line and then one of more than 600 characters, so
        // anything it keeps between calls must neither leak into the second line nor cut it short.
        foreach (string t in new[] { text, new string('y', 600) + text })
            line.WriteRepeatsLine(writer, LogLevel.Info, t, repeats);
        Assert.Equal("info\t" + shown + Environment.NewLine + "info\t" + new string('y', 600) + shown + Environment.NewLine, writer.ToString());
    }

    /// <summary>Each write a writer is handed, as it came.</summary>
    private sealed class WritesWriter : StringWriter
    {
        /// <summary>
        /// The overrides record without calling the base class, so a line sent in pieces shows up
        /// as several entries instead of being joined.
        /// </summary>
        public List<string> Writes { get; } = new();
        public override void Write(char value) => Writes.Add(value.ToString());
        public override void Write(char[] buffer, int index, int count) => Writes.Add(new string(buffer, index, count));
        public override void Write(ReadOnlySpan<char> buffer) => Writes.Add(new string(buffer));
        public override void Write(string? value) => Writes.Add(value ?? "");
    }

    /// <summary>A writer shared between threads locks each write; a line in two writes could have another's between them.</summary>
    [Fact]
    public void A_line_reaches_the_writer_as_one_write_with_its_line_break()
    {
        // A fixed NewLine gives the same expectation on any platform, and shows that the line
        // break comes from the writer it is handed.
        var writer = new WritesWriter { NewLine = "\r\n" };
        var line = new LogLineWriter();
        line.WriteLine(writer, LogLevel.Info, "a\nb");
        line.WriteRepeatsLine(writer, LogLevel.Warning, "00", 12);
        line.WriteLine(writer, LogLevel.Error, new string('z', 1000));
        Assert.Equal(["info\ta\\nb\r\n", "warning\t00 (×12)\r\n", "error\t" + new string('z', 1000) + "\r\n"], writer.Writes);
    }

    [Theory, MemberData(nameof(Texts))]
    public void Control_characters_are_written_visibly_escaped_and_everything_else_as_it_is(string text, string shown)
    {
        var writer = new StringWriter();
        new LogLineWriter().WriteLine(writer, LogLevel.Warning, text);
        Assert.Equal("warning\t" + shown + Environment.NewLine, writer.ToString());
    }

    public static TheoryData<string> Sinks => new() { "console", "file" };

    /// <summary>Both sinks a person reads: one line per write, one TAB (the separator), no raw control character.</summary>
    [Theory, MemberData(nameof(Sinks))]
    public void A_sink_keeps_one_line_per_write_with_the_level_and_one_tab(string kind)
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("vh-log-").FullName, "vh.log");
        var console = new StringWriter();
        ILogSink sink = kind == "console" ? new RepeatCollapsingLogSink(console, () => 0) : new FileLogSink(path);
        var log = new Log();
        log.AddSink(sink);
        log.Error("bad path /tmp/\u001b[31m.mp3\nsecond line");
        log.Info("Receive HumanSpeakTalk Message \u009b2J老师\t好");
        log.Info("Receive HumanSpeakTalk Message \u009b2J老师\t好");
        ((IDisposable)sink).Dispose();

        // The output is read after Dispose, so whatever the sink was still holding or had open is
        // finished by then.
        string written = kind == "console" ? console.ToString() : File.ReadAllText(path);
        string[] lines = written.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The third message repeats the second. The console marks the repeat with (×1), while the
        // file writes the same line again without a count.
        string[] expected = kind == "console"
            ? ["error\tbad path /tmp/\\x1b[31m.mp3\\nsecond line", "info\tReceive HumanSpeakTalk Message \\u009b2J老师\\t好",
               "info\tReceive HumanSpeakTalk Message \\u009b2J老师\\t好 (×1)"]
            : ["error\tbad path /tmp/\\x1b[31m.mp3\\nsecond line", "info\tReceive HumanSpeakTalk Message \\u009b2J老师\\t好",
               "info\tReceive HumanSpeakTalk Message \\u009b2J老师\\t好"];
        Assert.Equal(expected, lines);
    }
}
