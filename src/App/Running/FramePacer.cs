using System.Diagnostics;

namespace App.Running;

/// <summary>
/// Holds the window to its target frame rate. Frames are due on a fixed beat; a late frame moves the beat rather than
/// rushing the next ones. It sleeps most of the wait and spins the last millisecond, which keeps the beat even where
/// the scheduler is coarse.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due;

    public void Wait(int framesPerSecond)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (framesPerSecond <= 0) { _due = now; return; }
        double period = 1.0 / framesPerSecond;
        _due = Math.Max(_due + period, now - period);
        double wait = _due - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (_clock.Elapsed.TotalSeconds < _due) Thread.SpinWait(64);
    }
}
