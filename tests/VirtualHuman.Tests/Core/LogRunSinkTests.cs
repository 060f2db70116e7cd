/*
 * Sends lines through a Log into a LogRunSink and reads the runs back from oldest to newest, to
 * check how equal neighbours merge and what remains once the ring is full. Shown flattens the runs
 * into tuples for one comparison. The second test adds a console sink and measures the bytes
 * allocated on the current thread.
 */
using Engine;
using GM;

namespace VirtualHuman.Tests.Core;

public class LogRunSinkTests
{
    /// <summary>
    /// Two characters longer than a slot, so it reads back whole only if the part beyond the slot
    /// is kept too.
    /// </summary>
    private static readonly string Long = new string('l', LogRunSink.SLOT_CHARS) + "老师";

    private static (LogLevel level, string text, int count)[] Shown(LogRunSink runs) =>
        Enumerable.Range(0, runs.Count).Select(i => runs[i]).Select(r => (r.Level, runs.Text(r), r.Count)).ToArray();

    [Fact]
    public void After_the_ring_wraps_the_latest_runs_show_in_order_with_their_whole_texts_and_counts()
    {
        var runs = new LogRunSink(4);
        var log = new Log();
        log.AddSink(runs);
        log.Info("first");
        // Six runs pass through a ring of four, so this one is overwritten and its text must then
        // read as empty.
        var first = runs[0];
        log.Warning("00");
        log.Warning("00");
        log.Info("00");
        log.Error(Long);
        log.Error(Long);
        // Equal to the long line as far as a slot holds, then different: a run of its own.
        log.Error(Long[..^1] + "生");
        // The slice of 32 characters ends right after the seconds and so equals the next line: one
        // run, count 2.
        log.Write(LogLevel.Info, "ThemeCheck | 12/24/2026 09:15:30 and more".AsSpan(0, 32));
        log.Info("ThemeCheck | 12/24/2026 09:15:30");

        Assert.Equal(
            [(LogLevel.Info, "00", 1), (LogLevel.Error, Long, 2), (LogLevel.Error, Long[..^1] + "生", 1),
             (LogLevel.Info, "ThemeCheck | 12/24/2026 09:15:30", 2)],
            Shown(runs));
        Assert.Equal("", runs.Text(first));
    }

    [Fact]
    public void Lines_formatted_in_place_reach_the_console_and_the_viewer_without_allocating()
    {
        var runs = new LogRunSink(LogViewer.CAPACITY);
        var console = new StringWriter();
        var log = new Log();
        log.AddSink(runs);
        log.AddSink(new RepeatCollapsingLogSink(console, () => 0));
        Span<char> line = stackalloc char[64];
        // The span is a parameter because a local function cannot capture a span local.
        void Lines(int from, int count, Span<char> line)
        {
            for (int i = from; i < from + count; i++)
            {
                i.TryFormat(line, out int n);
                log.Write(LogLevel.Warning, line[..n]);
            }
        }
        // Fills the ring twice beforehand, so that one-time allocations fall outside the
        // measurement.
        Lines(0, 2 * LogViewer.CAPACITY, line);
        console.GetStringBuilder().Clear();
        console.GetStringBuilder().EnsureCapacity(64 * LogViewer.CAPACITY);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Lines(2 * LogViewer.CAPACITY, LogViewer.CAPACITY, line);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(Enumerable.Range(2 * LogViewer.CAPACITY, LogViewer.CAPACITY).Select(i => "warning\t" + i),
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(Enumerable.Range(2 * LogViewer.CAPACITY, LogViewer.CAPACITY).Select(i => i.ToString()),
            Enumerable.Range(0, runs.Count).Select(i => runs.Text(runs[i])));
    }
}
