/*
 * Turns parsed options into a running program and its exit code. The outer Run sets up standard
 * error and the crash flush; the inner one builds the world, its log sinks and the host, then
 * splits by mode. Headless mode starts the host before it builds the scene, while window mode
 * opens the window and builds the scene first. Either loop receives the ScriptQueue that the host
 * was started with. A missing display, an unwritable log file or a host that cannot listen returns
 * 1.
 */
using App.Hosts;
using App.Running;
using App.Scene;
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>Builds the world, the host and the scene for the chosen run mode, and runs frames until the end.</summary>
public static class ProgramRun
{
    /// <summary>A crash ends the process without unwinding; the log lines before it still get this long to be read.</summary>
    private static readonly TimeSpan CrashFlushLimit = TimeSpan.FromSeconds(5);

    public static int Run(Options options)
    {
        // Standard error is written off the frame thread, so a parent that reads it late does not hold up frames.
        using var stderr = BufferedLineWriter.StandardError();
        UnhandledExceptionEventHandler crash = (_, _) => stderr.Flush(CrashFlushLimit);
        AppDomain.CurrentDomain.UnhandledException += crash;
        // The handler is removed before stderr is disposed, so a later crash cannot flush a closed
        // writer.
        try { return Run(options, stderr); }
        finally { AppDomain.CurrentDomain.UnhandledException -= crash; }
    }

    private static int Run(Options options, TextWriter stderr)
    {
        bool virtualScreen = Environment.GetEnvironmentVariable("VH_VIRTUAL_SCREEN") == "1";
        if (!options.Headless && !DisplayProbe.HasDisplay)
        {
            stderr.WriteLine("error\tno display: run with --headless, or through ./run, which starts a virtual screen");
            return 1;
        }

        // Keys handed over in the environment are secrets before any host call carries them.
        foreach (string variable in new[] { GM.CustomMouthSync.SPEECH_KEY_VARIABLE, GM.GM.DEBUG_SPEECH_KEY_VARIABLE, HostToken.VARIABLE })
            SecretText.Conceal(Environment.GetEnvironmentVariable(variable));

        // A headless run without --seed gets seed 1, so its random numbers repeat from run to run;
        // a window run passes null.
        var world = new World(new WorldOptions
        {
            Seed = options.Seed ?? (options.Headless ? 1 : null),
            SettingsFolder = options.SettingsFolder,
            AssetRoots = AssetFolders.Find(),
        });
        using var console = new RepeatCollapsingLogSink(stderr, () => world.Time.unscaledTime);
        world.Log.AddSink(console);
        world.AddSystem(new GuiSystem { ReferenceWidth = 1080 });
        using var fileLog = OpenLogFile(options.LogFile, stderr);
        // OpenLogFile returns null both for no path and for a failed open; only the second ends
        // the run.
        if (options.LogFile != null && fileLog is null) return 1;
        if (fileLog != null) world.Log.AddSink(fileLog);
        // --clock 08:30:00 becomes today's date at 08:30.
        if (options.Clock is { } clock) world.Time.SetLocalClock(DateTime.Today + clock);
        // --fps reaches only the window, so headless runs have this fixed rate.
        if (options.Headless) world.Time.targetFrameRate = 60;

        // The instance is looked up when the delegate is called, not here, where the scene is not
        // built yet.
        var bridge = new InboundCalls(world, () => GM.NativeSDKManager.Instance);
        // The usings unwind in reverse, so the host closes before the log sinks it may still write
        // to.
        using var host = CreateHost(options, world, bridge, stderr);
        GM.NativeSDKManager.Host = host;
        GM.GM.UseTestHumanArray = options.Dev;
        GM.GM.PrefetchRoles(world);
        var queue = new ScriptQueue();

        if (options.Headless)
        {
            var runner = new ScriptRunner(world, bridge, null);
            if (!StartHost(host, queue, world.Log)) return 1;
            // Frames wait for a client anyway; building the scene after it arrives lets it see the module's first call.
            if (host is SocketHost socketHost) socketHost.WaitForClient();
            ModuleScene.Wire(world, MainScene.Build(world));
            // Demo mode also takes calls from standard input. This second host only reads: the
            // module's outbound calls still go to the demo host, and the end of input queues a
            // quit.
            if (options.Host == HostKind.Demo) new StdioHost(Console.OpenStandardInput(), Stream.Null, world.Log).Start(queue);
            if (options.ScreenshotFolder != null) world.Log.Warning("--screenshots needs a window; none are written headless");
            HeadlessLoop.Run(world, runner, queue);
            return 0;
        }

        using var window = RaylibWindow.Open(world, new WindowSettings("Virtual teacher", TargetFps: options.Fps));
        var sink = RaylibAudioSink.Open(world.Log);
        // A sink that is not disposable gives null, which using skips.
        using var sound = sink as IDisposable;
        world.Audio.Sink = sink;
        var windowRunner = new ScriptRunner(world, bridge, window.RequestScreenshot, window.YieldPointer);
        ModuleScene.Wire(world, MainScene.Build(world));
        // The scene may call out before this point: a socket host keeps such calls for its first
        // client, within its bounds.
        if (!StartHost(host, queue, world.Log)) return 1;
        // The option wins; without it only a virtual screen gets a time-stamped folder, and on a
        // real display the path stays null.
        string? shots = options.ScreenshotFolder ?? (virtualScreen ? Path.GetFullPath(Path.Combine("out", "screens", DateTime.Now.ToString("yyyyMMdd-HHmmss"))) : null);
        if (shots != null) world.Log.Info("screenshots every " + WindowLoop.ScreenshotInterval + " s into " + shots);
        WindowLoop.Run(world, window, windowRunner, queue, shots);
        return 0;
    }

    /// <summary>
    /// Socket hosts bind inside Start, so a port already in use surfaces here and becomes exit code
    /// 1; other exception types pass through.
    /// </summary>
    private static bool StartHost(IHost host, ScriptQueue queue, Log log)
    {
        try
        {
            host.Start(queue);
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            log.Error("the host protocol cannot listen: " + e.Message);
            return false;
        }
    }

    /// <summary>A made-up token is shown on standard error only, never in the log, which may be a file.</summary>
    private static string TcpToken(TextWriter stderr)
    {
        var (token, madeUp) = HostToken.Get();
        if (madeUp) stderr.WriteLine("info\thost token, to send as a client's first line: " + token + " (set " + HostToken.VARIABLE + " to choose it)");
        SecretText.Conceal(token);
        return token;
    }

    private static FileLogSink? OpenLogFile(string? path, TextWriter stderr)
    {
        if (path is null) return null;
        try { return new FileLogSink(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("error	log file " + path + " cannot be written: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The TCP arm alone calls TcpToken, so no other mode makes up or shows a token. The Unix path
    /// is non-null because HostChoice.TryParse sets it whenever it picks that kind.
    /// </summary>
    private static IHost CreateHost(Options options, World world, InboundCalls bridge, TextWriter stderr) => options.Host switch
    {
        HostKind.Stdio => new StdioHost(Console.OpenStandardInput(), StdioHost.StandardOutput(), world.Log),
        HostKind.Tcp => SocketHost.Tcp(options.TcpPort, TcpToken(stderr), world.Log),
        HostKind.Unix => SocketHost.Unix(options.UnixSocketPath!, world.Log),
        _ => new DemoHost(world, bridge, new ReplyVoices(AssetFolders.Locate(world, "Audio/Replies"), world.Log)),
    };
}
