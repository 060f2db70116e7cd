using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using App.Hosts;
using Engine;

namespace App.Tests;

public class StdioHostTests
{
    private static readonly TimeSpan Deadlock = TimeSpan.FromSeconds(60);

    /// <summary>Standard output of a parent that has not started reading: every write waits until it is opened.</summary>
    private sealed class UnreadStdout : Stream
    {
        private readonly ManualResetEventSlim _reading = new();
        private readonly MemoryStream _read = new();

        /// <summary>Set once a write waits for the reader.</summary>
        public ManualResetEventSlim Written { get; } = new();
        public void StartReading() => _reading.Set();
        public string Text { get { lock (_read) return Encoding.UTF8.GetString(_read.ToArray()); } }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Written.Set();
            _reading.Wait();
            lock (_read) _read.Write(buffer, offset, count);
        }

        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>The program on the stdio host, every standard stream a pipe of the test, none read yet.</summary>
    private static Process StartProgram()
    {
        var start = new ProcessStartInfo("dotnet", [ProgramProcess.ProgramPath, "--headless", "--host", "stdio",
            "--settings", Directory.CreateTempSubdirectory("vh-stdio-").FullName])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment.Remove("DISPLAY");
        start.Environment["VH_SPEECH_KEY"] = "";
        return Process.Start(start)!;
    }

    private static (string method, string argument)[] Calls(int count, int size) =>
        Enumerable.Range(0, count).Select(i => ("SpeakStart", "item " + i + " 老师\t" + new string('w', size))).ToArray();

    private static string Lines((string method, string argument)[] calls) =>
        string.Concat(calls.Select(c => LineProtocol.FormatOutbound(c.method, c.argument) + "\n"));

    public static TheoryData<string, int, int, int> Loads => new()
    {
        // name, calls, argument size, warnings: within the buffer the frame never waits; past it, it waits once warned.
        { "many small lines", 20_000, 40, 0 },
        { "a few lines of a megabyte", 3, 1024 * 1024, 0 },
        { "past the buffer", 12, 1024 * 1024, 1 },
    };

    [Theory, MemberData(nameof(Loads))]
    public async Task Calls_while_standard_output_is_unread_all_arrive_in_order_once_it_is_read(string name, int count, int size, int warnings)
    {
        var stdout = new UnreadStdout();
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        var host = new StdioHost(Stream.Null, stdout, log);
        var calls = Calls(count, size);

        var frame = Task.Run(() => { foreach (var (method, argument) in calls) host.Invoke(method, argument); });
        if (warnings == 0) await frame.WaitAsync(Deadlock);
        else
        {
            var end = DateTime.UtcNow + Deadlock;
            while (sink.Lines.Count == 0 && DateTime.UtcNow < end) Thread.Sleep(10);
            Assert.False(frame.IsCompleted, name + ": more than the buffer was taken without waiting");
        }
        Assert.Equal(warnings, sink.Lines.Count(l => l.level == LogLevel.Warning && l.text.StartsWith("standard output is read slowly")));

        stdout.StartReading();
        await frame.WaitAsync(Deadlock);
        host.Dispose();
        Assert.True(Lines(calls) == stdout.Text, name + ": the lines written differ from the calls made");
        Assert.Equal(warnings, sink.Lines.Count);
    }

    public static TheoryData<string, int, int, bool> ErrorLoads => new()
    {
        // name, lines, line size, warned: within the buffer the writer never waits; past it, it waits once warned.
        { "many small lines", 20_000, 40, false },
        { "past the buffer", 12, 1024 * 1024, true },
    };

    [Theory, MemberData(nameof(ErrorLoads))]
    public async Task Log_lines_while_standard_error_is_unread_all_arrive_in_order_once_it_is_read(string name, int count, int size, bool warned)
    {
        var stderr = new UnreadStdout();
        var writer = new BufferedLineWriter(stderr, StdioHost.MAX_UNREAD_BYTES, "standard error");
        var lines = Enumerable.Range(0, count).Select(i => "warning\tline " + i + " 老师 " + new string('w', size)).ToArray();

        var done = new TaskCompletionSource();
        var frame = new Thread(() =>
        {
            // Lines come in pieces, as a log sink writes them.
            foreach (var line in lines)
            {
                writer.Write(line.AsSpan(0, line.Length / 2));
                writer.WriteLine(line[(line.Length / 2)..]);
            }
            done.SetResult();
        });
        frame.Start();
        if (!warned) await done.Task.WaitAsync(Deadlock);
        else
        {
            // Once the writer thread waits in the stream it takes no lock, so a frame that waits too waits for room.
            Assert.True(stderr.Written.Wait(Deadlock));
            Assert.True(SpinWait.SpinUntil(() => frame.ThreadState.HasFlag(System.Threading.ThreadState.WaitSleepJoin), Deadlock),
                name + ": more than the buffer was taken without waiting");
        }

        stderr.StartReading();
        await done.Task.WaitAsync(Deadlock);
        writer.Write("a last line without its end");
        writer.Dispose();
        string warning = "warning\tstandard error is read slowly: " + StdioHost.MAX_UNREAD_BYTES
            + " bytes of lines wait, so the program waits until they are read";
        var written = stderr.Text.Split('\n');
        Assert.Equal(warned ? 1 : 0, written.Count(l => l == warning));
        Assert.True(lines.Append("a last line without its end").SequenceEqual(written.Where(l => l != warning)),
            name + ": the lines written differ from the lines logged");
    }

    /// <summary>The real program with a parent that reads neither standard error nor, for a while, anything: the
    /// module logs far more than the pipe holds, frames go on (an item is spoken to its end on standard output), and
    /// every log line arrives in order once the parent reads standard error.</summary>
    [Fact]
    public void The_program_runs_frames_while_its_parent_does_not_read_standard_error_and_loses_no_line()
    {
        string clip = Path.Combine(Engine.Tests.TestWorld.RepoRoot, "assets", "Audio", "Replies", "goodbye.mp3");
        string[] methods = Enumerable.Range(0, 3000).Select(i => "NoSuchMethod" + i + new string('m', 100)).ToArray();
        var input = new StringBuilder("SetAzureInfo\tFAKEKEYfake0123456789zz_eastasia_en-US-JennyNeural\n@frames 30\n");
        foreach (var method in methods) input.Append(method + "\targ\n");
        input.Append("@frames 2\nHumanSpeakTalkByAudio\tafter the log|" + clip + "\n@seconds 10\n");

        using var program = StartProgram();
        var stdout = new BlockingCollection<string>();
        program.OutputDataReceived += (_, e) => { if (e.Data != null) stdout.Add(e.Data); };
        program.BeginOutputReadLine();
        try
        {
            program.StandardInput.Write(input.ToString());
            program.StandardInput.Flush();
            string? done = null;
            while (done is null && stdout.TryTake(out var line, Deadlock))
                if (line == "SpeakDone\tafter the log") done = line;
            Assert.True(done != null, "no frame ran after the module logged more than the unread pipe holds");
            program.StandardInput.Write("@quit\n");
            program.StandardInput.Close();
        }
        catch
        {
            program.Kill(entireProcessTree: true);
            throw;
        }
        string stderr = program.StandardError.ReadToEnd();
        Assert.True(program.WaitForExit(Deadlock));
        Assert.Equal(0, program.ExitCode);
        Assert.True(stderr.Length > 256 * 1024, "standard error held less than the pipe many times: " + stderr.Length);
        var unknown = stderr.Split('\n').Where(l => l.StartsWith("error\tunknown host method: ", StringComparison.Ordinal));
        Assert.True(methods.Select(m => "error\tunknown host method: " + m).SequenceEqual(unknown),
            "the unknown-method lines differ from the calls sent, or their order");
    }

    /// <summary>The real program with a parent that does not read its standard output until the module has spoken
    /// items whose texts fill the pipe many times over: frames go on (a warning of a later call reaches standard
    /// error), and every line arrives in order once the parent reads.</summary>
    [Fact]
    public void The_program_runs_frames_while_its_parent_does_not_read_standard_output_and_loses_no_line()
    {
        string clip = Path.Combine(Engine.Tests.TestWorld.RepoRoot, "assets", "Audio", "Replies", "goodbye.mp3");
        string[] texts = Enumerable.Range(1, 3).Select(i => "Item " + i + " " + new string('w', 150_000)).ToArray();
        var input = new StringBuilder("SetAzureInfo\tFAKEKEYfake0123456789zz_eastasia_en-US-JennyNeural\n@frames 30\n");
        foreach (var text in texts) input.Append("HumanSpeakTalkByAudio\t" + text + "|" + clip + "\n");
        input.Append("@seconds 10\nSetFrameRate\tafter the speech\n@frames 1\n@quit\n");

        using var program = StartProgram();
        var stderr = new BlockingCollection<string>();
        program.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr.Add(e.Data); };
        program.BeginErrorReadLine();
        try
        {
            program.StandardInput.Write(input.ToString());
            program.StandardInput.Close();
            string? later = null;
            while (later is null && stderr.TryTake(out var line, Deadlock))
                if (line.StartsWith("warning\tSetFrameRate rejected", StringComparison.Ordinal)) later = line;
            Assert.True(later != null, "no frame ran after the module wrote more than the unread pipe holds");
        }
        catch
        {
            program.Kill(entireProcessTree: true);
            throw;
        }
        string stdout = program.StandardOutput.ReadToEnd();
        Assert.True(program.WaitForExit(Deadlock));
        Assert.Equal(0, program.ExitCode);
        string[] expected = ["SupportedHumanIDs\t[\"sara\",\"EnglishTeacher\",\"Lily\"]", "StartChangingHuman\t0", "GetShowType\t0",
            "GetAzureInfo\t0", "ChangeHumanID\tsara", .. texts.SelectMany(t => new[] { "SpeakStart\t" + t, "SpeakDone\t" + t })];
        Assert.True(expected.SequenceEqual(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)),
            "standard output differs: " + stdout.Length + " characters");
    }
}
