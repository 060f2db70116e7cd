using System.Diagnostics;

namespace LipSyncTool;

/// <summary>Runs the synthesisers and sound tools the corpus is made with; arguments are passed one by one, never through a shell.</summary>
static class ExternalTool
{
    public static string Run(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new IOException($"{program} did not start");
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"{program} failed ({p.ExitCode}): {error.Result.Trim()}");
        return output;
    }

    public static bool Exists(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}
