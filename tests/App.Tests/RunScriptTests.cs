/*
 * Calls the repository's run script as a user would and compares exit code, standard output and
 * standard error. Words turns the one-string command lines of the test data into arguments. The
 * script may build first, so the first call can take minutes.
 */
using System.Globalization;

namespace App.Tests;

/// <summary>The README's commands through ./run: help, a faulty command line, and the lip-sync tool.</summary>
public class RunScriptTests
{
    private static readonly string Clip = Path.Combine(Engine.Tests.TestWorld.RepoRoot, "assets", "Audio", "Replies", "hello.mp3");

    /// <summary>
    /// Attribute data must be constant, so the computed clip path is written as CLIP there. It is
    /// replaced after the split, which keeps a path with spaces as one argument.
    /// </summary>
    private static string[] Words(string args) => args.Split(' ').Select(w => w == "CLIP" ? Clip : w).ToArray();

    [Theory]
    [InlineData("--help", "--host|--settings|--seed|--clock|--dev|--fps|--headless|--screenshots|--log|--help|tcp:PORT|avatar")]
    [InlineData("avatar check --help", "<FILE>|--help")]
    [InlineData("lipsync --help", "corpus|fit|eval|analyze|plot")]
    [InlineData("lipsync analyze --help", "<FILE>|--voice|--accuracy|--fps|--format|--engine")]
    public void Help_lists_what_each_command_takes_and_ends_with_a_line_break(string args, string names)
    {
        var r = ProgramProcess.RunScript(Words(args));
        Assert.Equal(0, r.ExitCode);
        foreach (var name in names.Split('|')) Assert.Contains(name, r.Stdout);
        Assert.EndsWith("\n", r.Stdout);
    }

    /// <summary>
    /// The avatar command and the program itself share one usage exit code, while lipsync ends with
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("--headless --hots tcp:5", "Did you mean one of the following?\n--host", Options.UsageExitCode)]
    [InlineData("--headless --fps 0", "--fps wants a whole number of at least 1, not '0'", Options.UsageExitCode)]
    [InlineData("--headless --host tcp:70000", "--host wants demo, stdio, tcp:PORT or unix:PATH, not 'tcp:70000'", Options.UsageExitCode)]
    [InlineData("--headless --clock", "'--clock'", Options.UsageExitCode)]
    [InlineData("avatar chekc CLIP", "Did you mean one of the following?\ncheck", Options.UsageExitCode)]
    [InlineData("lipsync analyze CLIP --fsp 30", "Did you mean one of the following?\n--fps", 1)]
    public void A_faulty_command_line_says_what_is_wrong_and_exits_with_its_code(string args, string said, int exitCode)
    {
        var r = ProgramProcess.RunScript(Words(args));
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Contains(said, r.Stderr);
        Assert.Contains("--help", r.Stderr);
        // Complaints belong on standard error only, so output piped to another tool stays empty.
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Lipsync_analyze_prints_one_row_per_frame_and_builds_nothing_when_up_to_date()
    {
        // The first call does any building that is due and its result is ignored; only then must
        // the second leave standard error empty.
        ProgramProcess.RunScript("lipsync", "analyze", Clip);
        var r = ProgramProcess.RunScript("lipsync", "analyze", Clip);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);

        var rows = r.Stdout.TrimEnd('\n').Split('\n').Select(l => l.Split('\t')).ToList();
        string[] header = rows[0];
        Assert.Equal(["time", "viseme"], header[..2]);
        var frames = rows.Skip(1).ToList();
        Assert.All(frames, f => Assert.Equal(header.Length, f.Length));
        // The columns after the first two are named after the visemes, so the viseme of each row
        // must be one of those names.
        Assert.All(frames, f => Assert.Contains(f[1], header[2..]));
        var times = frames.Select(f => double.Parse(f[0], CultureInfo.InvariantCulture)).ToList();
        // Pairs each time with the next one, so equal neighbours fail as well as falling ones.
        Assert.True(times.Zip(times.Skip(1)).All(p => p.Second > p.First), "frame times rise");
        // Indexing the last time also fails on an empty list, which the checks over all frames
        // above would let through.
        Assert.InRange(times[^1], 1.0, 30.0);
    }
}
