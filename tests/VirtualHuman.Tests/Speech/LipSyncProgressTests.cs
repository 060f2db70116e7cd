/*
 * Checks the plain progress log, which holds one summary line per stage and the notes in the order
 * they were made.
 */
using LipSyncTool;

namespace VirtualHuman.Tests.Speech;

public class LipSyncProgressTests
{
    [Fact]
    public void Off_a_terminal_each_stage_ends_with_a_plain_line_of_done_total_elapsed_and_the_last_item()
    {
        var log = new StringWriter();
        using (var progress = Progress.Plain(log))
        {
            progress.Stage("espeak-ng", 3);
            // The three items finish in any order, so the pattern below accepts any digit for the
            // last one.
            Parallel.For(0, 3, i => progress.Advance($"file-{i}"));
            progress.Note("3 files");
            progress.Stage("mbrola", 2);
            progress.Advance("a");
            progress.Advance("b");
        }

        // Read only after the using block, when the last stage must have its line too.
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^espeak-ng: 3/3, \d\d:\d\d:\d\d elapsed, file-\d$", lines[0]);
        Assert.Equal("3 files", lines[1]);
        Assert.Matches(@"^mbrola: 2/2, \d\d:\d\d:\d\d elapsed, b$", lines[2]);
    }
}
