using App.Hosts;
using Engine;
using Engine.Raylib;

namespace App.Running;

/// <summary>Frames in real time in a window until it closes or the host quits.</summary>
public static class WindowLoop
{
    public const float ScreenshotInterval = 5f;

    public static void Run(World world, RaylibWindow window, ScriptRunner runner, ScriptQueue queue, string? screenshots)
    {
        // A slow file must not hold up a drawn frame: downloads complete whenever their worker is done.
        world.Downloads.Deterministic = false;
        var pacer = new FramePacer();
        var switches = new SwitchFrameWatch(world.Log, () => GM.GM.Current is { IsLoading: true });
        float nextShot = 1.5f;
        int shot = 0;
        while (!runner.QuitRequested && !window.ShouldClose)
        {
            switches.FrameStarted();
            runner.Drain(queue);
            if (screenshots != null && world.Time.unscaledTime >= nextShot)
            {
                window.RequestScreenshot(Path.Combine(screenshots, $"screen-{shot++:D4}.png"));
                nextShot += ScreenshotInterval;
            }
            world.Step(world.Time.frameCount == 0 ? 0f : window.FrameTime);
            runner.FrameDone();
            queue.FrameDone();
            pacer.Wait(world.Time.targetFrameRate);
        }
    }
}
