/*
 * Finds an encoder on PATH, runs it to its end and turns a missing tool or a failed run into an
 * exception that says what went wrong.
 */
using System.Diagnostics;

namespace Audio.Tests.Fixtures;

/// <summary>Runs the command-line encoders that make the MP3 fixtures (installed by tools/setup-machine).</summary>
public static class ExternalTools
{
    public static bool IsOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    public static void Run(string tool, params string[] arguments)
    {
        // Checked first so that the message can name the setup script instead of a bare process
        // error.
        if (!IsOnPath(tool))
            throw new InvalidOperationException($"{tool} is needed for the MP3 fixtures: run tools/setup-machine");
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The exit code decides about failure; error output from a successful run is ignored.
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors}");
    }
}
