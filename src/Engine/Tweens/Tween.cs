namespace Engine;

/// <summary>
/// A float tweened from a start to an end value over a duration of scaled time, after an optional delay.
/// The easing is out-quadratic (fast start, gentle arrival). The setter is called once per frame while it runs, and
/// the last call writes the end value exactly.
/// </summary>
public sealed class Tween
{
    internal float Elapsed;

    internal Tween(float from, float to, float duration, Action<float> setter)
    {
        From = from; To = to; Duration = duration; Setter = setter;
    }

    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    internal Action<float> Setter { get; }
    internal Action? Completed { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    /// <summary>Stops the tween where it is; no further setter or completion call.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Out-quadratic easing of t in 0..1.</summary>
    public static float Ease(float t) => t * (2 - t);
}

/// <summary>Advances every tween once per frame, after routines and async continuations.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public Tween To(float from, float to, float duration, Action<float> setter)
    {
        var t = new Tween(from, to, duration, setter);
        _tweens.Add(t);
        return t;
    }

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    internal void Advance(float deltaTime)
    {
        int count = _tweens.Count;
        bool finished = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) { finished = true; continue; }
            t.Elapsed += deltaTime;
            float running = t.Elapsed - t.Delay;
            if (running < 0) continue;
            // Reaching the duration within float rounding counts as the end, so the end value is written exactly.
            bool done = t.Duration <= 0 || running >= t.Duration - 1e-5f;
            float value = done ? t.To : t.From + (t.To - t.From) * Tween.Ease(running / t.Duration);
            try { t.Setter(value); }
            catch (Exception e) { World.Current.ReportException(e, null); t.IsActive = false; }
            if (done && t.IsActive)
            {
                t.IsActive = false;
                t.IsComplete = true;
                finished = true;
                try { t.Completed?.Invoke(); }
                catch (Exception e) { World.Current.ReportException(e, null); }
            }
        }
        if (finished) _tweens.RemoveAll(static t => !t.IsActive);
    }
}
