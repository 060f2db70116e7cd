namespace Engine;

/// <summary>Frame timing of one world. Scaled time drives gameplay waits; unscaled time drives sound and the wall clock.</summary>
public sealed class Time
{
    private double _time, _unscaledTime, _fixedTime;
    private DateTime? _clockBase;
    private double _clockBaseUnscaled;

    public float time => (float)_time;
    public double timeAsDouble => _time;
    public float unscaledTime => (float)_unscaledTime;
    public float deltaTime { get; private set; }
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
        deltaTime = unscaledDelta * timeScale;
        _unscaledTime += unscaledDelta;
        _time += deltaTime;
    }

    /// <summary>Number of fixed steps due this frame (the accumulator lives in fixed time).</summary>
    internal int FixedStepsDue()
    {
        int steps = 0;
        while (_fixedTime + fixedDeltaTime <= _time + 1e-9)
        {
            _fixedTime += fixedDeltaTime;
            if (++steps == maximumFixedStepsPerFrame)
            {
                if (_fixedTime + fixedDeltaTime <= _time) _fixedTime = _time;
                break;
            }
        }
        return steps;
    }
}
