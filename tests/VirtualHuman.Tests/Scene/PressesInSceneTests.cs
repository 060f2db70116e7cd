/*
 * Sends taps, drags and scripted pointer lines to the scene at window pixels, then checks which
 * control reacted through the host calls, the log and the controls' size on screen. WithDebugPanel
 * and Selecting prepare the two starting situations, the debug panel over the big view and the
 * role selection. Both clear the host's record last, so that a test sees only what its own press
 * caused.
 */
using App.Hosts;
using App.Running;
using Engine;
using GM;

namespace VirtualHuman.Tests.Scene;

/// <summary>Presses on the shipped scene at window pixels: what takes them, and how pressed controls look.</summary>
public class PressesInSceneTests
{
    /// <summary>
    /// A point on the control that opens the debug panel once the permit has been given.
    /// </summary>
    private const float OpenerX = 270, OpenerY = 27;

    private static SceneWorld WithDebugPanel()
    {
        var w = SceneWorld.InBigView();
        w.Call("SetGMModePermit", "");
        w.Tap(OpenerX, OpenerY);
        w.Step();
        w.Host.Clear();
        w.LogSink.Clear();
        return w;
    }

    [Theory]
    [InlineData(52, 34, "微软音色测试-Nancy")]
    [InlineData(52, 62, "微软音色测试-Sara")]
    public void A_press_on_a_debug_button_over_the_quit_button_reaches_the_debug_panel_alone(float x, float y, string title)
    {
        var w = WithDebugPanel();
        // Makes sure the point really lies over the quit button; if the layout moved, the checks
        // below would pass without testing anything.
        Assert.True(w.OnScreen(w.Scene.QuitBtn).Contains(new System.Numerics.Vector2(x, y)));

        w.Tap(x, y);
        w.Step(5);

        Assert.Contains("日志:" + title, w.Infos);
        Assert.DoesNotContain("BackToShelf", w.Host.Keys);
        // A held control shrinks, so a scale of exactly 1 shows that the quit button didn't take
        // the press even for its animation.
        Assert.Equal(1f, w.Scene.QuitBtn.transform.localScale.X);
    }

    [Fact]
    public void A_drag_on_the_debug_panel_does_not_swipe_the_role_selection_below()
    {
        // This needs the role selection rather than the big view, because a swipe there is what
        // sends StartChangingHuman.
        var w = new SceneWorld();
        w.StepUntilLoaded();
        w.StepSeconds(1f);
        w.Call("SetGMModePermit", "");
        w.Tap(OpenerX, OpenerY);
        w.Step();
        w.Host.Clear();

        w.Drag(250, 20, 20, 20);
        w.Step(3);

        Assert.DoesNotContain("StartChangingHuman", w.Host.Keys);
    }

    /// <summary>Centres of the controls in the four corners and at the right edge, in window pixels.</summary>
    [Theory]
    [InlineData("QuitBtn", 52, 62)]
    [InlineData("RecordStartBtn", 460, 57)]
    [InlineData("TalkTypeBtn", 72, 1032)]
    [InlineData("TalkVolumBtn", 467, 1032)]
    [InlineData("TipBtn", 472, 645)]
    public void A_held_control_shrinks_about_its_centre(string name, float x, float y)
    {
        var w = SceneWorld.InBigView();
        var control = w.Scene.PressableControls.Single(c => c.name == name);
        var before = w.OnScreen(control);
        Assert.True(before.Contains(new System.Numerics.Vector2(x, y)));

        // The size is read half a second into the press and before the release, while the control
        // is still shrunk. A control 100 pixels wide must then measure 85, within half a pixel.
        w.Press(x, y);
        w.StepSeconds(0.5f);
        var held = w.OnScreen(control);
        w.Release(x, y);

        Assert.Equal(before.width * 0.85f, held.width, 0.5f);
        Assert.Equal(before.center.X, held.center.X, 0.5f);
        Assert.Equal(before.center.Y, held.center.Y, 0.5f);
    }

    [Theory]
    [InlineData("@pointer down 52 62\n@pointer up 52 62", "BackToShelf")]
    [InlineData("@pointer down 480 600\n@pointer up 60 600", "StartChangingHuman")]
    public void A_scripted_release_right_after_its_press_still_lands(string script, string key)
    {
        // The quit button is pressed in the big view, the swipe of 420 pixels to the left in the
        // role selection.
        var w = key == "BackToShelf" ? SceneWorld.InBigView() : Selecting();
        var queue = new ScriptQueue();
        foreach (var line in (script + "\n@frames 3\n@quit").Split('\n'))
            if (LineProtocol.Parse(line, out _) is { } item) queue.Add(item);
        var runner = new ScriptRunner(w.World, new InboundCalls(w.World, () => NativeSDKManager.Instance), null);

        HeadlessLoop.Run(w.World, runner, queue);

        Assert.Equal(1, w.Host.Count(key));
    }

    /// <summary>
    /// The two cases cover a parameter that exists with another type and one that doesn't exist at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("Speaking", "parameter Speaking is a Bool, not a Trigger")]
    [InlineData("Waving", "parameter Waving does not exist")]
    public void A_special_animation_that_is_no_trigger_says_what_it_is(string name, string warning)
    {
        var w = SceneWorld.InBigView();
        w.Call("SetSpecialAnimation", name);
        w.Step();

        Assert.Contains(w.Warnings, l => l.EndsWith(": " + warning));
    }

    private static SceneWorld Selecting()
    {
        var w = new SceneWorld();
        w.StepUntilLoaded();
        w.StepSeconds(1f);
        // Guards the starting point: a swipe means a role change only while the selection is
        // shown.
        Assert.True(w.Scene.Select.activeSelf);
        w.Host.Clear();
        return w;
    }
}
