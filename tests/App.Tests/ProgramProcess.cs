using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built program (vh.dll beside the tests) with arguments and standard input, to its end.</summary>
public static class ProgramProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "vh.dll");

    public static Result Run(string input, params string[] args) => Start("dotnet", [ProgramPath, .. args], input);

    /// <summary>The program with extra environment variables.</summary>
    public static Result Run(IReadOnlyDictionary<string, string> environment, string input, params string[] args) =>
        Start("dotnet", [ProgramPath, .. args], input, TimeSpan.FromMinutes(2), environment);

    /// <summary>The program on a virtual screen of its own.</summary>
    public static Result RunOnVirtualScreen(string input, params string[] args) =>
        RunOnVirtualScreen(new Dictionary<string, string>(), input, args);

    /// <summary>The program on a virtual screen of its own, with extra environment variables.</summary>
    public static Result RunOnVirtualScreen(IReadOnlyDictionary<string, string> environment, string input, params string[] args) =>
        Start("xvfb-run", ["-a", "-s", "-screen 0 1280x1280x24", "dotnet", ProgramPath, .. args], input, TimeSpan.FromMinutes(2), environment);

    /// <summary>The repository's ./run, which builds what changed first (minutes on a fresh checkout).</summary>
    public static Result RunScript(params string[] args) =>
        Start(Path.Combine(Engine.Tests.TestWorld.RepoRoot, "run"), args, "", TimeSpan.FromMinutes(10));

    /// <summary>The Python host example of tools/, with extra environment variables.</summary>
    public static Result RunHostExample(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start("python3", [Path.Combine(Engine.Tests.TestWorld.RepoRoot, "tools", "host_example.py"), .. args], "", TimeSpan.FromMinutes(5), environment);

    public static bool HasVirtualScreen => File.Exists("/usr/bin/xvfb-run") || File.Exists("/usr/local/bin/xvfb-run");

    private static Result Start(string file, string[] args, string input) => Start(file, args, input, TimeSpan.FromMinutes(2));

    private static Result Start(string file, string[] args, string input, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment["VH_SPEECH_KEY"] = "";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(input);
        p.StandardInput.Close();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs xvfb-run; skipped with a message where it is not installed.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (!ProgramProcess.HasVirtualScreen) Skip = "xvfb-run is not installed (tools/setup-machine installs it)";
    }
}
