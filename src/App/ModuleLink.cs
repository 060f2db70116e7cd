using System.Reflection;

namespace App;

/// <summary>Where the program meets the module's bridge: the host it calls out to and the instance host calls go to.</summary>
public static class ModuleLink
{
    private static readonly Type? Bridge = typeof(GM.IHostActivity).Assembly.GetType("GM.NativeSDKManager");

    public static void SetHost(GM.IHostActivity host) =>
        Bridge?.GetProperty("Host", BindingFlags.Public | BindingFlags.Static)?.SetValue(null, host);

    public static object? BridgeInstance() =>
        Bridge?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
}
