using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Where the present pass smooths edges: a grid of 8-pixel cells that requests mark, read back as rectangles of runs
/// of cells. It keeps the union of what was asked, so no pixel is smoothed twice and the empty space between boxes
/// (beside an avatar's head, between its arms) is left out. Cells count from the bottom left, where GL's pixel rows
/// start, so every rectangle covers whole 4×4 blocks of a software rasteriser.
/// </summary>
public sealed class SmoothingArea
{
    public const int Cell = 8;
    /// <summary>Pixels around a marked area that take part: the smoothing reads one pixel beyond the one it writes.</summary>
    public const int Margin = 3;

    private ulong[] _bits = [];
    private int _columns, _rows, _words, _width, _height;

    public void Begin(int width, int height)
    {
        _width = width;
        _height = height;
        _columns = (width + Cell - 1) / Cell;
        _rows = (height + Cell - 1) / Cell;
        _words = (_columns + 63) / 64;
        int needed = _rows * _words;
        if (_bits.Length < needed) _bits = new ulong[needed];
        else Array.Clear(_bits, 0, needed);
    }

    /// <summary>Marks the pixels from (x0, y0) to (x1, y1), top-left origin, with the margin around them; what lies
    /// outside the frame is dropped.</summary>
    public void Add(float x0, float y0, float x1, float y1)
    {
        x0 = Math.Clamp(x0 - Margin, 0, _width); x1 = Math.Clamp(x1 + Margin, 0, _width);
        y0 = Math.Clamp(y0 - Margin, 0, _height); y1 = Math.Clamp(y1 + Margin, 0, _height);
        if (!(x1 > x0 && y1 > y0)) return;
        int c0 = (int)(x0 / Cell), c1 = Math.Min(_columns - 1, (int)((x1 - 0.001f) / Cell));
        int r0 = (int)((_height - y1) / Cell), r1 = Math.Min(_rows - 1, (int)((_height - y0 - 0.001f) / Cell));
        for (int r = r0; r <= r1; r++)
        {
            int row = r * _words;
            for (int w = c0 >> 6; w <= c1 >> 6; w++)
            {
                int from = Math.Max(c0, w << 6) - (w << 6), to = Math.Min(c1, (w << 6) + 63) - (w << 6);
                ulong bits = (to == 63 ? ulong.MaxValue : (1UL << (to + 1)) - 1) & ~((1UL << from) - 1);
                _bits[row + w] |= bits;
            }
        }
    }

    /// <summary>The marked area as rectangles (top-left origin, within the frame): each run of marked cells in a row,
    /// grown upwards while the rows above hold the same run.</summary>
    public void Emit(List<Rectangle> into)
    {
        for (int r = 0; r < _rows; r++)
        {
            int c = 0;
            while (Next(r, ref c, out int end))
            {
                if (r > 0 && IsRun(r - 1, c, end)) { c = end; continue; }
                int top = r;
                while (top + 1 < _rows && IsRun(top + 1, c, end)) top++;
                float x0 = c * Cell, x1 = Math.Min(_width, end * Cell);
                float y1 = _height - r * Cell, y0 = Math.Max(0, _height - (top + 1) * Cell);
                into.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
                c = end;
            }
        }
    }

    private bool IsSet(int row, int column) => (_bits[row * _words + (column >> 6)] & (1UL << (column & 63))) != 0;

    /// <summary>Finds the next run of marked cells in a row from column <paramref name="c"/>; its end is exclusive.</summary>
    private bool Next(int row, ref int c, out int end)
    {
        while (c < _columns && !IsSet(row, c)) c++;
        end = c;
        while (end < _columns && IsSet(row, end)) end++;
        return end > c;
    }

    /// <summary>Whether the row holds exactly the run from <paramref name="c"/> to <paramref name="end"/>, unmarked on
    /// both sides.</summary>
    private bool IsRun(int row, int c, int end)
    {
        if (c > 0 && IsSet(row, c - 1)) return false;
        if (end < _columns && IsSet(row, end)) return false;
        for (int i = c; i < end; i++) if (!IsSet(row, i)) return false;
        return true;
    }
}
