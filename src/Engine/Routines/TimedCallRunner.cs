/*
 * Keeps repeating calls in one list and fires the due ones from Advance. Cancelling, or finding
 * the owner destroyed, only clears IsActive; the entry leaves the list after the loop, so actions
 * may add or cancel calls while it runs.
 */
namespace Engine;

/// <summary>A repeating call: first after a delay, then every interval, in scaled time.</summary>
public sealed class TimedCall
{
    internal double Due;
    internal TimedCall(Component owner, Action action, float interval) { Owner = owner; Action = action; Interval = interval; }
    public Component Owner { get; }
    public Action Action { get; }
    public float Interval { get; }
    public bool IsActive { get; internal set; } = true;
}

internal sealed class TimedCallRunner(World world)
{
    private readonly List<TimedCall> _calls = new();

    public TimedCall Add(Component owner, Action action, float delay, float interval)
    {
        var call = new TimedCall(owner, action, interval) { Due = world.Time.timeAsDouble + delay };
        _calls.Add(call);
        return call;
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == (object)owner) c.IsActive = false;
    }

    public void Advance()
    {
        double now = world.Time.timeAsDouble;
        int count = _calls.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (!c.IsActive || c.Owner.IsDestroyed) { removed = true; c.IsActive = false; continue; }
            if (!c.Owner.isActiveAndEnabled) continue;
            if (now + 1e-9 < c.Due) continue;
            // Steps from the due time rather than from now, so no drift builds up: due 1.0 with
            // interval 0.5 at time 2.1 fires and becomes 1.5, then fires once per Advance until it
            // passes the clock. An interval of zero or less never falls due again.
            c.Due = c.Interval > 0 ? c.Due + c.Interval : double.PositiveInfinity;
            try { c.Action(); }
            catch (Exception e) { world.ReportException(e, c.Owner); }
        }
        if (removed) _calls.RemoveAll(static c => !c.IsActive);
    }
}
