namespace Engine;

/// <summary>Frame timing of one world. Scaled time drives gameplay waits; unscaled time drives sound and the wall clock.</summary>
public sealed class Time
{
    private double _time, _unscaledTime, _fixedTime;
    private DateTime? _clockBase;
    private double _clockBaseUnscaled;

    private float _deltaTime;
    private bool _inFixedStep;

    /// <summary>Scaled time since start; inside a fixed step, the time of that step.</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble => _inFixedStep ? _fixedTime : _time;
    public float unscaledTime => (float)_unscaledTime;
    /// <summary>Scaled length of this frame; inside a fixed step, the fixed step's length.</summary>
    public float deltaTime => _inFixedStep ? fixedDeltaTime : _deltaTime;
    public float unscaledDeltaTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float fixedTime => (float)_fixedTime;
    public float timeScale { get; set; } = 1f;
    public int frameCount { get; private set; }
    /// <summary>-1 means as fast as the loop allows; the window loop reads it.</summary>
    public int targetFrameRate { get; set; } = -1;
    /// <summary>Longest frame delta accepted; longer frames are clamped so waits do not jump.</summary>
    public float maximumDeltaTime { get; set; } = 0.3333333f;
    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int maximumFixedStepsPerFrame { get; set; } = 10;

    /// <summary>Local wall clock. Follows the machine's clock unless set, then advances with unscaled time.</summary>
    public DateTime LocalNow => _clockBase is { } b ? b.AddSeconds(_unscaledTime - _clockBaseUnscaled) : DateTime.Now;

    /// <summary>UTC wall clock, consistent with <see cref="LocalNow"/> when the clock is set.</summary>
    public DateTime UtcNow => _clockBase is { } b
        ? DateTime.SpecifyKind(b.AddSeconds(_unscaledTime - _clockBaseUnscaled), DateTimeKind.Unspecified).Add(-TimeZoneInfo.Local.GetUtcOffset(b)).ToUniversalTime()
        : DateTime.UtcNow;

    public void SetLocalClock(DateTime local)
    {
        _clockBase = DateTime.SpecifyKind(local, DateTimeKind.Local);
        _clockBaseUnscaled = _unscaledTime;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        _deltaTime = unscaledDelta * timeScale;
        _unscaledTime += unscaledDelta;
        _time += _deltaTime;
    }

    /// <summary>Number of fixed steps due this frame. A backlog beyond the per-frame bound is dropped.</summary>
    internal int FixedStepsDue()
    {
        int steps = 0;
        double at = _fixedTime;
        while (at + fixedDeltaTime <= _time + 1e-9)
        {
            at += fixedDeltaTime;
            if (++steps == maximumFixedStepsPerFrame)
            {
                if (at + fixedDeltaTime <= _time) _fixedTime = _time - steps * (double)fixedDeltaTime;
                break;
            }
        }
        return steps;
    }

    /// <summary>Enters the next fixed step: time and deltaTime read as the step's until <see cref="EndFixedSteps"/>.</summary>
    internal void BeginFixedStep()
    {
        _fixedTime += fixedDeltaTime;
        _inFixedStep = true;
    }

    internal void EndFixedSteps() => _inFixedStep = false;
}
