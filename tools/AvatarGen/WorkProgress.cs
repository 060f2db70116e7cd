/*
 * Runs a list of actions one after another and reports the count on standard error, leaving
 * standard output free. Run picks the live or the plain display once, before the first step. An
 * exception from a step ends the run, and the remaining steps are not started.
 */
using System.Diagnostics;
using Spectre.Console;

namespace AvatarGen;

/// <summary>
/// Runs named steps in order and shows how far they are: a live bar on a terminal, a plain line every few seconds
/// (and at the end) when standard error goes to a file or pipe.
/// </summary>
static class WorkProgress
{
    public static void Run(string title, IReadOnlyList<(string what, Action work)> steps)
    {
        if (Console.IsErrorRedirected) RunPlain(title, steps);
        else RunLive(title, steps);
    }

    static void RunLive(string title, IReadOnlyList<(string what, Action work)> steps)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new CountColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(title, maxValue: steps.Count);
                foreach (var (what, work) in steps)
                {
                    // The description is read as markup, so a square bracket in a step's name
                    // would otherwise be taken for a tag.
                    task.Description = Markup.Escape(title + ": " + what);
                    work();
                    task.Increment(1);
                }
                task.Description = Markup.Escape(title);
            });
    }

    static void RunPlain(string title, IReadOnlyList<(string what, Action work)> steps)
    {
        var clock = Stopwatch.StartNew();
        var lastLine = TimeSpan.Zero;
        for (int i = 0; i < steps.Count; i++)
        {
            // The clock is looked at only between steps, so a long step prints nothing while it
            // runs. Steps of 2 s give lines at about 0, 6 and 12 s.
            if (i == 0 || clock.Elapsed - lastLine >= TimeSpan.FromSeconds(5))
            {
                Console.Error.WriteLine($"{title}: {i}/{steps.Count}, {clock.Elapsed.TotalSeconds:0.0} s, {steps[i].what}");
                lastLine = clock.Elapsed;
            }
            steps[i].work();
        }
        Console.Error.WriteLine($"{title}: {steps.Count}/{steps.Count}, {clock.Elapsed.TotalSeconds:0.0} s, done");
    }

    sealed class CountColumn : ProgressColumn
    {
        public override Spectre.Console.Rendering.IRenderable Render(Spectre.Console.Rendering.RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
            new Text($"{task.Value:0}/{task.MaxValue:0}");
    }
}
