/*
 * Times a world step over many identical busy components. Setup creates them, gives each a tween
 * and runs 120 frames, so start-up work is over before OneFrame is measured.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>One steady frame of a scene of 200 components that update, run routines, tween and take fixed steps.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    private World _world = null!;

    private sealed class Busy : Component
    {
        /// <summary>
        /// Shared by all the components, so a routine creates no new wait object on each turn of
        /// its loop.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.05f);
        public float value;

        protected override void Start()
        {
            StartRoutine(Loop());
            InvokeRepeating(() => value += 1, 0.1f, 0.1f);
        }

        protected override void Update() => value += Time.deltaTime;
        protected override void FixedUpdate() => value -= Time.fixedDeltaTime;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 1 });
        for (int i = 0; i < 200; i++)
        {
            var busy = _world.CreateObject("busy" + i).AddComponent<Busy>();
            // At 1e6 seconds, or 60 million frames of this length, the tween stays active through
            // the whole run.
            _world.Tweens.To(0, 1, 1e6f, v => busy.value = v);
        }
        for (int i = 0; i < 120; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void OneFrame() => _world.Step(1f / 60f);
}
