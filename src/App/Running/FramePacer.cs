using System.Diagnostics;

namespace App.Running;

/// <summary>
/// Holds the window to its target frame rate. Frames are due on a fixed beat; a late frame moves the beat rather than
/// rushing the next ones. The wait is slept in whole milliseconds (the finest sleep the runtime offers); only the last
/// <see cref="SpinLimit"/> seconds are spun, so waking up to a millisecond late is traded for a core left idle.
/// </summary>
public sealed class FramePacer
{
    public const double SpinLimit = 0.0002;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due;

    public void Wait(int framesPerSecond)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (framesPerSecond <= 0) { _due = now; return; }
        double period = 1.0 / framesPerSecond;
        _due = Math.Max(_due + period, now - period);
        for (double wait = _due - now; wait > SpinLimit; wait = _due - _clock.Elapsed.TotalSeconds)
            Thread.Sleep(Math.Max(1, (int)((wait - SpinLimit) * 1000)));
        while (_clock.Elapsed.TotalSeconds < _due) Thread.SpinWait(16);
    }
}
