/*
 * Runs the program as a child process with a script on standard input and compares its standard
 * output with the expected host calls. The settings folder carries state from one run to the next:
 * a fresh folder gives a first start, and the same folder used again shows what the earlier run
 * remembered.
 */
namespace App.Tests;

/// <summary>The real program, headless, driven over standard input as a host would drive the module.</summary>
public class StartUpTests
{
    /// <summary>
    /// The first 120 frames let the starting role finish loading before the switch, and the second
    /// 120 let Lily finish before the quit.
    /// </summary>
    private const string SwitchToLily = "@frames 120\nSetHumanID\tLily\n@frames 120\n@quit\n";
    private static readonly string[] RoleLoaded = ["StartChangingHuman\t0", "GetShowType\t0", "GetAzureInfo\t0"];

    private static ProgramProcess.Result Run(string settings, params string[] more) =>
        ProgramProcess.Run(SwitchToLily, ["--headless", "--host", "stdio", "--settings", settings, .. more]);

    private static string FreshFolder() => Directory.CreateTempSubdirectory("vh-settings-").FullName;

    private static string[] Lines(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_first_start_loads_the_first_role_then_switches_when_the_host_asks()
    {
        var r = Run(FreshFolder());
        Assert.True(r.ExitCode == 0, r.Stderr);
        string[] expected =
        [
            "SupportedHumanIDs\t[\"sara\",\"EnglishTeacher\",\"Lily\"]",
            .. RoleLoaded, "ChangeHumanID\tsara",
            .. RoleLoaded, "ChangeHumanID\tLily",
        ];
        Assert.Equal(expected, Lines(r.Stdout));
    }

    [Fact]
    public void The_same_input_gives_the_same_output_and_the_next_start_resumes_the_last_role()
    {
        string first = FreshFolder();
        var a = Run(first);
        // Needs its own folder, because the first one now remembers Lily and would start with her.
        var b = Run(FreshFolder());
        Assert.Equal(a.Stdout, b.Stdout);

        // This run already starts as Lily, so the script's switch to Lily must not cause a second
        // load.
        var again = Run(first);
        Assert.True(again.ExitCode == 0, again.Stderr);
        Assert.Equal(["SupportedHumanIDs\t[\"sara\",\"EnglishTeacher\",\"Lily\"]", .. RoleLoaded, "ChangeHumanID\tLily"], Lines(again.Stdout));
    }

    [Fact]
    public void The_development_list_is_announced_with_dev()
    {
        var r = ProgramProcess.Run("@frames 1\n@quit\n", "--headless", "--host", "stdio", "--settings", FreshFolder(), "--dev");
        Assert.StartsWith("SupportedHumanIDs\t[\"sara\",\"AI06\",\"EnglishTeacher\",\"AI06-2\",\"Lily\",\"sara-vrm\"]\n", r.Stdout);
    }
}
