using System.Reflection;
using Engine;
using Engine.Tests;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests;

/// <summary>
/// A headless world whose bridge talks to a <see cref="RecordingHost"/>, with the role list chosen: what the module's
/// test worlds share. Outbound host calls land in <see cref="Host"/>; <see cref="Call"/> plays the host's part inbound.
/// </summary>
public abstract class HostedWorld : TestWorld
{
    public RecordingHost Host { get; } = new();

    /// <param name="useTestRoles">The development role list instead of the device's.</param>
    /// <param name="assetRoots">Folders searched for assets; none keeps the world to what tests register.</param>
    protected HostedWorld(bool useTestRoles, string[] assetRoots) : base(1, null, assetRoots)
    {
        // The test thread is this world's frame thread: async work started by a test's own calls continues in the
        // world's task phase, as it does for host calls, instead of in the test framework's context.
        SynchronizationContext.SetSynchronizationContext(World.Tasks.Context);
        AppManager.UseTestHumanArray = useTestRoles;
        NativeSDKManager.Host = Host;
    }

    public NativeSDKManager Bridge => NativeSDKManager.Instance;

    /// <summary>Invokes an inbound bridge method by name, as the host does; methods without an argument ignore it.</summary>
    public void Call(string method, string? argument = null)
    {
        var target = typeof(NativeSDKManager).GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)])
            ?? throw new ArgumentException("The bridge has no inbound method " + method);
        target.Invoke(Bridge, [argument ?? ""]);
    }

    /// <summary>Steps until the role-load handshake has reached the host ("ChangeHumanID"), at most the given time.</summary>
    public void StepUntilLoaded(float maxSeconds = 3f)
    {
        int before = Host.Count("ChangeHumanID");
        for (float t = 0; t < maxSeconds && Host.Count("ChangeHumanID") == before; t += Delta) Step();
    }

    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);
    public IEnumerable<string> Infos => Lines(LogLevel.Info);
    public IEnumerable<string> Errors => Lines(LogLevel.Error);
}
