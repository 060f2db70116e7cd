/*
 * Pins how a command line becomes an Options object: the value of each option, the defaults, and
 * the inputs that must raise an OptionException instead of being replaced by a default.
 */
namespace App.Tests;

public class OptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = Options.Parse(["--host", "tcp:5005", "--settings", "/tmp/vh-s", "--seed", "7", "--clock", "08:15:00",
            "--dev", "--fps", "30", "--headless", "--screenshots", "/tmp/shots", "--log", "/tmp/vh.log"]);
        Assert.Equal(HostKind.Tcp, o.Host);
        Assert.Equal(5005, o.TcpPort);
        Assert.Equal("/tmp/vh-s", o.SettingsFolder);
        Assert.Equal(7, o.Seed);
        Assert.Equal(new TimeSpan(8, 15, 0), o.Clock);
        Assert.True(o.Dev && o.Headless);
        Assert.Equal(30, o.Fps);
        Assert.Equal("/tmp/shots", o.ScreenshotFolder);
        Assert.Equal("/tmp/vh.log", o.LogFile);
    }

    [Fact]
    public void Reads_a_negative_number_and_the_option_equals_value_form()
    {
        // The value -5 begins with a dash like an option does, and must still be taken as the
        // value of --seed.
        var o = Options.Parse(["--seed", "-5", "--fps=24", "--settings=relative/vh"]);
        Assert.Equal(-5, o.Seed);
        Assert.Equal(24, o.Fps);
        // A relative folder is resolved against the current directory while parsing, so the stored
        // path is absolute.
        Assert.Equal(Path.GetFullPath("relative/vh"), o.SettingsFolder);
    }

    [Fact]
    public void Defaults_to_the_demo_host_in_a_window()
    {
        var o = Options.Parse([]);
        Assert.Equal(HostKind.Demo, o.Host);
        Assert.False(o.Headless);
        Assert.Equal(60, o.Fps);
        Assert.EndsWith("vh", o.SettingsFolder);
    }

    /// <summary>
    /// The ports 0 and 70000 lie on either side of the valid range 1 to 65535, "unix:" lacks its
    /// path, and --settings lacks its value. Rows differ in length, which works because the method
    /// takes a params array.
    /// </summary>
    [Theory]
    [InlineData("--host", "udp:1")]
    [InlineData("--host", "tcp:0")]
    [InlineData("--host", "tcp:70000")]
    [InlineData("--host", "unix:")]
    [InlineData("--fps", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--clock", "noon")]
    [InlineData("--settings")]
    [InlineData("--log", "")]
    [InlineData("--headless", "stray")]
    [InlineData("--bogus")]
    [InlineData("@args.txt")]
    public void Rejects_bad_options(params string[] args) => Assert.Throws<OptionException>(() => Options.Parse(args));

    [Fact]
    public void Reads_a_unix_socket_host()
    {
        var o = Options.Parse(["--host", "unix:/run/user/1000/vh.sock"]);
        Assert.Equal(HostKind.Unix, o.Host);
        Assert.Equal("/run/user/1000/vh.sock", o.UnixSocketPath);
    }
}
