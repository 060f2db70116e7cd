/*
 * Drives the controller loaded from Animators/Teacher on an instance of the Role/sara model and
 * checks which state layer 0 ends up in. The tests share one helper that builds a fresh world,
 * animator and knock counter, so no parameter carries over between them. A test sets triggers,
 * bools or floats, steps the world long enough for the transitions to finish, and then reads the
 * state's name or tag.
 */
using Engine;
using Engine.Tests;

namespace Avatar.Tests;

/// <summary>The committed teacher controller driving a generated avatar, as the behaviours drive it.</summary>
public class TeacherControllerTests
{
    /// <summary>
    /// The knock counter sits on the avatar beside the animator. It is expected to stay at 0 unless
    /// EventClickScreen plays, which must knock once.
    /// </summary>
    static (TestWorld w, Animator animator, AnimatorTests.KnockCounter knocks) Teacher()
    {
        var w = Assets.World();
        var avatar = w.World.Instantiate(Assets.Model(w, "Role/sara"));
        var animator = avatar.GetComponent<Animator>()!;
        animator.runtimeAnimatorController = w.World.Resources.Load<AnimatorController>("Animators/Teacher");
        return (w, animator, avatar.AddComponent<AnimatorTests.KnockCounter>());
    }

    [Fact]
    public void Speech_moves_from_idle_into_the_speak_tag_and_back()
    {
        var (w, a, _) = Teacher();
        w.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        a.SetFloat("X", 0.3f);
        a.SetTrigger("Speak");
        a.SetBool("Speaking", true);
        w.StepSeconds(0.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Speak"));
        // Changing Y in the middle of speech must not leave the Speak tag, even after two more
        // seconds.
        a.SetFloat("Y", 0.75f);
        w.StepSeconds(2f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Speak"));
        a.SetBool("Speaking", false);
        a.SetTrigger("StopSpeak");
        w.StepSeconds(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Idle"));
    }

    [Fact]
    public void Random_idle_plays_one_variation_and_returns_to_idle()
    {
        var (w, a, _) = Teacher();
        a.SetTrigger("RandomIdle");
        w.StepSeconds(0.7f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("RandomIdle"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("RandomIdle"));
        // No parameter is set after the trigger, so the controller has to find its own way back to
        // Idle within these five seconds.
        w.StepSeconds(5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Idle"));
    }

    [Theory]
    [InlineData("EventHello")]
    [InlineData("EventTired")]
    [InlineData("EventClickScreen")]
    [InlineData("EventGood")]
    public void Special_triggers_play_their_untagged_state_from_anywhere_then_idle(string trigger)
    {
        var (w, a, knocks) = Teacher();
        a.SetTrigger("Speak");
        a.SetBool("Speaking", true);
        w.StepSeconds(1f);
        // Speaking is cleared before the event fires, and the last tag check expects Idle rather
        // than Speak once the event is over.
        a.SetBool("Speaking", false);
        a.SetTrigger(trigger);
        w.StepSeconds(0.5f);
        var state = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName(trigger));
        Assert.False(state.IsTag("Idle") || state.IsTag("Speak") || state.IsTag("RandomIdle"));
        w.StepSeconds(5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Idle"));
        Assert.Equal(trigger == "EventClickScreen" ? 1 : 0, knocks.knocks);
    }
}
