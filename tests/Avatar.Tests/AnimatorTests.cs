/*
 * Plays controllers written as JSON on an AnimatorRig, steps its world by frames or seconds, and
 * reads the outcome from the animator's state, the bone's position, the face's blendshape weight
 * or the calls made by clip events. Transitions happen when the world steps, not in the parameter
 * setters. Many clips hold one constant value, so a position shows directly how much weight a
 * state, blend tree child or layer has. A frame is 1/60 s, and time checks leave room for the
 * frame in which a transition starts.
 */
using Engine;

namespace Avatar.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Rest leaves only on Go, with a fade of half a second. Move leaves by itself when its clip
    /// has played once (exit time 1) and cuts straight back because the duration is 0.
    /// </summary>
    const string TwoStates = """
    { "parameters": [ { "name": "Go", "type": "Trigger" }, { "name": "Y", "type": "Float" } ],
      "layers": [ { "name": "Base", "defaultState": "Rest", "states": [
        { "name": "Rest", "tag": "Idle", "loop": true, "clip": "Still",
          "transitions": [ { "to": "Move", "duration": 0.5, "conditions": [ { "parameter": "Go" } ] } ] },
        { "name": "Move", "tag": "Busy", "clip": "Slide",
          "transitions": [ { "to": "Rest", "hasExitTime": true, "exitTime": 1, "duration": 0 } ] } ] } ] }
    """;

    /// <summary>
    /// Still holds x at 0 and Slide holds it at 10, so x / 10 is the share of Move in a blend.
    /// </summary>
    static AnimatorRig TwoStateRig() => new(TwoStates, AnimatorRig.MoveX("Still", 1, 0, 0), AnimatorRig.MoveX("Slide", 2, 10, 10));

    [Fact]
    public void A_trigger_starts_the_transition_on_the_next_frame_and_is_used_up()
    {
        var rig = TwoStateRig();
        rig.W.Step();
        Assert.True(rig.State.IsTag("Idle"));
        Assert.True(rig.State.IsName("Rest"));
        Assert.True(rig.State.IsName("Base.Rest"));
        rig.Animator.SetTrigger("Go");
        Assert.True(rig.Animator.GetTrigger("Go"));
        rig.W.Step();
        Assert.True(rig.Animator.IsInTransition(0));
        Assert.False(rig.Animator.GetTrigger("Go"));
        Assert.True(rig.State.IsTag("Idle"), "the source state is current until the cross-fade ends");
        Assert.True(rig.Animator.GetNextAnimatorStateInfo(0).IsTag("Busy"));
        rig.W.StepSeconds(0.5f);
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.True(rig.State.IsTag("Busy"));
        Assert.Equal(Animator.StringToHash("Busy"), rig.State.tagHash);
    }

    [Fact]
    public void Cross_fade_blends_the_two_states_by_elapsed_time()
    {
        var rig = TwoStateRig();
        rig.W.Step();
        rig.Animator.SetTrigger("Go");
        rig.W.Step();          // the transition starts at the end of this frame
        rig.W.Step(15);        // 0.25 s of a 0.5 s fade
        // Halfway through the fade: 0.5 * 0 + 0.5 * 10 = 5. After 0.3 s more the fade has passed
        // its 0.5 s and only Slide counts.
        Assert.Equal(5, rig.Bone.localPosition.X, 1);
        rig.W.StepSeconds(0.3f);
        Assert.Equal(10, rig.Bone.localPosition.X, 3);
    }

    [Fact]
    public void Exit_time_returns_to_the_first_state_once_the_clip_has_played()
    {
        var rig = TwoStateRig();
        rig.Animator.SetTrigger("Go");
        rig.W.StepSeconds(1.7f); // the 2 s clip plays from the start of the cross-fade
        Assert.True(rig.State.IsName("Move"));
        // This makes 2.1 s in all, which is past the 2 s clip plus the one frame that started the
        // fade.
        rig.W.StepSeconds(0.4f);
        Assert.True(rig.State.IsName("Rest"));
        Assert.Equal(0, rig.Bone.localPosition.X, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 5f)]
    [InlineData(0.5f, 10f)]
    [InlineData(0.75f, 20f)]
    [InlineData(1f, 30f)]
    [InlineData(3f, 30f)]
    public void A_1D_blend_tree_mixes_its_two_nearest_clips_by_the_parameter(float y, float expected)
    {
        // The children are listed out of threshold order (0, 1, 0.5), so neighbours have to be
        // found by threshold. At 0.75 they are B and C, halfway: (10 + 30) / 2 = 20. At 3 the
        // blend stays on C and gives 30, while the parameter itself still reads back as 3.
        const string json = """
        { "parameters": [ { "name": "Y", "type": "Float" } ],
          "layers": [ { "states": [ { "name": "Talk", "tag": "Speak", "loop": true, "blendTree": { "parameter": "Y", "children": [
            { "clip": "A", "threshold": 0 }, { "clip": "C", "threshold": 1 }, { "clip": "B", "threshold": 0.5 } ] } } ] } ] }
        """;
        var rig = new AnimatorRig(json, AnimatorRig.MoveX("A", 1, 0, 0), AnimatorRig.MoveX("B", 1, 10, 10), AnimatorRig.MoveX("C", 1, 30, 30));
        rig.Animator.SetFloat("Y", y);
        rig.W.Step();
        Assert.Equal(expected, rig.Bone.localPosition.X, 3);
        Assert.Equal(y, rig.Animator.GetFloat("Y"));
    }

    /// <summary>
    /// Receives the clip events. It sits on the same object as the animator, and its method names
    /// have to equal the "function" strings in the JSON; Say takes the event's "parameter" text.
    /// </summary>
    public sealed class KnockCounter : Component
    {
        public int knocks;
        public readonly List<string> said = new();
        public void KnockKnock() => knocks++;
        public void Say(string text) => said.Add(text);
    }

    [Fact]
    public void Clip_events_call_the_named_method_once_each_time_the_clip_passes_them()
    {
        const string json = """
        { "layers": [ { "states": [ { "name": "Knock", "loop": true, "clip": "Knock" } ] } ],
          "events": [ { "clip": "Knock", "time": 0.5, "function": "KnockKnock" }, { "clip": "Knock", "time": 0.9, "function": "Say", "parameter": "hi" } ] }
        """;
        var rig = new AnimatorRig(json, AnimatorRig.MoveX("Knock", 1, 0, 1));
        var counter = rig.Root.AddComponent<KnockCounter>();
        rig.W.StepSeconds(0.45f);
        Assert.Equal(0, counter.knocks);
        rig.W.StepSeconds(0.1f);
        Assert.Equal(1, counter.knocks);
        // The time is now 2.05 s. The looping 1 s clip has passed its 0.5 mark at 0.5 and 1.5 s
        // and its 0.9 mark at 0.9 and 1.9 s, giving two calls of each method.
        rig.W.StepSeconds(1.5f);
        Assert.Equal(2, counter.knocks);
        Assert.Equal(["hi", "hi"], counter.said);
    }

    [Fact]
    public void Clip_events_listed_out_of_order_fire_by_time_within_a_frame_and_ties_keep_their_listed_order()
    {
        // 0.502 and 0.51 s fall in the same 1/60 s frame.
        const string json = """
        { "layers": [ { "states": [ { "name": "Knock", "loop": false, "clip": "Knock" } ] } ],
          "events": [ { "clip": "Knock", "time": 0.9, "function": "Say", "parameter": "late" },
                      { "clip": "Knock", "time": 0.51, "function": "Say", "parameter": "second" },
                      { "clip": "Other", "time": 0.1, "function": "Say", "parameter": "other clip" },
                      { "clip": "Knock", "time": 0.502, "function": "Say", "parameter": "first" },
                      { "clip": "Knock", "time": 0.51, "function": "Say", "parameter": "tie" } ] }
        """;
        // The event for "Other" must stay silent because that clip is not playing. The two events
        // at 0.51 s have equal times, so only the list can order them.
        var rig = new AnimatorRig(json, AnimatorRig.MoveX("Knock", 1, 0, 1));
        var counter = rig.Root.AddComponent<KnockCounter>();
        rig.W.StepSeconds(0.95f);
        Assert.Equal(["first", "second", "tie", "late"], counter.said);
    }

    [Fact]
    public void Any_state_transitions_interrupt_every_state_but_their_own_target()
    {
        const string json = """
        { "parameters": [ { "name": "Wave", "type": "Trigger" } ],
          "layers": [ { "states": [ { "name": "Idle", "tag": "Idle", "loop": true, "clip": "Still" },
                                    { "name": "Hello", "clip": "Slide", "transitions": [ { "to": "Idle", "hasExitTime": true, "exitTime": 1, "duration": 0 } ] } ],
            "anyStateTransitions": [ { "to": "Hello", "duration": 0, "conditions": [ { "parameter": "Wave" } ] } ] } ] }
        """;
        var rig = new AnimatorRig(json, AnimatorRig.MoveX("Still", 1, 0, 0), AnimatorRig.MoveX("Slide", 2, 0, 2));
        rig.Animator.SetTrigger("Wave");
        rig.W.StepSeconds(1f);
        Assert.True(rig.State.IsName("Hello"));
        // About 0.5, as one second of the 2 s clip has played. A restart would drop it to near 0
        // and fail the comparison below.
        float before = rig.State.normalizedTime;
        rig.Animator.SetTrigger("Wave");
        rig.W.Step();
        Assert.True(rig.State.normalizedTime > before, "a state does not restart from its own any-state transition");
        Assert.True(rig.Animator.GetTrigger("Wave"));
    }

    [Fact]
    public void Blendshapes_are_written_only_while_a_playing_clip_drives_them_then_released_to_zero()
    {
        const string json = """
        { "parameters": [ { "name": "Go", "type": "Trigger" }, { "name": "Back", "type": "Trigger" } ],
          "layers": [ { "states": [
            { "name": "Idle", "loop": true, "clip": "Still", "transitions": [ { "to": "Smile", "duration": 0.5, "conditions": [ { "parameter": "Go" } ] } ] },
            { "name": "Smile", "loop": true, "clip": "Smile", "transitions": [ { "to": "Idle", "duration": 0.5, "conditions": [ { "parameter": "Back" } ] } ] } ] } ] }
        """;
        var rig = new AnimatorRig(json, AnimatorRig.MoveX("Still", 1, 0, 0), AnimatorRig.Smile("Smile", 1, 80));
        // Still animates only the bone, so a weight set by hand survives while it plays.
        rig.Face.SetBlendShapeWeight(0, 40);
        rig.W.Step(3);
        Assert.Equal(40, rig.Face.GetBlendShapeWeight(0));
        rig.Animator.SetTrigger("Go");
        // One frame starts the fade and 15 more cover 0.25 s of its 0.5 s. Half of 80 is 40, so
        // the blend counts the idle side as 0; counting it as the hand-set 40 would give 60.
        rig.W.Step(16);
        Assert.Equal(40, rig.Face.GetBlendShapeWeight(0), 0);
        rig.W.StepSeconds(0.5f);
        Assert.Equal(80, rig.Face.GetBlendShapeWeight(0), 3);
        rig.Animator.SetTrigger("Back");
        rig.W.Step(16);
        Assert.Equal(40, rig.Face.GetBlendShapeWeight(0), 0);
        rig.W.StepSeconds(0.5f);
        // Once Smile has faded out the weight is left at 0 and no longer written, so the 25 set
        // next stays.
        Assert.Equal(0, rig.Face.GetBlendShapeWeight(0));
        rig.Face.SetBlendShapeWeight(0, 25);
        rig.W.Step(3);
        Assert.Equal(25, rig.Face.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Unknown_parameters_are_reported_once_and_change_nothing()
    {
        var rig = TwoStateRig();
        rig.Animator.SetTrigger("Nope");
        rig.Animator.SetTrigger("Nope");
        rig.Animator.SetFloat("Go", 1);
        rig.W.Step();
        // Only lines about Nope are counted, so this holds whatever SetFloat logs for Go, which is
        // declared as a trigger.
        Assert.Single(rig.W.Lines(LogLevel.Warning), l => l.Contains("parameter Nope does not exist"));
        Assert.True(rig.State.IsName("Rest"));
    }

    /// <summary>
    /// The expected text gives the place and then the problem; the test body puts the file name in
    /// front. The layers have no name in this JSON, so the messages call them Base Layer.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B" } ] } ] } ] }""", "Base Layer.A: unknown state B")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "blendTree": { "parameter": "Y", "children": [ { "clip": "c" } ] } } ] } ] }""", "Base Layer.A: unknown parameter Y")]
    [InlineData("""{ "parameters": [ { "name": "P", "type": "Colour" } ], "layers": [] }""", "parameter P: unknown type Colour")]
    public void Controllers_with_dangling_names_are_rejected_with_the_place_named(string json, string message)
    {
        var e = Assert.Throws<JsonMappingException>(() => AnimatorController.FromJson(json, "bad.json"));
        Assert.Equal("bad.json: " + message, e.Message);
    }
}

public class AnimatorLayerTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    public void A_later_layer_overrides_the_bones_it_animates_by_its_weight(float weight, float expected)
    {
        // Replace is case-sensitive and leaves the "weight" key alone. The invariant culture
        // writes 0.5 with a point; a decimal comma would break the JSON.
        string json = """
        { "layers": [ { "name": "Base", "states": [ { "name": "A", "loop": true, "clip": "Zero" } ] },
                      { "name": "Top", "weight": WEIGHT, "states": [ { "name": "B", "loop": true, "clip": "Ten" } ] } ] }
        """.Replace("WEIGHT", weight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var rig = new AnimatorRig(json, AnimatorRig.MoveX("Zero", 1, 0, 0), AnimatorRig.MoveX("Ten", 1, 10, 10));
        rig.W.Step();
        // The upper layer is mixed over the lower one by its weight: 0.5 gives 0.5 * 0 + 0.5 * 10
        // = 5.
        Assert.Equal(expected, rig.Bone.localPosition.X, 3);
        Assert.Equal(2, rig.Animator.layerCount);
        // This holds at weight 0 too: a layer without influence on the pose still has a current
        // state.
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(1).IsName("Top.B"));
    }
}
