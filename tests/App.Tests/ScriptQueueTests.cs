using App.Hosts;
using App.Running;
using Engine;
using Engine.Tests;

namespace App.Tests;

public class ScriptQueueTests
{
    public sealed class Recorder
    {
        public readonly List<(int length, int frame)> Calls = new();
        public World? World;
        public void HumanSpeakTalk(string m) => Calls.Add((m.Length, World!.Time.frameCount));
    }

    private const int Length = 3 * 1024 * 1024;

    /// <summary>Long calls from a reader thread; the queue makes it wait whenever it holds its share.</summary>
    private static void Produce(ScriptQueue queue, int calls, bool quit) => new Thread(() =>
    {
        for (int i = 0; i < calls; i++) queue.Add(new BridgeCall("HumanSpeakTalk", new string((char)('a' + i), Length)));
        if (quit) queue.Add(new QuitDirective());
    }) { IsBackground = true }.Start();

    /// <summary>A world whose host calls reach a recorder.</summary>
    private static (TestWorld world, Recorder recorder, ScriptRunner runner) Rig()
    {
        var world = new TestWorld();
        var recorder = new Recorder { World = world.World };
        return (world, recorder, new ScriptRunner(world.World, new InboundCalls(world.World, () => recorder), null));
    }

    [Fact]
    public void Headless_many_long_calls_without_a_frame_are_taken_a_frame_at_a_time_in_order()
    {
        var (world, recorder, runner) = Rig();
        var queue = new ScriptQueue();
        Produce(queue, 13, quit: true);
        HeadlessLoop.Run(world.World, runner, queue);

        // Six calls of 3 Mi characters fill a frame's share: two frames run for them, the last call runs at the quit.
        Assert.All(recorder.Calls, c => Assert.Equal(Length, c.length));
        Assert.Equal([.. Enumerable.Repeat(1, 6), .. Enumerable.Repeat(2, 6), 3], recorder.Calls.Select(c => c.frame));
        Assert.Equal(2, world.Lines(LogLevel.Warning).Count(l => l.StartsWith("host calls of more than")));
    }

    [Fact]
    public void A_drawn_frame_takes_its_share_and_leaves_the_rest_for_the_next()
    {
        var (world, recorder, runner) = Rig();
        var queue = new ScriptQueue();
        Produce(queue, 8, quit: false);
        while (recorder.Calls.Count < 8)
        {
            runner.Drain(queue);
            world.Step();
            runner.FrameDone();
            queue.FrameDone();
        }
        Assert.All(recorder.Calls.GroupBy(c => c.frame), frame => Assert.InRange(frame.Count(), 1, ScriptQueue.MAX_CHARS / Length + 1));
    }
}
