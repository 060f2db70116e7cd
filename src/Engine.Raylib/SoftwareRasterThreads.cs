using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Mesa's software rasteriser (llvmpipe, what draws under a virtual screen or without a GPU) starts a thread per core.
/// A frame of this window is small for it: past a few threads, most of the added CPU goes to handing tiles between
/// them, not to drawing. The count is set before the GL context exists, only when the user has not chosen one; a
/// hardware driver never reads the variable.
/// </summary>
public static partial class SoftwareRasterThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The value to give the variable, or null to leave it as it is.</summary>
    public static string? Choose(string? current, int wanted, int cores) =>
        string.IsNullOrEmpty(current) && wanted > 0
            ? Math.Clamp(wanted, 1, Math.Max(1, cores)).ToString(CultureInfo.InvariantCulture)
            : null;

    /// <summary>Sets the variable in the process's native environment (where the driver reads it) when
    /// <see cref="Choose"/> says so.</summary>
    public static void Apply(int wanted)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? value = Choose(Environment.GetEnvironmentVariable(Variable), wanted, Environment.ProcessorCount);
        if (value is null) return;
        // .NET keeps its own copy of the environment; the driver reads the C library's.
        setenv(Variable, value, 0);
        Environment.SetEnvironmentVariable(Variable, value);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
