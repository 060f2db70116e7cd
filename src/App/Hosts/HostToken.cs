using System.Security.Cryptography;

namespace App.Hosts;

/// <summary>The secret a TCP client proves itself with: taken from the environment, or made up for this run.</summary>
public static class HostToken
{
    public const string VARIABLE = "VH_HOST_TOKEN";

    /// <summary>The token, and whether it was made up (then only standard error shows it).</summary>
    public static (string token, bool madeUp) Get()
    {
        string? given = Environment.GetEnvironmentVariable(VARIABLE);
        if (!string.IsNullOrEmpty(given)) return (given, false);
        return (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), true);
    }
}
