/*
 * Checks the order and timing of component callbacks, cloning, scene changes, object search,
 * parenting and the fixed-step clock. Small private components record what the engine calls on
 * them, and tests step a TestWorld by a chosen delta and compare the record. Adding a component
 * runs Awake and OnEnable at once, while Start waits for the next step. Destroying objects and
 * loading scenes also take effect during a step, so several tests look both before and after one.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_documented_order_and_destroy_waits_for_the_frame_end()
    {
        // One frame of 0.02 s equals one fixed step, so FixedUpdate appears exactly once per frame
        // in the lists below.
        var t = new TestWorld { Delta = 0.02f };
        var r = t.Add<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        t.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);

        var calls = r.Calls;
        calls.Clear();
        t.World.Destroy(r.gameObject);
        // Destroy only marks the object. It still compares as non-null here and gets a last round
        // of updates before OnDisable and OnDestroy.
        Assert.True(r.gameObject != null);
        t.Step();
        // The C# reference still exists; the engine's own equality makes a destroyed object
        // compare equal to null.
        Assert.True(r.gameObject == null);
        Assert.True(r == null);
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], calls);
    }

    [Fact]
    public void A_child_is_active_only_while_its_parents_are_and_routines_stop_on_deactivation()
    {
        var t = new TestWorld();
        var parent = t.Create("parent");
        var child = t.Create("child", parent.transform);
        var r = child.AddComponent<Recorder>();
        int ticks = 0;
        r.StartRoutine(Forever(() => ticks++));
        t.Step(2);
        // StartRoutine runs the body up to its first yield straight away, which gives 1, and the
        // two frames add 2.
        Assert.Equal(3, ticks);

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.Null(t.World.Find("child"));
        Assert.Contains("OnDisable", r.Calls);
        t.Step(3);
        Assert.Equal(3, ticks);

        parent.SetActive(true);
        Assert.NotNull(t.World.Find("child"));
        t.Step();
        // Switching the parent back on enables the child again but does not resume its routine, so
        // the count stays at 3.
        Assert.Equal(3, ticks);
        Assert.Equal(2, r.Calls.Count(c => c == "OnEnable"));
        Assert.Single(r.Calls, "Awake");
    }

    private static System.Collections.IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    /// <summary>
    /// Every case simulates one second, which holds 50 steps of 0.02 s. At 144 fps many frames run
    /// no step, while at 5 fps a 0.2 s frame needs 10, exactly the limit tested below.
    /// </summary>
    [Theory]
    [InlineData(60, 50)]
    [InlineData(30, 50)]
    [InlineData(50, 50)]
    [InlineData(144, 50)]
    [InlineData(5, 50)]
    public void Fixed_steps_follow_game_time_at_any_frame_rate(int fps, int expectedPerSecond)
    {
        var t = new TestWorld { Delta = 1f / fps };
        var r = t.Add<Recorder>();
        t.Step(fps);
        Assert.Equal(expectedPerSecond, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void Fixed_steps_per_frame_are_bounded()
    {
        var t = new TestWorld { Delta = 0.3f };
        var r = t.Add<Recorder>();
        t.Step();
        // 0.3 s would hold 15 steps of 0.02 s, but one frame runs no more than 10.
        Assert.Equal(10, r.Calls.Count(c => c == "FixedUpdate"));
    }

    private sealed class Holder : Component
    {
        public GameObject? target;
        public Holder? self;
        public int[] numbers = [1, 2];
        public Payload payload = new();
        public string text = "a";
        public int constructed = 0;
    }

    public sealed class Payload { public int[] slots = [3]; public int value = 7; }

    [Fact]
    public void Cloning_remaps_references_inside_the_hierarchy_and_copies_plain_data_deeply()
    {
        var t = new TestWorld();
        var template = GameObject.CreateTemplate(t.World, "tpl");
        var inner = template.CreateChild("inner");
        var h = template.AddComponent<Holder>();
        h.target = inner; h.self = h; h.text = "b"; h.payload.value = 9;
        var outside = t.Create("outside");
        var h2 = inner.AddComponent<Holder>();
        h2.target = outside;
        // A template is not part of the live world, so a search by name must not return it.
        Assert.Null(t.World.Find("tpl"));

        var clone = t.World.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;
        Assert.Equal("tpl", clone.name);
        // References that point inside the template are redirected to the matching object in the
        // clone, including the component's reference to itself.
        Assert.Same(clone.transform.GetChild(0).gameObject, ch.target);
        Assert.Same(ch, ch.self);
        Assert.Equal("b", ch.text);
        Assert.Equal(9, ch.payload.value);
        // Separate instances of plain classes and arrays mean that changing the clone cannot alter
        // the template.
        Assert.NotSame(h.payload, ch.payload);
        Assert.NotSame(h.numbers, ch.numbers);
        // This target lies outside the template, so the clone keeps pointing at the same object.
        Assert.Same(outside, clone.transform.GetChild(0).GetComponent<Holder>()!.target);
    }
}

public class SceneTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void Loading_a_scene_keeps_only_objects_marked_to_survive()
    {
        var t = new TestWorld();
        int builds = 0;
        t.World.RegisterScene("next", w => { builds++; w.CreateObject("fresh"); });
        var kept = t.Create("kept");
        var child = t.Create("keptChild", kept.transform);
        // Marking the child must also preserve its parent, as the check on kept below shows.
        t.World.DontDestroyOnLoad(child);
        var dropped = t.Create("dropped");
        t.World.LoadScene("next");
        // LoadScene only requests the change; the old objects remain until the next step.
        Assert.NotNull(t.World.Find("dropped"));
        t.Step();
        Assert.Equal(1, builds);
        Assert.True(dropped == null);
        Assert.False(kept == null);
        Assert.NotNull(t.World.Find("fresh"));
        Assert.Equal("next", t.World.ActiveScene);
    }

    [Fact]
    public void Search_finds_active_objects_only_and_a_destroyed_component_reads_as_missing()
    {
        var t = new TestWorld();
        var a = t.Create("a");
        var m = a.AddComponent<Marker>();
        a.SetActive(false);
        Assert.Null(t.World.FindObjectOfType<Marker>());
        Assert.Null(t.World.Find("a"));
        a.SetActive(true);
        Assert.Same(m, t.World.FindObjectOfType<Marker>());
        t.World.Destroy(m);
        t.Step();
        Assert.True(m == null);
        Assert.Null(a.GetComponent<Marker>());
        Assert.Null(t.World.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Parenting_can_keep_the_world_placement_or_the_local_one()
    {
        var t = new TestWorld();
        var parent = t.Create("p");
        parent.transform.position = new(1, 2, 3);
        parent.transform.localEulerAngles = new(0, 90, 0);
        var child = t.Create("c");
        child.transform.position = new(5, 0, 0);
        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Assert.True(System.Numerics.Vector3.Distance(new(5, 0, 0), child.transform.position) < 1e-4f);
        var other = t.Create("o");
        other.transform.localPosition = new(0, 0, 1);
        other.transform.SetParent(parent.transform, worldPositionStays: false);
        // The local offset (0, 0, 1) turned 90 degrees about Y becomes (1, 0, 0), and the parent's
        // position (1, 2, 3) makes it (2, 2, 3).
        Assert.True(System.Numerics.Vector3.Distance(new(2, 2, 3), other.transform.position) < 1e-4f);
        // The first child took index 0 when it was attached, so this one follows at 1.
        Assert.Equal(1, other.transform.GetSiblingIndex());
    }
}

public class FixedStepTimeTests
{
    private sealed class Sampler : Component
    {
        public readonly List<(float time, float delta)> Fixed = new();
        protected override void FixedUpdate() => Fixed.Add((Time.time, Time.deltaTime));
    }

    [Fact]
    public void Inside_a_fixed_step_time_and_delta_are_the_steps_own()
    {
        var t = new TestWorld { Delta = 0.05f };
        var s = t.Add<Sampler>();
        t.Step(2);
        Assert.Equal(5, s.Fixed.Count);
        Assert.All(s.Fixed, f => Assert.Equal(0.02f, f.delta));
        // Two frames of 0.05 s make 0.1 s: the first fits two steps and leaves 0.01 s over, and
        // the second then fits three.
        Assert.Equal([0.02f, 0.04f, 0.06f, 0.08f, 0.1f], s.Fixed.Select(f => MathF.Round(f.time, 4)));
        // Outside the fixed steps the clock must show the frame's own values again, not those of
        // the last step.
        Assert.Equal(0.05f, t.World.Time.deltaTime);
        Assert.Equal(0.1f, t.World.Time.time, 4);
    }
}
