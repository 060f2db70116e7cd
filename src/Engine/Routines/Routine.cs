using System.Collections;

namespace Engine;

/// <summary>A frame-driven routine: an iterator the world advances once per frame after Update.</summary>
/// <remarks>
/// What a routine may yield: null (wait one frame), <see cref="WaitSeconds"/> (scaled time; one instance can be reused),
/// <see cref="WaitUntil"/>, another routine's iterator (runs nested) or a <see cref="Routine"/> (waits for it to end).
/// </remarks>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal double ResumeAt = double.NegativeInfinity;
    /// <summary>A routine that yielded during a frame resumes at the earliest in the next one.</summary>
    internal int ResumeFrame;
    internal Func<bool>? Until;
    internal Routine? Awaited;
    /// <summary>In the runner's list: running, or ended and not yet dropped by the runner.</summary>
    internal bool Listed;

    public Component Owner { get; }
    public string? Name { get; private set; }
    public bool IsRunning { get; internal set; }

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Begin(body, name);
    }

    /// <summary>The state of a routine just made with this body.</summary>
    internal void Begin(IEnumerator body, string? name)
    {
        Name = name;
        Frames.Clear();
        Frames.Push(body);
        ResumeAt = double.NegativeInfinity;
        ResumeFrame = 0;
        Until = null;
        Awaited = null;
        IsRunning = true;
    }
}

/// <summary>Waits this many seconds of scaled time. Holds no state, so one instance serves any number of waits.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
