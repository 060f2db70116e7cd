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
            if (runner.WaitFrames == 0 && queue.FrameFull)
            {
                // Calls wait for the next frame; without one their text would pile up in memory.
                world.Log.Warning("host calls of more than " + ScriptQueue.MAX_CHARS + " characters came without a frame between them; one frame runs to take them");
                Step(world, runner, queue);
            }
            while (runner.WaitFrames > 0) Step(world, runner, queue);
        }
        // Calls read just before the quit still reach the module.
        if (runner.HasPendingCalls) world.Step(LineProtocol.FixedDelta);
    }

    private static void Step(World world, ScriptRunner runner, ScriptQueue queue)
    {
        world.Step(LineProtocol.FixedDelta);
        runner.FrameDone();
        queue.FrameDone();
    }
}
