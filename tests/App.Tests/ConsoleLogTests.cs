/*
 * Covers the path of log lines to the console at three levels. The first test runs the whole
 * program and compares its standard error with its log file, the second drives
 * RepeatCollapsingLogSink with a hand-set clock, and the third lets two threads share one
 * BufferedLineWriter.
 */
using App.Hosts;
using Engine;

namespace App.Tests;

public class ConsoleLogTests
{
    [Fact]
    public void An_idle_minute_on_the_console_is_the_trace_once_a_second_with_its_count_while_the_log_file_keeps_every_line()
    {
        string settings = Directory.CreateTempSubdirectory("vh-settings-").FullName;
        string log = Path.Combine(Directory.CreateTempSubdirectory("vh-log-").FullName, "vh.log");
        var r = ProgramProcess.Run("@seconds 60\n@quit\n", "--headless", "--host", "stdio", "--settings", settings, "--log", log);

        var console = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var file = File.ReadAllLines(log);
        int traced = file.Count(l => l == "warning\t00");
        Assert.True(traced > 1000, "idle frames trace \"00\" in the file: " + traced);
        // Cuts the count out of a collapsed line: "warning\t00 (×60)" loses its prefix and closing
        // bracket and gives 60.
        var counts = console.Where(l => l.StartsWith("warning\t00 (×")).Select(l => int.Parse(l["warning\t00 (×".Length..^1])).ToList();
        Assert.All(counts, n => Assert.InRange(n, 1, 61));
        Assert.Contains(60, counts);
        // Lines written in full plus the counted repeats must equal the file's total, so no repeat
        // is lost or counted twice.
        Assert.Equal(traced, console.Count(l => l == "warning\t00") + counts.Sum());
        Assert.True(console.Length < traced / 20, "console lines: " + console.Length);
    }

    [Fact]
    public void Repeats_are_counted_per_interval_and_written_when_another_line_ends_the_run()
    {
        var writer = new StringWriter();
        double now = 0;
        var sink = new RepeatCollapsingLogSink(writer, () => now);
        // The line at 0.5 is held back, and the one at 1.0 completes a second and writes ×2. The
        // error at 1.3 has the same text but another level, so it ends the run and ×1 comes out
        // before it.
        foreach (var (t, level, text) in new[]
        {
            (0.0, LogLevel.Warning, "00"), (0.5, LogLevel.Warning, "00"), (1.0, LogLevel.Warning, "00"),
            (1.2, LogLevel.Warning, "00"), (1.3, LogLevel.Error, "00"), (1.4, LogLevel.Info, "a\nb"), (1.5, LogLevel.Info, "a\nb"),
        })
        {
            now = t;
            sink.Write(level, text);
        }
        // Disposing writes the count still pending from the repeat at 1.5.
        sink.Dispose();

        Assert.Equal(["warning\t00", "warning\t00 (×2)", "warning\t00 (×1)", "error\t00", "info\ta\\nb", "info\ta\\nb (×1)"],
            writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Lines_written_to_standard_error_from_two_threads_arrive_whole_each_in_its_order()
    {
        const int LINES = 3000;
        var stream = new MemoryStream();
        var stderr = new BufferedLineWriter(stream, StdioHost.MAX_UNREAD_BYTES, "standard error");
        var threads = new[] { "frame", "host" }.Select(name => new Thread(() =>
        {
            // Each thread has its own LogLineWriter; only the buffered writer is shared.
            var line = new LogLineWriter();
            for (int i = 0; i < LINES; i++) line.WriteLine(stderr, LogLevel.Info, name + " " + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Must come before the stream is read, so that lines still buffered are in it.
        stderr.Dispose();

        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (string name in new[] { "frame", "host" })
            Assert.Equal(Enumerable.Range(0, LINES).Select(i => "info\t" + name + " " + i), lines.Where(l => l.StartsWith("info\t" + name + " ")));
        // The filter by name would overlook a torn or stray line; the total of 6000 does not.
        Assert.Equal(2 * LINES, lines.Length);
    }
}
