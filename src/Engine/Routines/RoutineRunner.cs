/*
 * Runs iterators as routines: Start and Restart hand a routine to Run, which adds it to its
 * owner's list and to _running and steps it to its first wait. Advance later steps the routines
 * that IsDue lets through. Step moves the top iterator of the routine's stack and stores what it
 * yields as a wait on the routine, which IsDue reads. Stop only marks a routine ended and takes it
 * off its owner's list; Advance drops it from _running after its pass.
 */
using System.Collections;

namespace Engine;

/// <summary>Advances every running routine once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner(World world)
{
    /// <summary>Room for the blinks and loads of many avatars at once: the busiest moment of a run does not grow it.</summary>
    private readonly List<Routine> _running = new(64);
    private bool _removed;

    public Routine Start(Component owner, IEnumerator body, string? name) => Run(new Routine(owner, body, name));

    /// <summary>
    /// Starts the body as <see cref="Start"/> does, on the routine object given when it is one of the owner's that has
    /// ended and been dropped from the list; otherwise on a new one.
    /// </summary>
    public Routine Restart(Routine? ended, Component owner, IEnumerator body, string? name)
    {
        // A routine still listed is not reused: Run would add it to _running a second time and it
        // could be stepped twice in a frame.
        if (ended is null || !ReferenceEquals(ended.Owner, owner) || ended.IsRunning || ended.Listed) return Start(owner, body, name);
        ended.Begin(body, name);
        return Run(ended);
    }

    private Routine Run(Routine routine)
    {
        var owner = routine.Owner;
        if (!owner.gameObject.activeInHierarchy || owner.PendingDestroy || owner.IsDestroyed)
        {
            world.Log.Warning("Routine " + (routine.Name ?? "") + " not started: " + owner.gameObject.name + " is inactive");
            routine.IsRunning = false;
            return routine;
        }
        owner.Routines.Add(routine);
        _running.Add(routine);
        routine.Listed = true;
        // The first step runs before the caller gets the routine, so a body without a wait has
        // already ended on return.
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        routine.Owner.Routines.Remove(routine);
        _removed = true;
    }

    public void Stop(Component owner, string name)
    {
        // Backwards, because Stop removes the entry from the list being walked.
        for (int i = owner.Routines.Count - 1; i >= 0; i--)
            if (owner.Routines[i].Name == name) Stop(owner.Routines[i]);
    }

    public void StopAll(Component owner)
    {
        for (int i = owner.Routines.Count - 1; i >= 0; i--) Stop(owner.Routines[i]);
    }

    public void Advance()
    {
        // Routines started during the pass are appended beyond this count; they have already had
        // their first step. Nothing is removed until the loop ends, so the indexes hold.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && IsDue(r)) Step(r);
        }
        if (_removed)
        {
            _running.RemoveAll(static r =>
            {
                if (r.IsRunning) return false;
                r.Listed = false;
                return true;
            });
            _removed = false;
        }
    }

    private bool IsDue(Routine r)
    {
        if (r.Awaited is { } other) { if (other.IsRunning) return false; r.Awaited = null; }
        if (r.Until is { } until)
        {
            bool met;
            try { met = until(); }
            catch (Exception e) { world.ReportException(e, r.Owner); Stop(r); return false; }
            if (!met) return false;
            r.Until = null;
        }
        // Both must hold: a wait of 0 seconds yielded in frame 10 has its time at once but resumes
        // in frame 11.
        return world.Time.frameCount >= r.ResumeFrame && world.Time.timeAsDouble >= r.ResumeAt;
    }

    /// <summary>Runs the routine to its next wait.</summary>
    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { world.ReportException(e, r.Owner); Stop(r); return; }
            // A finished nested iterator hands back to the one that yielded it within the same
            // frame.
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { Stop(r); return; }
                continue;
            }
            r.ResumeFrame = world.Time.frameCount + 1;
            switch (top.Current)
            {
                case null: r.ResumeAt = double.NegativeInfinity; return;
                case WaitSeconds w: r.ResumeAt = world.Time.timeAsDouble + w.Seconds; return;
                // Frame 0 lets IsDue test the condition at once: if it already holds, the routine
                // goes on without losing a frame.
                case WaitUntil u: r.Until = u.Condition; r.ResumeAt = double.NegativeInfinity; r.ResumeFrame = 0; if (IsDue(r)) continue; return;
                case Routine other: r.Awaited = other; r.ResumeAt = double.NegativeInfinity; return;
                case IEnumerator nested: r.Frames.Push(nested); continue;
                default: r.ResumeAt = double.NegativeInfinity; return;
            }
        }
    }
}
