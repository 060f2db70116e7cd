namespace Engine;

/// <summary>
/// A float tweened from a start to an end value over a duration of scaled time, after an optional delay.
/// The easing is out-quadratic (fast start, gentle arrival). The setter is called once per frame while it runs, and
/// the last call writes the end value exactly.
/// </summary>
public sealed class Tween
{
    internal float Elapsed;
    /// <summary>In its runner's list: running, or ended or killed and not yet dropped by the runner.</summary>
    internal bool Listed;

    internal Tween(TweenRunner? runner, Action<float> setter)
    {
        Runner = runner;
        Setter = setter;
    }

    internal TweenRunner? Runner { get; }
    public float From { get; private set; }
    public float To { get; private set; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    internal Action<float> Setter { get; }
    internal Action? Completed { get; private set; }
    public bool IsActive { get; internal set; }
    public bool IsComplete { get; internal set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    /// <summary>Stops the tween where it is; no further setter or completion call.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Out-quadratic easing of t in 0..1.</summary>
    public static float Ease(float t) => t * (2 - t);

    /// <summary>Back to the state of a tween just made: no delay, no completion call, not yet stepped.</summary>
    internal void Begin(float from, float to, float duration)
    {
        From = from; To = to; Duration = duration;
        Delay = 0;
        Completed = null;
        Elapsed = 0;
        IsActive = true;
        IsComplete = false;
    }
}

/// <summary>Advances every tween once per frame, after routines and async continuations, in the order they were started.</summary>
public sealed class TweenRunner
{
    /// <summary>Room for the smiles and fades of many avatars at once: the busiest moment of a run does not grow it.</summary>
    private readonly List<Tween> _tweens = new(64);
    /// <summary>Holds the place of a restarted tween that was still listed, so the order of the others stays.</summary>
    private readonly Tween _vacant = new(null, static _ => { });
    private bool _vacated;

    public Tween To(float from, float to, float duration, Action<float> setter)
    {
        var t = new Tween(this, setter);
        Begin(t, from, to, duration);
        return t;
    }

    /// <summary>A tween that waits for <see cref="Restart"/> to run it: made ahead, a behaviour's first run allocates nothing either.</summary>
    public Tween Prepare(Action<float> setter) => new(this, setter);

    /// <summary>
    /// Runs a tween of this runner again from the start with new ends, on the same object: the same as killing it and
    /// starting a fresh one with its setter (no delay, no completion call, stepped after every tween started before).
    /// A behaviour that tweens one value again and again then allocates nothing.
    /// </summary>
    public Tween Restart(Tween tween, float from, float to, float duration)
    {
        if (tween.Runner != this) throw new ArgumentException("the tween belongs to another world", nameof(tween));
        if (tween.Listed)
        {
            _tweens[_tweens.IndexOf(tween)] = _vacant;
            _vacated = true;
        }
        Begin(tween, from, to, duration);
        return tween;
    }

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    private void Begin(Tween t, float from, float to, float duration)
    {
        t.Begin(from, to, duration);
        t.Listed = true;
        _tweens.Add(t);
    }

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
        if (finished || _vacated)
        {
            _tweens.RemoveAll(static t =>
            {
                if (t.IsActive) return false;
                t.Listed = false;
                return true;
            });
            _vacated = false;
        }
    }
}
