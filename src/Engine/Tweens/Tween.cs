namespace Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutCubic, InOutCubic }

/// <summary>
/// A float tweened from a start to an end value over a duration of scaled time, after an optional delay.
/// The default easing is <see cref="Ease.OutQuad"/>. The setter is called once per frame while it runs, and the last
/// call writes the end value exactly.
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
    public Ease Easing { get; private set; } = Ease.OutQuad;
    internal Action<float> Setter { get; }
    internal Action? Completed { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Easing = ease; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    /// <summary>Stops the tween where it is; no further setter or completion call.</summary>
    public void Kill() => IsActive = false;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
        _ => t,
    };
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
            float value = done ? t.To : t.From + (t.To - t.From) * Tween.Evaluate(t.Easing, running / t.Duration);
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
