using App.Hosts;
using Engine;

namespace App.Running;

/// <summary>No window and no device: frames run only when a directive asks for them, each at the fixed delta.</summary>
public static class HeadlessLoop
{
    public static void Run(World world, ScriptRunner runner, ScriptQueue queue)
    {
        while (!runner.QuitRequested)
        {
            runner.Apply(queue.Take());
            while (runner.WaitFrames > 0)
            {
                world.Step(LineProtocol.FixedDelta);
                runner.FrameDone();
            }
        }
        // Calls read just before the quit still reach the module.
        if (runner.HasPendingCalls) world.Step(LineProtocol.FixedDelta);
    }
}
