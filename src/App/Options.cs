using System.Globalization;
using App.Hosts;

namespace App;

public enum HostKind { Demo, Stdio, Tcp, Unix }

/// <summary>Command-line options of the program.</summary>
public sealed class Options
{
    public HostKind Host { get; private set; } = HostKind.Demo;
    public int TcpPort { get; private set; }
    public string? UnixSocketPath { get; private set; }
    public string SettingsFolder { get; private set; } = DefaultSettingsFolder();
    public int? Seed { get; private set; }
    public TimeSpan? Clock { get; private set; }
    public bool Dev { get; private set; }
    public int Fps { get; private set; } = 60;
    public bool Headless { get; private set; }
    public string? ScreenshotFolder { get; private set; }
    public string? LogFile { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        vh: the virtual-human English teacher, in a desktop window.

        Usage: vh [options]
          --host demo|stdio|tcp:PORT|unix:PATH
                                      who plays the host app (default demo: a built-in conversation partner)
                                      stdio: one call per line on standard input, outbound calls on standard output
                                      tcp:PORT: the same protocol on 127.0.0.1:PORT, one client at a time, whose
                                      first line is the token of VH_HOST_TOKEN (or the one shown on standard error)
                                      unix:PATH: the same on a socket file only this user can open
          --settings DIR              folder of the saved settings (the last role); default the user's config folder
          --seed N                    seed of the shared random generator
          --clock HH:MM:SS            start the local clock at this time of day (theme time windows)
          --dev                       use the development role list
          --fps N                     target frame rate of the window (default 60)
          --headless                  no window and no sound device; frames advance only by @frames/@seconds
          --screenshots DIR           write a screenshot into DIR every few seconds
          --log FILE                  also write the engine log to FILE
          --help                      this text
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new OptionException(a + " needs a value");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--host": o.ParseHost(Value()); break;
                case "--settings": o.SettingsFolder = Path.GetFullPath(Value()); break;
                case "--seed": o.Seed = ParseInt(a, Value(), int.MinValue); break;
                case "--fps": o.Fps = ParseInt(a, Value(), 1); break;
                case "--clock":
                    string c = Value();
                    o.Clock = LineProtocol.TryParseClock(c, out var t) ? t : throw new OptionException("--clock wants HH:MM:SS, not " + c);
                    break;
                case "--screenshots": o.ScreenshotFolder = Path.GetFullPath(Value()); break;
                case "--log": o.LogFile = Path.GetFullPath(Value()); break;
                default: throw new OptionException("unknown option " + a);
            }
        }
        return o;
    }

    private void ParseHost(string value)
    {
        if (value == "demo") Host = HostKind.Demo;
        else if (value == "stdio") Host = HostKind.Stdio;
        else if (value.StartsWith("tcp:", StringComparison.Ordinal)
                 && int.TryParse(value.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536)
        {
            Host = HostKind.Tcp;
            TcpPort = port;
        }
        else if (value.StartsWith("unix:", StringComparison.Ordinal) && value.Length > 5)
        {
            Host = HostKind.Unix;
            UnixSocketPath = Path.GetFullPath(value[5..]);
        }
        else throw new OptionException("--host wants demo, stdio, tcp:PORT or unix:PATH, not " + value);
    }

    private static int ParseInt(string option, string value, int min) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min
            ? n : throw new OptionException(option + " wants a whole number, not " + value);

    private static string DefaultSettingsFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "vh");
    }
}

public sealed class OptionException(string message) : Exception(message);
