namespace Engine;

/// <summary>Where in the frame a system runs (see <see cref="World.Step"/>).</summary>
public enum SystemPhase
{
    /// <summary>Start of the frame, before any component runs: input, finished downloads.</summary>
    Input,
    /// <summary>After Update and the timers, before LateUpdate: animation sampling.</summary>
    Animation,
    /// <summary>After LateUpdate: the mixer advances by the frame's unscaled time.</summary>
    Audio,
    /// <summary>Drawing, with the GUI pass. Runs last, before deferred destroys.</summary>
    Render,
}

/// <summary>An engine subsystem the world calls once per frame in its phase.</summary>
public abstract class WorldSystem
{
    public abstract SystemPhase Phase { get; }
    public World World { get; internal set; } = null!;
    public abstract void Run();
    /// <summary>Called when the system is added, with World already set.</summary>
    protected internal virtual void Attached() { }
}
