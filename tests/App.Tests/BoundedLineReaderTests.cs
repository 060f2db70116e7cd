/*
 * Pins down how BoundedLineReader cuts a byte stream into HostLine values under a length limit.
 * The table test feeds small inputs through TrickleStream, which shortens each read, and ReadAll
 * collects the results. The last test sends one huge line from EndlessLine through LineReader.Pump
 * and looks at the queue, the log and the memory allocated on the way.
 */
using System.Text;
using App.Hosts;
using Engine;

namespace App.Tests;

public class BoundedLineReaderTests
{
    /// <summary>Hands out at most a few bytes per read, as a socket may, so lines and marks span reads.</summary>
    private sealed class TrickleStream(byte[] data, int step) : MemoryStream(data)
    {
        /// <summary>
        /// With a step of 1, the three-byte mark, a "\r\n" pair and a multi-byte character are all
        /// split across reads.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, step));
    }

    private static List<HostLine> ReadAll(byte[] input, int step, int limit)
    {
        var reader = new BoundedLineReader(new TrickleStream(input, step), limit);
        // A skipped line still arrives as a HostLine, with null text and its length, so it does
        // not end the loop; only a null result does.
        var lines = new List<HostLine>();
        while (reader.Next() is { } line) lines.Add(line);
        return lines;
    }

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// ReadAll runs these with a limit of 10: ten digits pass, eleven give null text and the length
    /// 11. The first row has 11 bytes including its mark and still passes, so a leading mark does
    /// not use up the limit. A mark inside a line stays in the text, and a last line without a line
    /// end still counts.
    /// </summary>
    public static TheoryData<byte[], HostLine[]> Inputs => new()
    {
        { [.. Bom, .. "Say\tLily\n"u8], [new("Say\tLily", 0)] },
        { "a\r\nb\n\nc"u8.ToArray(), [new("a", 0), new("b", 0), new("", 0), new("c", 0)] },
        { "0123456789\n"u8.ToArray(), [new("0123456789", 0)] },
        { "0123456789A\nnext\n"u8.ToArray(), [new(null, 11), new("next", 0)] },
        { [.. "x"u8, .. Bom, .. "\n"u8], [new("x\uFEFF", 0)] },
        { "老师好\n"u8.ToArray(), [new("老师好", 0)] },
        { Bom, [] },
        { [], [] },
    };

    [Theory, MemberData(nameof(Inputs))]
    public void Splits_lines_drops_a_leading_mark_and_skips_long_lines_whatever_the_read_sizes(byte[] input, HostLine[] expected)
    {
        // The largest step, 65536, hands over each of these inputs in one read.
        foreach (int step in new[] { 1, 2, 5, 1 << 16 })
            Assert.Equal(expected, ReadAll(input, step, limit: 10));
    }

    /// <summary>A stream of endless bytes without a line end, as a host that never ends its line.</summary>
    private sealed class EndlessLine(long length, byte[] tail) : Stream
    {
        private long _position;
        public long MostHeld { get; private set; }
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_position >= length + tail.Length) return 0;
            int n = 0;
            // One read may cross from filler to tail. With length 10, position 8 and count 4 it
            // returns two x and then tail[0] and tail[1]. The bytes are made on demand, so the
            // stream itself never holds the long line.
            while (n < count && _position < length) { buffer[offset + n++] = (byte)'x'; _position++; }
            while (n < count && _position >= length && _position < length + tail.Length) buffer[offset + n++] = tail[_position++ - length];
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_line_far_over_the_limit_gets_one_error_with_its_length_and_the_next_line_is_served()
    {
        long huge = 64L * 1024 * 1024;
        var queue = new ScriptQueue();
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        LineReader.Pump(new BoundedLineReader(new EndlessLine(huge, "\nSetHumanID\tLily\n"u8.ToArray())), queue, log);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(queue.TryTake(out var item));
        Assert.Equal(new BridgeCall("SetHumanID", "Lily"), item);
        var error = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, error.level);
        Assert.Contains(huge.ToString(), error.text);
        // A quarter is 16 MiB; collecting the 64 MiB line in memory would go well past it.
        Assert.True(allocated < huge / 4, "reading the long line allocated " + allocated + " bytes");
    }
}
