/*
 * Steps headless worlds by fixed deltas and checks what happens on which frame: routines, task
 * delays, tweens, timed calls and pointer input. Most tests append to a list from callbacks and
 * compare it after a counted number of steps, so the order within a frame matters as well as the
 * frame itself. The tests of restarted tweens and routines run a fresh one beside or instead of
 * the reused one and require the same record. A few tests cover settings, the render texture pool
 * and Euler angles, which do not depend on stepping.
 */
using Engine;

namespace Engine.Tests;

public class TimingTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives routines and timed calls an owner.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void Routine_waits_frames_seconds_conditions_and_stops_by_name()
    {
        var t = new TestWorld { Delta = 0.1f };
        var host = t.Add<Host>();
        var log = new List<string>();
        bool gate = false;
        // At 0.1 s a step, 0.25 s takes three steps: 0.1 and 0.2 fall short and 0.3 passes. The
        // same object is yielded twice, so its wait has to begin anew each time.
        var wait = new WaitSeconds(0.25f);
        IEnumerator<object?> Body()
        {
            log.Add("start");
            yield return null;
            log.Add("frame");
            yield return wait;
            log.Add("seconds");
            yield return wait;
            log.Add("again");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
        }
        host.StartRoutine(Body(), "body");
        // StartRoutine runs the body up to its first yield at once, before any step.
        Assert.Equal(["start"], log);
        t.Step();
        Assert.Equal(["start", "frame"], log);
        t.Step(2);
        Assert.Equal(2, log.Count);
        t.Step();
        Assert.Equal("seconds", log[^1]);
        t.Step(3);
        Assert.Equal("again", log[^1]);
        // Two steps with the gate shut must not get past the condition; it is looked at again on
        // the step after the gate opens.
        t.Step(2);
        gate = true;
        t.Step();
        Assert.Equal("gate", log[^1]);

        int n = 0;
        IEnumerator<object?> Loop() { while (true) { n++; yield return null; } }
        host.StartRoutine(Loop(), "loop");
        host.StopRoutine("loop");
        t.Step(3);
        // The one count comes from the start itself. Stopping by name before the next step
        // prevents any more.
        Assert.Equal(1, n);
    }

    [Fact]
    public void Frame_delay_of_a_clip_length_completes_after_its_whole_milliseconds_and_cancels_silently()
    {
        var t = new TestWorld();
        var done = new List<string>();
        async Task Run(string label, int ms, CancellationToken token)
        {
            await t.World.Tasks.Delay(ms, token);
            done.Add(label);
        }
        // The cast cuts the fraction, giving 1234 ms. At 60 frames a second, 74 frames are about
        // 1233.3 ms, just short, and the 75th reaches 1250 ms.
        int ms = (int)(1.2345f * 1000);
        Assert.Equal(1234, ms);
        var cts = new CancellationTokenSource();
        t.World.Step(0);
        Run("clip", ms, default).Forget(t.World.Log);
        Run("cancelled", ms, cts.Token).Forget(t.World.Log);
        t.Step(74);
        Assert.Empty(done);
        // Cancelled one step before it would have completed, the second delay must neither add its
        // label nor leave an error in the log.
        cts.Cancel();
        t.Step();
        Assert.Equal(["clip"], done);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Tween_waits_its_delay_and_ends_exactly_on_the_end_value()
    {
        var t = new TestWorld { Delta = 0.1f };
        var values = new List<float>();
        bool completed = false;
        t.World.Tweens.To(0, 3.3f, 0.3f, values.Add).SetDelay(0.2f).OnComplete(() => completed = true);
        // Two steps use up the 0.2 s delay, during which a write of the start value 0 would be
        // allowed but nothing above it. The 0.3 s run needs about three more steps, and five leave
        // room for rounding.
        t.Step(2);
        Assert.DoesNotContain(values, v => v > 0);
        t.Step(5);
        // Compared without tolerance: the last write must be the end value itself, not an
        // interpolation close to it.
        Assert.Equal(3.3f, values[^1]);
        Assert.True(completed);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second));
    }

    /// <summary>
    /// The moment at which the first tween is run again, relative to its end or its kill.
    /// </summary>
    public enum TweenReuse { AfterItEnded, AfterKill, KilledInTheSameFrame, WhileRunning, FromItsOwnCompletion }

    [Theory]
    [InlineData(TweenReuse.AfterItEnded)]
    [InlineData(TweenReuse.AfterKill)]
    [InlineData(TweenReuse.KilledInTheSameFrame)]
    [InlineData(TweenReuse.WhileRunning)]
    [InlineData(TweenReuse.FromItsOwnCompletion)]
    public void A_restarted_tween_writes_what_a_fresh_one_would_and_after_the_tweens_started_before_it(TweenReuse reuse)
    {
        Assert.Equal(TweenWrites(reuse, restart: false), TweenWrites(reuse, restart: true));
    }

    /// <summary>Every setter call of a tween and a neighbour, when the tween is run again by a fresh one or by a restart.</summary>
    private static List<string> TweenWrites(TweenReuse reuse, bool restart)
    {
        var t = new TestWorld { Delta = 0.05f };
        var tweens = t.World.Tweens;
        var writes = new List<string>();
        // Counts completions of the first run only. A fresh tween has no callback and no delay, so
        // for the records to match, a restart has to drop both from the earlier run.
        int ends = 0;
        Action<float> setA = v => writes.Add("a " + v);
        var first = tweens.To(0, 1, 0.2f, setA).SetDelay(0.05f).OnComplete(() => ends++);
        Tween? second = null;
        // Restart takes no setter and goes on using the tween's own, so the fresh tween is given
        // the same setA to make the lines comparable.
        void Again() => second = restart ? tweens.Restart(first, 2, 3, 0.2f) : tweens.To(2, 3, 0.2f, setA);
        // Started before Again in each case, so within a frame its "b" line must come before the
        // "a" line of the second run. A restarted tween that kept its old place would write first
        // and differ.
        void Neighbour() => tweens.To(0, 5, 0.3f, v => writes.Add("b " + v));
        switch (reuse)
        {
            case TweenReuse.AfterItEnded: t.Step(6); Neighbour(); Again(); break;
            case TweenReuse.AfterKill: t.Step(2); first.Kill(); t.Step(); Neighbour(); Again(); break;
            // No step lies between the kill and the new run here, unlike in AfterKill.
            case TweenReuse.KilledInTheSameFrame: t.Step(2); Neighbour(); first.Kill(); Again(); break;
            // A restart replaces the running tween by itself. With a fresh tween the first must be
            // killed by hand, or both would write.
            case TweenReuse.WhileRunning: t.Step(2); Neighbour(); if (!restart) first.Kill(); Again(); break;
            case TweenReuse.FromItsOwnCompletion: Neighbour(); first.OnComplete(Again); break;
        }
        // Ten steps are 0.5 s. The longest case, from its own completion, needs 0.05 s of delay
        // and two runs of 0.2 s, so the second run has ended when its state is recorded.
        t.Step(10);
        writes.Add($"ends {ends}, active {second!.IsActive}, complete {second.IsComplete}, delay {second.Delay}");
        Assert.Equal(3f, second.To);
        return writes;
    }

    [Fact]
    public void A_prepared_tween_writes_nothing_until_restarted_and_then_what_a_fresh_one_would()
    {
        List<string> Writes(bool prepared)
        {
            var t = new TestWorld { Delta = 0.05f };
            var writes = new List<string>();
            Action<float> set = v => writes.Add("a " + v);
            // Prepared before the neighbour but restarted after it, so it must write after the
            // neighbour. Any write during the three idle steps would show as an extra line.
            var ahead = prepared ? t.World.Tweens.Prepare(set) : null;
            t.Step(3);
            t.World.Tweens.To(0, 5, 0.3f, v => writes.Add("b " + v));
            if (ahead != null) t.World.Tweens.Restart(ahead, 2, 3, 0.2f);
            else t.World.Tweens.To(2, 3, 0.2f, set);
            t.Step(8);
            return writes;
        }
        Assert.Equal(Writes(prepared: false), Writes(prepared: true));
    }

    /// <summary>
    /// A tween belongs to the world that made it; restarting it through another world's tweens
    /// throws.
    /// </summary>
    [Fact]
    public void A_tween_of_another_world_is_not_restarted()
    {
        var other = new TestWorld().World.Tweens.To(0, 1, 1, _ => { });
        Assert.Throws<ArgumentException>(() => new TestWorld().World.Tweens.Restart(other, 0, 1, 1));
    }

    [Fact]
    public void A_restarted_routine_steps_as_a_fresh_one_and_reuses_only_an_ended_routine_of_its_owner()
    {
        var t = new TestWorld { Delta = 0.1f };
        var host = t.Add<Host>("host");
        var fresh = t.Add<Host>("fresh");
        var log = new List<string>();
        // Two routines wait on this one object at the same time, so each has to keep its own
        // progress.
        var wait = new WaitSeconds(0.25f);
        IEnumerator<object?> Body(string who)
        {
            log.Add(who + " start " + t.World.Time.frameCount);
            yield return null;
            log.Add(who + " frame " + t.World.Time.frameCount);
            yield return wait;
            log.Add(who + " end " + t.World.Time.frameCount);
        }
        IEnumerator<object?> Instant() { yield break; }

        var routine = host.StartRoutine(Body("first"));
        // The body ends on the fourth step, one for the empty yield and three for 0.25 s, so after
        // six it can be reused.
        t.Step(6);
        Assert.False(routine.IsRunning);
        log.Clear();
        Assert.Same(routine, host.RestartRoutine(routine, Body("again"), "named"));
        fresh.StartRoutine(Body("fresh"));
        Assert.Equal("named", routine.Name);
        t.Step(6);
        // Both labels have five letters, so cutting five characters leaves the event and its frame
        // number, which must agree.
        Assert.Equal(log.Where(l => l.StartsWith("fresh")).Select(l => l[5..]), log.Where(l => l.StartsWith("again")).Select(l => l[5..]));
        Assert.Equal(6, log.Count);

        var running = host.StartRoutine(Body("running"));
        // A routine that is still running is left alone, and a new one starts beside it.
        Assert.NotSame(running, host.RestartRoutine(running, Body("beside")));
        Assert.True(running.IsRunning);
        // Ends inside StartRoutine with no step after it, and is not reused at that point.
        var endedUnlisted = host.StartRoutine(Instant());
        Assert.NotSame(endedUnlisted, host.RestartRoutine(endedUnlisted, Instant()));
        // Has ended and a step has passed, but it belongs to another component, so host must not
        // take it over.
        var ofAnother = fresh.StartRoutine(Instant());
        t.Step();
        Assert.NotSame(ofAnother, host.RestartRoutine(ofAnother, Instant()));

        host.gameObject.SetActive(false);
        var notStarted = host.RestartRoutine(routine, Body("inactive"));
        Assert.False(notStarted.IsRunning);
        // The two spaces enclose an empty name: the restart was given none, and the earlier
        // "named" does not carry over.
        Assert.Contains("Routine  not started: host is inactive", t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Timed_call_repeats_after_its_first_delay()
    {
        var t = new TestWorld { Delta = 0.25f };
        var host = t.Add<Host>();
        int calls = 0;
        host.InvokeRepeating(() => calls++, 30, 30);
        // 30 s at 0.25 s a step is 120 steps. After 119 the time is 29.75 s, so the first call
        // falls on the next step and the second 120 steps later.
        t.Step(119);
        Assert.Equal(0, calls);
        t.Step();
        Assert.Equal(1, calls);
        t.Step(120);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        // The folder is not created here, so saving has to create it.
        string dir = Path.Combine(Path.GetTempPath(), "vh-settings-" + Guid.NewGuid());
        new TestWorld(settingsFolder: dir).World.Settings.SetInt("RoleIndex", 2);
        var again = new TestWorld(settingsFolder: dir).World.Settings;
        Assert.Equal(2, again.GetInt("RoleIndex"));
        Assert.Equal(-1, again.GetInt("missing", -1));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_and_counted()
    {
        var pool = new TestWorld().World.RenderTextures;
        var a = pool.GetTemporary(640, 360);
        pool.ReleaseTemporary(a);
        var b = pool.GetTemporary(640, 360);
        Assert.Same(a, b);
        Assert.Equal((1, 0, 1), (pool.LentCount, pool.FreeCount, pool.CreatedCount));
        pool.ReleaseTemporary(b);
        // Releasing the same texture twice must not put it on the free list twice, or two
        // borrowers could be handed one texture.
        pool.ReleaseTemporary(b);
        Assert.Equal((0, 1), (pool.LentCount, pool.FreeCount));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    public void Euler_angles_round_trip_in_z_x_y_order(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new(x, y, z));
        // In this product the rightmost factor acts first: Z, then X, then Y.
        var expected = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, y * MathF.PI / 180)
            * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, x * MathF.PI / 180)
            * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, z * MathF.PI / 180);
        // The absolute value is taken because q and -q are the same rotation. The way back is
        // likewise compared as a rotation, since 350 degrees may return as -10.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, expected)) > 0.99999f);
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.99999f);
    }
}

public class InputAndRoutineStartTests
{
    private sealed class Starter : Component
    {
        public int Steps;
        public bool StartInUpdate;
        protected override void Update()
        {
            if (!StartInUpdate) return;
            // Cleared before the start so that later updates do not start a second routine.
            StartInUpdate = false;
            StartRoutine(Count());
        }
        private System.Collections.IEnumerator Count()
        {
            while (true) { Steps++; yield return null; }
        }
    }

    [Fact]
    public void A_routine_started_during_a_frame_takes_its_second_step_in_the_next_frame()
    {
        var t = new TestWorld();
        var s = t.Add<Starter>();
        t.Step();
        s.StartInUpdate = true;
        t.Step();
        // The first step is taken by StartRoutine inside Update. The routine must not be advanced
        // again later in that frame, which would give 2 here.
        Assert.Equal(1, s.Steps);
        t.Step();
        Assert.Equal(2, s.Steps);
    }

    [Fact]
    public void A_tap_between_two_frames_counts_as_down_and_up()
    {
        var t = new TestWorld();
        // Both changes arrive before a step, so the next frame has to report both edges although
        // the pointer is already up. The frame after clears them.
        t.World.Input.SetPointer(new(10, 20), true);
        t.World.Input.SetPointer(new(10, 20), false);
        t.Step();
        Assert.True(t.World.Input.PointerDown);
        Assert.True(t.World.Input.PointerUp);
        Assert.False(t.World.Input.PointerHeld);
        t.Step();
        Assert.False(t.World.Input.PointerDown || t.World.Input.PointerUp);
    }
}
