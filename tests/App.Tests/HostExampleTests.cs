/*
 * Checks the example from both sides: once it starts the program itself, and once it connects to a
 * program this test has started on a free port. AssertSpokeAsLily reads the example's standard
 * output in both cases and expects the role change before the speech.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace App.Tests;

/// <summary>The Python host example of tools/ drives the real program, headless, over TCP.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class HostExampleTests
{
    private static readonly string Clip = Path.Combine(Engine.Tests.TestWorld.RepoRoot, "assets", "Audio", "Replies", "hello.mp3");

    private static string Settings() => Directory.CreateTempSubdirectory("vh-example-").FullName;

    private static void AssertSpokeAsLily(ProgramProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n').ToList();
        // IndexOf gives -1 for a missing line, and the chained comparison below then fails: with
        // changed = 3 and started = -1, changed < started is false.
        int changed = lines.IndexOf("ChangeHumanID\tLily"), started = lines.IndexOf("SpeakStart\tGood morning"), done = lines.IndexOf("SpeakDone\tGood morning");
        Assert.True(changed >= 0 && changed < started && started < done, r.Stdout);
    }

    [Fact]
    public void It_starts_the_program_switches_role_and_waits_for_the_speech_to_end()
    {
        // The empty value replaces a token that the environment of the test run may carry.
        var r = ProgramProcess.RunHostExample(new Dictionary<string, string> { ["VH_HOST_TOKEN"] = "" },
            "--program", ProgramProcess.ProgramPath, "--headless", "--settings", Settings(), "--text", "Good morning", Clip);
        AssertSpokeAsLily(r);
    }

    [Theory]
    [InlineData("example-token-42", true)]
    [InlineData("another-token", false)]
    public void Connecting_to_a_running_program_it_sends_the_token_of_its_environment(string exampleToken, bool admitted)
    {
        int port = TcpRunTests.FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramProcess.ProgramPath, "--headless", "--host", "tcp:" + port, "--settings", Settings() })
            start.ArgumentList.Add(a);
        start.Environment["VH_HOST_TOKEN"] = "example-token-42";
        using var program = Process.Start(start)!;
        // Both streams are read and dropped, because a full pipe would block the program in the
        // middle of its work.
        _ = program.StandardOutput.ReadToEndAsync();
        _ = program.StandardError.ReadToEndAsync();
        try
        {
            var r = ProgramProcess.RunHostExample(new Dictionary<string, string> { ["VH_HOST_TOKEN"] = exampleToken },
                "--port", port.ToString(), "--headless", "--text", "Good morning", Clip);
            if (admitted) AssertSpokeAsLily(r);
            else
            {
                Assert.Equal(1, r.ExitCode);
                Assert.Contains("the module refused the connection: the first line must be the host token", r.Stderr);
            }
        }
        finally
        {
            // The program serves on after the example has left, and disposing the Process object
            // would not stop it.
            program.Kill(entireProcessTree: true);
        }
    }
}
