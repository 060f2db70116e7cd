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
        var r = ProgramProcess.Run("", "--host", "stdio");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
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
