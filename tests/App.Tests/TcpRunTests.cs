/*
 * Starts the real program as a TCP server and drives it with two clients in turn. The first reads
 * the start-up lines and leaves; the second switches the role and then quits the program, which
 * shows that the same process outlived the first connection. ProgramProcess.Run would not do here,
 * as it feeds standard input and waits for the end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace App.Tests;

public class TcpRunTests
{
    /// <summary>
    /// Binds port 0 to learn a port the system considers free, then stops listening so that the
    /// program can bind it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static TcpClient Connect(int port)
    {
        // The program needs time before it listens, so refused connections are retried every 50
        // ms. After 200 retries, about 10 seconds of waiting, the filter no longer matches and the
        // exception reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            try { return new TcpClient("127.0.0.1", port); }
            catch (SocketException) when (attempt < 200) { Thread.Sleep(50); }
        }
    }

    [Fact]
    public void A_client_drives_the_module_and_its_departure_leaves_it_running_for_the_next()
    {
        int port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramProcess.ProgramPath, "--headless", "--host", "tcp:" + port, "--settings", Directory.CreateTempSubdirectory("vh-tcp-").FullName })
            start.ArgumentList.Add(a);
        using var program = Process.Start(start)!;
        // Keeps emptying the error pipe, as a full one would block the program.
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            using (var first = Connect(port))
            {
                var reader = new StreamReader(first.GetStream());
                var writer = new StreamWriter(first.GetStream()) { AutoFlush = true, NewLine = "\n" };
                writer.WriteLine("@frames 120");
                var lines = Enumerable.Range(0, 5).Select(_ => reader.ReadLine()).ToList();
                Assert.Equal(["SupportedHumanIDs\t[\"sara\",\"EnglishTeacher\",\"Lily\"]", "StartChangingHuman\t0", "GetShowType\t0",
                    "GetAzureInfo\t0", "ChangeHumanID\tsara"], lines);
            }

            using var second = Connect(port);
            var reader2 = new StreamReader(second.GetStream());
            var writer2 = new StreamWriter(second.GetStream()) { AutoFlush = true, NewLine = "\n" };
            writer2.WriteLine("SetHumanID\tLily");
            writer2.WriteLine("@frames 120");
            Assert.Equal("StartChangingHuman\t0", reader2.ReadLine());
            writer2.WriteLine("@quit");
            Assert.True(program.WaitForExit(60_000));
            Assert.Equal(0, program.ExitCode);
        }
        finally
        {
            // Reached with the program still running when an assertion or a connection failed, so
            // that no process is left behind.
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }
    }
}
