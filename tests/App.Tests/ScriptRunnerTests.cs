/*
 * Tests how parsed script lines turn into bridge calls, waits, pointer input and screenshots over
 * a test world. Feed fills a queue, the runner drains it until a wait holds it back, and stepping
 * the world delivers the calls already released. FrameDone must follow each step for a wait to run
 * down; HeadlessLoop drives the whole script itself.
 */
using App.Hosts;
using App.Running;
using Engine.Tests;

namespace App.Tests;

public class ScriptRunnerTests
{
    /// <summary>
    /// Records each call with the frame it ran in, which is what the timing tests compare. World
    /// must be set before the first call arrives.
    /// </summary>
    public sealed class Bridge
    {
        public readonly List<(string call, int frame)> Calls = new();
        public Engine.World? World;
        public void SetShowType(string m) => Calls.Add(("SetShowType " + m, World!.Time.frameCount));
        public void StopSpeak(string m) => Calls.Add(("StopSpeak " + m, World!.Time.frameCount));
    }

    private static (TestWorld world, Bridge bridge, ScriptRunner runner, ScriptQueue queue) Runner(Action<string>? screenshot = null)
    {
        var world = new TestWorld();
        var bridge = new Bridge { World = world.World };
        var runner = new ScriptRunner(world.World, new InboundCalls(world.World, () => bridge), screenshot);
        return (world, bridge, runner, new ScriptQueue());
    }

    private static void Feed(ScriptQueue queue, string script)
    {
        foreach (var line in script.Split('\n'))
            if (LineProtocol.Parse(line, out _) is { } item) queue.Add(item);
    }

    [Fact]
    public void Calls_run_in_order_at_the_start_of_the_frames_the_directives_ask_for()
    {
        var (world, bridge, runner, queue) = Runner();
        Feed(queue, "SetShowType\t0\n@frames 3\nStopSpeak\n@seconds 0.05\nSetShowType\t-1\n@quit");
        HeadlessLoop.Run(world.World, runner, queue);

        // The first call runs in frame 1. Three frames later StopSpeak runs in frame 4, its
        // missing argument showing as the trailing space. 0.05 seconds is 3 frames at 60 per
        // second, which puts the last call in frame 7.
        Assert.Equal([("SetShowType 0", 1), ("StopSpeak ", 4), ("SetShowType -1", 7)], bridge.Calls);
        Assert.Equal(7, world.World.Time.frameCount);
    }

    [Fact]
    public void Pointer_directives_count_from_the_top_left_and_reach_the_engine_bottom_left()
    {
        var (world, _, runner, queue) = Runner();
        Feed(queue, "@pointer down 100 1000\n@frames 1");
        runner.Drain(queue);
        world.Step();
        Assert.True(world.World.Input.PointerDown);
        // The script's y counts down from the top, so it is subtracted from the display height.
        Assert.Equal(new System.Numerics.Vector2(100, world.World.Display.Height - 1000), world.World.Input.PointerPosition);
    }

    [Fact]
    public void A_wait_holds_back_what_follows_until_its_frames_ran()
    {
        var (world, bridge, runner, queue) = Runner();
        Feed(queue, "@frames 2\nSetShowType\t1");
        runner.Drain(queue);
        // The last drain releases the call after frame 2, but it only runs when the next step
        // begins, in frame 3.
        for (int i = 0; i < 2; i++) { world.Step(); runner.FrameDone(); runner.Drain(queue); }
        Assert.Empty(bridge.Calls);
        world.Step();
        Assert.Equal([("SetShowType 1", 3)], bridge.Calls);
    }

    [Fact]
    public void Screenshots_go_to_the_window_as_full_paths()
    {
        var paths = new List<string>();
        var (_, _, runner, _) = Runner(paths.Add);
        runner.Apply(new ScreenshotDirective("out/x.png"));
        Assert.Equal([Path.GetFullPath("out/x.png")], paths);
    }
}
