using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace App.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class TcpRunTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The listener is stopped before the
    /// number is returned, or the program could not bind to it.
    /// </summary>
    internal static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static (StreamReader reader, StreamWriter writer) Open(Socket socket)
    {
        // The stream owns the socket, so disposing the reader closes the connection as well.
        var stream = new NetworkStream(socket, ownsSocket: true);
        return (new StreamReader(stream), new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" });
    }

    private static Socket Connect(EndPoint where)
    {
        // The first 400 failures are each followed by a 50 ms pause, giving the program about 20
        // seconds to start listening; the next failure reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            // Each attempt gets a new socket, because one that failed to connect cannot be relied
            // on for a second try.
            var socket = where is UnixDomainSocketEndPoint
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Connect(where);
                return socket;
            }
            catch (SocketException) when (attempt < 400)
            {
                socket.Dispose();
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>The program as a headless host server; its standard error is collected line by line.</summary>
    private sealed class Program : IDisposable
    {
        private readonly Process _process;
        public BlockingCollection<string> Stderr { get; } = new();

        public Program(string host, string? token, bool window = false)
        {
            string[] run = [ProgramProcess.ProgramPath, "--host", host, "--settings", Directory.CreateTempSubdirectory("vh-tcp-").FullName];
            // A windowed run gets its own virtual screen from xvfb-run, where -a picks a free
            // display number. DISPLAY is removed below, so neither kind of run inherits the
            // tester's screen.
            var start = window
                ? new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1280x24", "dotnet", .. run])
                : new ProcessStartInfo("dotnet", [.. run, "--headless"]);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.Environment.Remove("DISPLAY");
            start.Environment["VH_HOST_TOKEN"] = token ?? "";
            _process = Process.Start(start)!;
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Stderr.Add(e.Data); };
            _process.BeginErrorReadLine();
            // The text is not used, but it has to be drained, or the program could block on a full
            // pipe.
            _ = _process.StandardOutput.ReadToEndAsync();
        }

        public string WaitForStderr(string start)
        {
            // Lines are taken out while searching, so neither the skipped ones nor the one
            // returned stay in Stderr. The 60 seconds apply to each wait for a line, not to the
            // whole search.
            while (Stderr.TryTake(out var line, 60_000))
                if (line.StartsWith(start, StringComparison.Ordinal)) return line;
            throw new TimeoutException("no line starting with " + start);
        }

        public int Exit()
        {
            Assert.True(_process.WaitForExit(60_000));
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // The whole tree is killed because in a windowed run the program is a child of
            // xvfb-run.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    private static readonly string[] StartUp =
        ["SupportedHumanIDs\t[\"sara\",\"EnglishTeacher\",\"Lily\"]", "StartChangingHuman\t0", "GetShowType\t0", "GetAzureInfo\t0", "ChangeHumanID\tsara"];

    [Fact]
    public void A_client_drives_the_module_and_its_departure_leaves_it_running_for_the_next_which_has_its_quit_answered()
    {
        int port = FreePort();
        using var program = new Program("tcp:" + port, "run-token-0123456789");
        var where = new IPEndPoint(IPAddress.Loopback, port);
        {
            var (reader, writer) = Open(Connect(where));
            writer.WriteLine("run-token-0123456789");
            writer.WriteLine("@frames 120");
            Assert.Equal(StartUp, Enumerable.Range(0, 5).Select(_ => reader.ReadLine()));
            // Leaves without a quit, so the program has to keep running for the second client.
            reader.Dispose();
        }

        var (reader2, writer2) = Open(Connect(where));
        writer2.WriteLine("run-token-0123456789\nSetHumanID\tLily\n@quit");
        Assert.Equal("StartChangingHuman\t0", reader2.ReadLine());
        Assert.Null(reader2.ReadLine());
        Assert.Equal(0, program.Exit());
    }

    [Fact]
    public void Without_a_token_in_the_environment_one_is_made_up_and_shown_on_standard_error_only()
    {
        int port = FreePort();
        using var program = new Program("tcp:" + port, null);
        string line = program.WaitForStderr("info\thost token");
        // Finds the token by its shape, a word of exactly 32 hex digits; Single throws unless
        // there is exactly one.
        string token = line.Split(' ').Single(w => w.Length == 32 && w.All(Uri.IsHexDigit));

        var (reader, writer) = Open(Connect(new IPEndPoint(IPAddress.Loopback, port)));
        writer.WriteLine(token);
        writer.WriteLine("@frames 120\n@quit");
        Assert.Equal(StartUp, Enumerable.Range(0, 5).Select(_ => reader.ReadLine()));
        Assert.Equal(0, program.Exit());
        // WaitForStderr has already taken out the line that shows the token, so this checks the
        // lines that came after it.
        Assert.DoesNotContain(program.Stderr, l => l.Contains(token));
    }

    [VirtualScreenFact]
    public void In_a_window_a_client_that_connects_after_the_start_up_calls_still_gets_them()
    {
        int port = FreePort();
        using var program = new Program("tcp:" + port, "run-token-0123456789", window: true);
        // ChangeHumanID is the last start-up call, so once it is logged the client below connects
        // too late to receive any of them live.
        program.WaitForStderr("info\tSend Android Message key:ChangeHumanID");

        var (reader, writer) = Open(Connect(new IPEndPoint(IPAddress.Loopback, port)));
        writer.WriteLine("run-token-0123456789");
        Assert.Equal(StartUp, Enumerable.Range(0, 5).Select(_ => reader.ReadLine()));
        writer.WriteLine("@quit");
        Assert.Equal(0, program.Exit());
    }

    [Fact]
    public void A_unix_socket_host_is_open_to_this_user_only_and_leaves_no_file_behind()
    {
        string folder = Directory.CreateTempSubdirectory("vh-unix-").FullName;
        string path = Path.Combine(folder, "vh.sock");
        using var program = new Program("unix:" + path, null);
        // Once this line is out the socket file exists, so its mode can be read.
        program.WaitForStderr("info\thost protocol listening on unix:");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        var (reader, writer) = Open(Connect(new UnixDomainSocketEndPoint(path)));
        writer.WriteLine("@frames 120\n@quit");
        Assert.Equal(StartUp, Enumerable.Range(0, 5).Select(_ => reader.ReadLine()));
        Assert.Equal(0, program.Exit());
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_unix_socket_in_a_folder_others_may_write_to_is_refused()
    {
        string folder = Directory.CreateTempSubdirectory("vh-unix-").FullName;
        // Nine set bits are mode 777, which lets group and others write to the folder; the program
        // must then exit with code 1 and one matching error line.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        var r = ProgramProcess.Run("", "--headless", "--host", "unix:" + Path.Combine(folder, "vh.sock"));
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("error\t") && l.Contains("writable by other users"));
    }
}
