using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Async work on the frame thread. Continuations posted to <see cref="Context"/> and the world's delays and operations
/// resume in the frame's task phase, right after routines.
/// </summary>
public sealed class FrameTasks
{
    private readonly World _world;
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    private readonly List<FrameDelay> _delays = new();

    internal FrameTasks(World world)
    {
        _world = world;
        Context = new FrameSynchronizationContext(this);
    }

    public SynchronizationContext Context { get; }

    /// <summary>Completes after this many milliseconds of scaled game time; a cancelled delay throws
    /// <see cref="OperationCanceledException"/> at its await, which <see cref="FrameTaskExtensions.Forget"/> swallows.</summary>
    public FrameDelay Delay(int milliseconds, CancellationToken token = default)
    {
        var delay = new FrameDelay(this, _world.Time.timeAsDouble, milliseconds);
        if (token.CanBeCanceled)
        {
            if (token.IsCancellationRequested) { delay.Cancel(); return delay; }
            delay.Registration = token.Register(static d => ((FrameDelay)d!).Cancel(), delay);
        }
        _delays.Add(delay);
        return delay;
    }

    /// <summary>Runs the callback in the next task phase.</summary>
    public void Schedule(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    internal void Enqueue(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    internal void Advance()
    {
        double now = _world.Time.timeAsDouble;
        for (int i = 0; i < _delays.Count; i++)
        {
            var d = _delays[i];
            if (!d.IsCompleted && (now - d.StartedAt) * 1000.0 + 1e-6 >= d.Milliseconds) d.Finish(canceled: false);
        }
        _delays.RemoveAll(static d => d.IsCompleted);
        // Continuations queued while draining run in the same phase; a bound keeps a self-feeding loop from hanging the frame.
        for (int n = 0; n < 100_000 && _queue.TryDequeue(out var item); n++)
        {
            try { item.callback(item.state); }
            catch (Exception e) { _world.ReportException(e, null); }
        }
    }

    private sealed class FrameSynchronizationContext(FrameTasks tasks) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => tasks.Enqueue(d, state);
        public override void Send(SendOrPostCallback d, object? state) => d(state);
        public override SynchronizationContext CreateCopy() => this;
    }
}

/// <summary>Something awaitable that completes on the frame thread in a task phase.</summary>
public abstract class FrameOperation : System.Runtime.CompilerServices.INotifyCompletion
{
    private readonly FrameTasks _tasks;
    private Action? _continuation;
    private bool _canceled;

    protected FrameOperation(FrameTasks tasks) => _tasks = tasks;

    public bool IsCompleted { get; private set; }
    public bool IsCanceled => _canceled;

    public FrameOperation GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        if (IsCompleted) _tasks.Schedule(continuation);
        else _continuation += continuation;
    }

    public void GetResult()
    {
        if (_canceled) throw new OperationCanceledException();
    }

    /// <summary>Marks the operation done; awaiting code resumes in the next task phase.</summary>
    protected internal void Finish(bool canceled)
    {
        if (IsCompleted) return;
        _canceled = canceled;
        IsCompleted = true;
        OnFinished();
        if (_continuation is { } c) { _continuation = null; _tasks.Schedule(c); }
    }

    protected virtual void OnFinished() { }
}

public sealed class FrameDelay : FrameOperation
{
    internal CancellationTokenRegistration Registration;
    internal FrameDelay(FrameTasks tasks, double startedAt, int milliseconds) : base(tasks) { StartedAt = startedAt; Milliseconds = milliseconds; }
    public double StartedAt { get; }
    public int Milliseconds { get; }
    internal void Cancel() => Finish(canceled: true);
    protected override void OnFinished() => Registration.Dispose();
}

public static class FrameTaskExtensions
{
    /// <summary>Fire and forget: cancellation ends silently, any other failure goes to the log. Captures no
    /// synchronisation context, so calling it outside a frame never ties the task to the caller's thread.</summary>
    public static void Forget(this Task task, Log? log = null)
    {
        log ??= World.HasCurrent ? World.Current.Log : null;
        if (task.IsCompleted) { Report(task, log); return; }
        task.ContinueWith(static (t, state) => Report(t, (Log?)state), log, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, Log? log)
    {
        if (task.Exception?.InnerException is { } e and not OperationCanceledException) log?.Error(e.ToString());
    }
}
