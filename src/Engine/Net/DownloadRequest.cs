namespace Engine.Net;

/// <summary>
/// A local file read and decoded off the frame thread. It completes on the frame thread at the start of a later
/// frame; `await request` resumes in that frame's task phase, and routines can poll <see cref="isDone"/>.
/// </summary>
public abstract class DownloadRequest : FrameOperation
{
    private readonly Task _work;

    private protected DownloadRequest(FrameTasks tasks, string url, int frame, Action<DownloadRequest> load)
        : base(tasks)
    {
        this.url = url;
        RequestedFrame = frame;
        // A thread of its own rather than the pool: a busy pool would hold the read back past the frame's wait.
        _work = Task.Factory.StartNew(() => Guarded(load), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public string url { get; }
    public bool isDone => IsCompleted;
    public DownloadResult result { get; private set; } = DownloadResult.InProgress;

    /// <summary>Null on success, otherwise what went wrong.</summary>
    public string? error { get; private set; }

    internal int RequestedFrame { get; }
    internal bool WorkFinished => _work.IsCompleted;

    /// <summary>Set by the worker; read on the frame thread once the work has finished.</summary>
    private protected DownloadResult PendingResult { get; set; }
    private protected string? PendingError { get; set; }

    /// <summary>True once the work has finished, waiting at most <paramref name="limit"/> for it.</summary>
    internal bool WaitForWork(TimeSpan limit) => _work.Wait(limit);

    /// <summary>Frame thread: publishes the outcome and resumes whoever awaits the request.</summary>
    internal void Complete()
    {
        if (PendingResult == DownloadResult.Success)
        {
            try
            {
                PublishAsset();
            }
            catch (Exception e)
            {
                Fail(DownloadResult.DataProcessingError, Describe(e));
            }
        }
        result = PendingResult;
        error = PendingResult == DownloadResult.Success ? null : PendingError;
        Finish(canceled: false);
    }

    private protected void Fail(DownloadResult kind, string message)
    {
        PendingResult = kind;
        PendingError = message;
    }

    /// <summary>Frame thread: turns the decoded data into the request's asset.</summary>
    private protected abstract void PublishAsset();

    /// <summary>Whatever a read or decode throws, out of memory included, ends this request only.</summary>
    private void Guarded(Action<DownloadRequest> load)
    {
        try
        {
            load(this);
        }
        catch (Exception e)
        {
            Fail(DownloadResult.DataProcessingError, Describe(e));
        }
    }

    private string Describe(Exception e) => e.GetType().Name + ": " + e.Message + ": " + LocalFileReader.ToPath(url);
}
