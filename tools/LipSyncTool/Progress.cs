using System.Diagnostics;
using Spectre.Console;

namespace LipSyncTool;

/// <summary>
/// Progress of long work in stages: done / total, elapsed time and the item being worked on. On a terminal a live
/// Spectre.Console line on standard error; otherwise a plain line at most every ten seconds and at the end of a stage,
/// so logs of CI and pipes stay short. Safe to advance from several threads.
/// </summary>
sealed class Progress : IDisposable
{
    static readonly TimeSpan PlainInterval = TimeSpan.FromSeconds(10);

    readonly TextWriter _plain;
    readonly IAnsiConsole? _console;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly object _gate = new();
    string _stage = "";
    int _done, _total;
    string _current = "";
    TimeSpan _lastLine;
    Task? _live;
    TaskCompletionSource? _stop;

    Progress(TextWriter plain, IAnsiConsole? console)
    {
        _plain = plain;
        _console = console;
    }

    /// <summary>Live progress on standard error when it is a terminal, plain lines on it otherwise.</summary>
    public static Progress ForStandardError()
    {
        bool terminal = !Console.IsErrorRedirected;
        var console = terminal ? AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) }) : null;
        return new Progress(Console.Error, console);
    }

    /// <summary>Plain lines only, into <paramref name="writer"/>.</summary>
    public static Progress Plain(TextWriter writer) => new(writer, null);

    public void Stage(string name, int total)
    {
        Finish();
        lock (_gate) { _stage = name; _total = total; _done = 0; _current = ""; _lastLine = _clock.Elapsed; }
        if (_console is null) return;
        _stop = new TaskCompletionSource();
        var stop = _stop.Task;
        _live = _console.Progress().AutoClear(false).HideCompleted(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
            .StartAsync(async ctx =>
            {
                var task = ctx.AddTask(Markup.Escape(name), maxValue: Math.Max(1, total));
                while (!stop.IsCompleted)
                {
                    Refresh(task);
                    await Task.WhenAny(stop, Task.Delay(200));
                }
                Refresh(task);
            });
    }

    void Refresh(ProgressTask task)
    {
        lock (_gate)
        {
            task.Value = _done;
            task.Description = Markup.Escape($"{_stage} {_done}/{_total} {_current}");
        }
    }

    public void Advance(string current)
    {
        string? line = null;
        lock (_gate)
        {
            _done++;
            _current = current;
            if (_console is null && (_clock.Elapsed - _lastLine >= PlainInterval || _done == _total))
            {
                _lastLine = _clock.Elapsed;
                line = $"{_stage}: {_done}/{_total}, {_clock.Elapsed:hh\\:mm\\:ss} elapsed, {current}";
            }
        }
        if (line is not null) lock (_plain) _plain.WriteLine(line);
    }

    /// <summary>A line of its own after the progress so far (a summary or a warning).</summary>
    public void Note(string text)
    {
        Finish();
        lock (_plain) _plain.WriteLine(text);
    }

    /// <summary>Ends the live line of the current stage, so other output can follow it.</summary>
    public void Finish()
    {
        if (_live is null) return;
        _stop!.TrySetResult();
        _live.Wait();
        _live = null;
    }

    public void Dispose() => Finish();
}
