/*
 * Checks that SampleRing gives frames back in the order they went in, within a fixed capacity.
 * Each test builds a ring of 8 frames with 2 values each, appends numbered frames, and compares
 * what Read returns and Count reports. Frame f is the pair f, -f, so a lost, repeated or shifted
 * value shows up in the comparison.
 */
using Engine.Raylib;

namespace App.Tests;

public class SampleRingTests
{
    private static float[] Frames(int from, int count) =>
        Enumerable.Range(from, count).SelectMany(f => new[] { f, -f }).Select(v => (float)v).ToArray();

    [Fact]
    public void Frames_come_out_in_order_across_the_wrap()
    {
        var ring = new SampleRing(8, 2);
        var chunk = new float[5 * 2];
        ring.Append(Frames(0, 6));
        Assert.Equal(5, ring.Read(chunk));
        Assert.Equal(Frames(0, 5), chunk);
        // One frame was left, so seven now wait; twelve appended in all exceed the eight slots.
        ring.Append(Frames(6, 6));
        Assert.Equal(5, ring.Read(chunk));
        Assert.Equal(Frames(5, 5), chunk);
        Assert.Equal(2, ring.Count);
        Assert.Equal(2, ring.Read(chunk));
        Assert.Equal(Frames(10, 2), chunk[..4]);
        Assert.Equal(0, ring.Count);
    }

    [Theory]
    [InlineData(5, 6, 3)]
    [InlineData(0, 20, 12)]
    public void A_device_that_falls_behind_loses_the_oldest_frames(int first, int second, int oldestKept)
    {
        var ring = new SampleRing(8, 2);
        ring.Append(Frames(0, first));
        ring.Append(Frames(first, second));
        // For 0 then 20 frames, the last 8 of 0 to 19 start at 12; for 5 then 6, 11 - 8 = 3.
        Assert.Equal(8, ring.Count);
        var all = new float[8 * 2];
        Assert.Equal(8, ring.Read(all));
        Assert.Equal(Frames(oldestKept, 8), all);
    }

    [Fact]
    public void Discarding_drops_the_oldest_frames_and_never_more_than_are_waiting()
    {
        var ring = new SampleRing(8, 2);
        ring.Append(Frames(0, 6));
        ring.Discard(4);
        var rest = new float[8 * 2];
        Assert.Equal(2, ring.Read(rest));
        Assert.Equal(Frames(4, 2), rest[..4]);
        ring.Append(Frames(6, 3));
        ring.Discard(10);
        Assert.Equal(0, ring.Count);
        ring.Append(Frames(9, 7));
        Assert.Equal(7, ring.Read(rest));
        Assert.Equal(Frames(9, 7), rest[..14]);
    }
}
