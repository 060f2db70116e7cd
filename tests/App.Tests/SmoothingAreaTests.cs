/*
 * Checks that SmoothingArea turns requested boxes into rectangles that cover them without
 * overlapping. The theory passes boxes through Begin, Add and Emit, counts how often each pixel is
 * covered, then compares each pixel with the boxes: within Margin of one it must be covered once,
 * and beyond Margin plus Cell of all of them not at all. Pixels between those limits may go either
 * way. The other test checks that Begin forgets earlier requests.
 */
using Engine.Raylib;
using Raylib_cs;
using Xunit;

namespace App.Tests;

public class SmoothingAreaTests
{
    private const int Width = 540, Height = 1170;

    /// <summary>
    /// Each array holds boxes of four numbers: left, top, right and bottom, with y counted
    /// downwards.
    /// </summary>
    public static TheoryData<string, float[]> Requests => new()
    {
        { "one box", [100, 290, 420, 1170] },
        { "a head over a wider body", [200, 290, 340, 480, 110, 470, 430, 1170] },
        { "a panel inside another", [100, 300, 400, 900, 150, 400, 200, 450] },
        { "boxes apart", [10, 10, 30, 30, 500, 1100, 530, 1160] },
        { "reaching past every edge", [-50, -20, 600, 1300] },
        { "behind the camera", [float.MinValue, float.MinValue, float.MaxValue, float.MaxValue] },
        { "a sliver", [270.2f, 27.4f, 270.6f, 27.9f] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void CoversWhatWasAskedOnceAndNothingFarFromIt(string name, float[] boxes)
    {
        var area = new SmoothingArea();
        area.Begin(Width, Height);
        for (int i = 0; i < boxes.Length; i += 4) area.Add(boxes[i], boxes[i + 1], boxes[i + 2], boxes[i + 3]);
        var rects = new List<Rectangle>();
        area.Emit(rects);

        // One counter per pixel, row by row; a count above 1 means two rectangles overlap.
        var covered = new int[Width * Height];
        foreach (var r in rects)
        {
            // Must hold before the loops below, which use these coordinates to index the counters.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Width && r.Y + r.Height <= Height, name);
            // Whole cells counted from the bottom left, as GL numbers pixel rows.
            Assert.Equal(0, r.X % SmoothingArea.Cell);
            Assert.Equal(0, (Height - (r.Y + r.Height)) % SmoothingArea.Cell);
            for (int y = (int)r.Y; y < r.Y + r.Height; y++)
                for (int x = (int)r.X; x < r.X + r.Width; x++) covered[y * Width + x]++;
        }
        Assert.DoesNotContain(covered, c => c > 1);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Pixels are judged by their centres: the sliver from 270.2 to 270.6 by 27.4 to
                // 27.9 contains (270.5, 27.5), so pixel (270, 27) is asked for.
                float px = x + 0.5f, py = y + 0.5f;
                bool asked = false, near = false;
                for (int i = 0; i < boxes.Length; i += 4)
                {
                    asked |= px >= boxes[i] - SmoothingArea.Margin && px <= boxes[i + 2] + SmoothingArea.Margin &&
                             py >= boxes[i + 1] - SmoothingArea.Margin && py <= boxes[i + 3] + SmoothingArea.Margin;
                    float reach = SmoothingArea.Margin + SmoothingArea.Cell;
                    near |= px >= boxes[i] - reach && px <= boxes[i + 2] + reach &&
                            py >= boxes[i + 1] - reach && py <= boxes[i + 3] + reach;
                }
                if (asked) Assert.True(covered[y * Width + x] == 1, $"{name}: ({x}, {y}) asked but not covered");
                if (!near) Assert.True(covered[y * Width + x] == 0, $"{name}: ({x}, {y}) covered far from every box");
            }
    }

    [Fact]
    public void StartsEachFrameEmpty()
    {
        var area = new SmoothingArea();
        area.Begin(Width, Height);
        area.Add(0, 0, Width, Height);
        area.Begin(Width, Height);
        var rects = new List<Rectangle>();
        area.Emit(rects);
        Assert.Empty(rects);
    }
}
