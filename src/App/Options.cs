using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using App.Hosts;

namespace App;

public enum HostKind { Demo, Stdio, Tcp, Unix }

/// <summary>Where the program is driven from: the demo partner, standard input and output, a local TCP port or a socket file.</summary>
public readonly record struct HostChoice(HostKind Kind, int TcpPort = 0, string? UnixSocketPath = null)
{
    public static bool TryParse(string text, out HostChoice choice)
    {
        choice = default;
        if (text == "demo") choice = new HostChoice(HostKind.Demo);
        else if (text == "stdio") choice = new HostChoice(HostKind.Stdio);
        else if (text.StartsWith("tcp:", StringComparison.Ordinal)
                 && int.TryParse(text.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536)
            choice = new HostChoice(HostKind.Tcp, port);
        else if (text.StartsWith("unix:", StringComparison.Ordinal) && Options.TryFullPath(text[5..], out string path))
            choice = new HostChoice(HostKind.Unix, UnixSocketPath: path);
        else return false;
        return true;
    }
}

/// <summary>Command-line options of the program.</summary>
public sealed class Options
{
    /// <summary>The --host value as parsed; its default is the demo partner.</summary>
    private HostChoice HostSpec { get; init; }
    public HostKind Host => HostSpec.Kind;
    public int TcpPort => HostSpec.TcpPort;
    public string? UnixSocketPath => HostSpec.UnixSocketPath;
    public string SettingsFolder { get; private init; } = DefaultSettingsFolder();
    public int? Seed { get; private init; }
    public TimeSpan? Clock { get; private init; }
    public bool Dev { get; private init; }
    public int Fps { get; private init; } = 60;
    public bool Headless { get; private init; }
    public string? ScreenshotFolder { get; private init; }
    public string? LogFile { get; private init; }

    /// <summary>Exit code of a command line that does not parse.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The options and their parsing, as one command; subcommands of the program are added to it.</summary>
    public sealed class Definition
    {
        private readonly Option<HostChoice> _host = Valued<HostChoice>("--host", "demo|stdio|tcp:PORT|unix:PATH",
            "who plays the host app (default demo: a built-in conversation partner); stdio: one call per line on standard input, "
            + "outbound calls on standard output; tcp:PORT: the same protocol on 127.0.0.1:PORT, one client at a time, whose first "
            + "line is the token of VH_HOST_TOKEN (or the one shown on standard error); unix:PATH: the same on a socket file only "
            + "this user can open",
            HostChoice.TryParse, "demo, stdio, tcp:PORT or unix:PATH");
        private readonly Option<string> _settings = Valued<string>("--settings", "DIR",
            "folder of the saved settings (the last role); default the user's config folder", TryFullPath, "a folder");
        private readonly Option<int?> _seed = Valued<int?>("--seed", "N", "seed of the shared random generator",
            (string t, out int? n) => TryInt(t, int.MinValue, out n), "a whole number");
        private readonly Option<TimeSpan?> _clock = Valued<TimeSpan?>("--clock", "HH:MM:SS",
            "start the local clock at this time of day (theme time windows)", TryClock, "HH:MM:SS");
        private readonly Option<bool> _dev = new("--dev") { Description = "use the development role list" };
        private readonly Option<int?> _fps = Valued<int?>("--fps", "N", "target frame rate of the window (default 60)",
            (string t, out int? n) => TryInt(t, 1, out n), "a whole number of at least 1");
        private readonly Option<bool> _headless = new("--headless")
        {
            Description = "no window and no sound device; frames advance only by @frames/@seconds",
        };
        private readonly Option<string> _screenshots = Valued<string>("--screenshots", "DIR",
            "write a screenshot into DIR every few seconds", TryFullPath, "a folder");
        private readonly Option<string> _log = Valued<string>("--log", "FILE", "also write the engine log to FILE", TryFullPath, "a file");

        public RootCommand Root { get; }

        /// <param name="run">What the program does with the options when no subcommand is given; returns the exit code.</param>
        public Definition(Func<Options, int> run)
        {
            Root = new RootCommand("vh: the virtual-human English teacher, in a desktop window.");
            Root.Options.Remove(Root.Options.OfType<VersionOption>().Single());
            // Help into a pipe or file is not wrapped by a terminal: wrap it at a readable width.
            if (Console.IsOutputRedirected && Root.Options.OfType<HelpOption>().Single().Action is HelpAction help) help.MaxWidth = 120;
            foreach (Option o in new Option[] { _host, _settings, _seed, _clock, _dev, _fps, _headless, _screenshots, _log })
                Root.Options.Add(o);
            Root.SetAction(result => run(Read(result)));
        }

        /// <summary>Parses without reading response files, so an argument starting with @ stays a plain argument.</summary>
        public ParseResult Parse(IReadOnlyList<string> args) =>
            Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        /// <summary>Runs the command line: help, the program, or a subcommand; errors and suggestions go to standard error.</summary>
        public int Invoke(IReadOnlyList<string> args)
        {
            var result = Parse(args);
            // A fault inside the program stays the runtime's crash, with its stack and exit code, as before the parser.
            if (result.Errors.Count == 0) return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
            // The errors and the suggestions for a mistyped option both belong on standard error, without the whole help.
            if (result.Action is ParseErrorAction errors) errors.ShowHelp = false;
            result.Invoke(new InvocationConfiguration { Output = Console.Error });
            Console.Error.WriteLine("Run with --help for the options.");
            return UsageExitCode;
        }

        public Options Read(ParseResult r) => new()
        {
            HostSpec = r.GetValue(_host),
            SettingsFolder = r.GetValue(_settings) ?? DefaultSettingsFolder(),
            Seed = r.GetValue(_seed),
            Clock = r.GetValue(_clock),
            Dev = r.GetValue(_dev),
            Fps = r.GetValue(_fps) ?? 60,
            Headless = r.GetValue(_headless),
            ScreenshotFolder = r.GetValue(_screenshots),
            LogFile = r.GetValue(_log),
        };
    }

    /// <summary>Reads the options alone; a command line that does not parse throws with the first error.</summary>
    public static Options Parse(string[] args)
    {
        var definition = new Definition(_ => 0);
        var result = definition.Parse(args);
        if (result.Errors.Count > 0) throw new OptionException(result.Errors[0].Message);
        return definition.Read(result);
    }

    private delegate bool TryRead<T>(string text, out T value);

    private static Option<T> Valued<T>(string name, string valueName, string description, TryRead<T> read, string wants) => new(name)
    {
        Description = description,
        HelpName = valueName,
        CustomParser = result =>
        {
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (read(text, out T value)) return value;
            result.AddError($"{name} wants {wants}, not '{text}'");
            return default!;
        },
    };

    private static bool TryInt(string text, int min, out int? value)
    {
        bool ok = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min;
        value = ok ? n : null;
        return ok;
    }

    private static bool TryClock(string text, out TimeSpan? value)
    {
        bool ok = LineProtocol.TryParseClock(text, out var t);
        value = ok ? t : null;
        return ok;
    }

    internal static bool TryFullPath(string text, out string value)
    {
        value = "";
        if (text.Length == 0 || text.Contains('\0')) return false;
        value = Path.GetFullPath(text);
        return true;
    }

    private static string DefaultSettingsFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // An empty XDG_CONFIG_HOME counts as unset. With /cfg the result is /cfg/vh, without it
        // .config/vh in the user's home.
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "vh");
    }
}

public sealed class OptionException(string message) : Exception(message);
