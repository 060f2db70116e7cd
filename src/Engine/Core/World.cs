using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// One running engine: its objects, services and systems, and the frame loop. Everything here runs on the thread that
/// calls <see cref="Step"/>; other threads hand work over with <see cref="Post"/>.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? _current;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<WorldSystem> _systems = new();

    /// <summary>The world of this thread: the last one created or stepped on it.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world on this thread.");
    public static bool HasCurrent => _current != null;

    public Time Time { get; } = new();
    public Log Log { get; } = new();
    public SharedRandom Random { get; }
    public Settings Settings { get; }
    public ResourceStore Resources { get; }
    public Input Input { get; } = new();
    public Display Display { get; } = new();
    public RenderTexturePool RenderTextures { get; } = new();
    public TweenRunner Tweens { get; } = new();
    public FrameTasks Tasks { get; }
    public Audio.AudioMixer Audio { get; }
    public Net.Downloads Downloads { get; }
    public Audio.IMicrophone Microphone { get; set; }
    internal RoutineRunner Routines { get; }
    internal TimedCallRunner TimedCalls { get; }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _current = this;
        Random = new SharedRandom(options.Seed);
        Settings = new Settings(options.SettingsFolder, Log);
        Resources = new ResourceStore(this, options.AssetRoots);
        Tasks = new FrameTasks(this);
        Routines = new RoutineRunner(this);
        TimedCalls = new TimedCallRunner(this);
        Audio = AddSystem(new Audio.AudioMixer());
        Downloads = AddSystem(new Net.Downloads());
        Microphone = new Audio.NullMicrophone(Log);
        MediaLoaders.Register(Resources, Log);
        AvatarAssets.Register(this);
    }

    public void MakeCurrent() => _current = this;

    /// <summary>Queues work from any thread; it runs on the frame thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        int at = _systems.FindLastIndex(s => s.Phase <= system.Phase) + 1;
        _systems.Insert(at, system);
        system.Attached();
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>One frame, every pass in order.</summary>
    public void Step(float unscaledDeltaTime)
    {
        _current = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Tasks.Context);
        try
        {
            Time.BeginFrame(unscaledDeltaTime);
            Input.BeginFrame();
            RunSystems(SystemPhase.Input);
            while (_posted.TryDequeue(out var call)) Guard(call, "posted call");

            RunPendingStarts();
            for (int steps = Time.FixedStepsDue(); steps > 0; steps--)
            {
                Time.BeginFixedStep();
                RunPass(_fixedUpdaters, static c => c.CallFixedUpdate());
            }
            Time.EndFixedSteps();
            RunPass(_updaters, static c => c.CallUpdate());
            Routines.Advance();
            Tasks.Advance();
            Tweens.Advance(Time.deltaTime);
            TimedCalls.Advance();

            RunSystems(SystemPhase.Animation);
            RunPass(_lateUpdaters, static c => c.CallLateUpdate());
            RunSystems(SystemPhase.Audio);
            RunSystems(SystemPhase.Render);

            ApplyDestroys();
            ApplySceneLoad();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>The GUI pass; the render phase calls it at the point where immediate-mode controls are drawn.</summary>
    public void RunGuiPass() => RunPass(_guiComponents, static c => c.CallOnGUI());

    private void RunSystems(SystemPhase phase)
    {
        foreach (var s in _systems)
        {
            if (s.Phase != phase) continue;
            try { s.Run(); }
            catch (Exception e) { Log.Error(s.GetType().Name + ": " + e); }
        }
    }

    private void RunPass(ComponentList list, Action<Component> call)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null || !c.Started || c.PendingDestroy) continue;
            try { call(c); }
            catch (Exception e) { ReportException(e, c); }
        }
        list.Compact();
    }

    private void RunPendingStarts()
    {
        // Components enabled while starts run get their Start in the same pass.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            if (c.Started || !c.Registered || c.PendingDestroy) continue;
            c.Started = true;
            try { c.CallStart(); }
            catch (Exception e) { ReportException(e, c); }
        }
        _pendingStarts.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    internal void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error(what + ": " + e); }
    }

    internal void ReportException(Exception e, Component? c) =>
        Log.Error((c is null ? "" : c.GetType().Name + " on " + c.gameObject.name + ": ") + e);
}

public sealed class WorldOptions
{
    public int? Seed { get; init; }
    /// <summary>Folder of the settings file; null keeps settings in memory.</summary>
    public string? SettingsFolder { get; init; }
    /// <summary>Asset folders searched in order.</summary>
    public IReadOnlyList<string> AssetRoots { get; init; } = [];
}
