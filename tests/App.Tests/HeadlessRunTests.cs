/*
 * Runs the built program as a separate process and checks its exit code, its tab-separated error
 * and warning lines, and what it leaves on disk. HeadlessRunTests covers start-up refusals and
 * small mistakes, while HostileInputRunTests covers damaged input and the hiding of the speech
 * key. The tests that get as far as settings use a fresh temporary folder, so a run cannot see the
 * settings of another.
 */
namespace App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Unknown_methods_and_screenshots_get_one_error_line_each_and_the_run_ends_cleanly()
    {
        string settings = Directory.CreateTempSubdirectory("vh-settings-").FullName;
        var r = ProgramProcess.Run("Bogus\tx\n@frames 2\n@screenshot shot.png\n@quit\n", "--headless", "--host", "stdio", "--settings", settings);
        Assert.Equal(0, r.ExitCode);
        var errors = r.Stderr.Split('\n').Where(l => l.StartsWith("error\t")).ToList();
        Assert.Single(errors, l => l.Contains("Bogus"));
        Assert.Single(errors, l => l.Contains("shot.png"));
        Assert.DoesNotContain("Bogus", r.Stdout);
    }

    [Fact]
    public void Without_a_display_a_window_run_refuses_instead_of_crashing()
    {
        // ProgramProcess removes DISPLAY from the environment, so this holds on a desktop machine
        // as well.
        var r = ProgramProcess.Run("", "--host", "stdio");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
    }

    [Fact]
    public void A_busy_port_or_an_unwritable_log_file_ends_the_run_with_one_error_line()
    {
        // Port 0 lets the system pick a free port, and the listener keeps it until the method
        // ends, so the program finds it taken.
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busy.Start();
        int port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;
        // Folders cannot be created under /proc, even by root, which makes the log path fail for
        // any user.
        foreach (var args in new[] { new[] { "--host", "tcp:" + port }, ["--log", "/proc/no-such-folder/vh.log"] })
        {
            var r = ProgramProcess.Run("", ["--headless", .. args]);
            Assert.Equal(1, r.ExitCode);
            Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("error\t"));
        }
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var r = ProgramProcess.Run("", "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--host", "--settings", "--seed", "--clock", "--dev", "--fps", "--headless", "--screenshots", "--log" })
            Assert.Contains(option, r.Stdout);
    }
}

public class HostileInputRunTests
{
    private const string Key = "FAKEKEY0123456789abcdef";

    [Fact]
    public void A_mark_a_huge_line_a_misplaced_key_and_broken_settings_each_get_one_line_and_the_key_stays_hidden()
    {
        string settings = Directory.CreateTempSubdirectory("vh-settings-").FullName;
        // Has to be in place before the start; afterwards the same content is expected under the
        // name settings.json.bad.
        File.WriteAllText(Path.Combine(settings, "settings.json"), "not json");
        string logFile = Path.Combine(settings, "vh.log");
        // The order matters: the mark sits on the first line, and the key first appears after a
        // blank instead of a tab, before a well-formed call has delivered it.
        string input = "\uFEFFSetFrameRate\tsixty\n"
                       + "SetAzureInfo " + Key + "_eastasia_voice\n"
                       + new string('x', 5 * 1024 * 1024) + "\n"
                       + "@frames 120\n"
                       + "SetAzureInfo\t" + Key + "_eastasia_en-US-JennyNeural\n"
                       + "HumanSpeakTalk\tmy key is " + Key + "\n"
                       + "Unknown\t" + Key + "\n"
                       + "@frames 10\n@quit\n";
        var r = ProgramProcess.Run(input, "--headless", "--host", "stdio", "--settings", settings, "--log", logFile);

        Assert.Equal(0, r.ExitCode);
        var lines = r.Stderr.Split('\n');
        // The method is recognised by name, which shows that the mark before it was not taken as
        // part of it.
        Assert.Single(lines, l => l.StartsWith("warning\tSetFrameRate rejected"));
        // Each x is one byte, so the reported length is 5,242,880, without the line break.
        Assert.Single(lines, l => l.StartsWith("error\tline of " + (5 * 1024 * 1024) + " bytes skipped"));
        Assert.Single(lines, l => l.StartsWith("warning\tSettings file unreadable") && l.Contains(".bad"));
        Assert.Single(lines, l => l.StartsWith("error\tunknown host method: SetAzureInfo followed by a blank"));
        Assert.Equal("not json", File.ReadAllText(Path.Combine(settings, "settings.json.bad")));
        foreach (var output in new[] { r.Stdout, r.Stderr, File.ReadAllText(logFile) })
            Assert.DoesNotContain(Key, output);
        Assert.Contains("Settings file unreadable", File.ReadAllText(logFile));
    }

    [Theory]
    [InlineData("VH_SPEECH_KEY")]
    [InlineData("VH_DEBUG_SPEECH_KEY")]
    public void A_key_from_the_environment_is_hidden_before_any_call_carries_it(string variable)
    {
        // No SetAzureInfo is sent, so the environment is the only source of the key.
        // ProgramProcess first blanks VH_SPEECH_KEY and then applies these variables, so the value
        // given here wins.
        var r = ProgramProcess.Run(new Dictionary<string, string> { [variable] = Key }, "HumanSpeakTalk\tsay " + Key + "\n@frames 30\n@quit\n",
            "--headless", "--host", "stdio", "--settings", Directory.CreateTempSubdirectory("vh-settings-").FullName);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Receive HumanSpeakTalk Message say ****", r.Stderr);
        Assert.DoesNotContain(Key, r.Stdout + r.Stderr);
    }
}
