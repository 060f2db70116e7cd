using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App.Running;

/// <summary>
/// Reports the longest frame of each role switch (from the request until the loading blur has faded out), measured
/// from one frame's start to the next, which is what a viewer sees as a stall.
/// </summary>
public sealed class SwitchFrameWatch(Log log, Func<bool> loading)
{
    /// <summary>How long the blur takes to clear after the avatar is in place.</summary>
    public const double FadeSeconds = 0.6;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last = -1, _longest, _fadeEnd = -1;
    private int _frames;
    private bool _inSwitch;

    public void FrameStarted()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_inSwitch && _last >= 0)
        {
            _longest = Math.Max(_longest, now - _last);
            _frames++;
        }
        _last = now;

        if (loading())
        {
            if (!_inSwitch) { _inSwitch = true; _longest = 0; _frames = 0; }
            _fadeEnd = -1;
        }
        else if (_inSwitch)
        {
            if (_fadeEnd < 0) _fadeEnd = now + FadeSeconds;
            else if (now >= _fadeEnd)
            {
                _inSwitch = false;
                log.Info("longest frame of the role switch: " + (_longest * 1000).ToString("0.0", CultureInfo.InvariantCulture)
                         + " ms over " + _frames.ToString(CultureInfo.InvariantCulture) + " frames");
            }
        }
    }
}
