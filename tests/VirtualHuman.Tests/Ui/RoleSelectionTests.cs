/*
 * Tests the role selection overlay, where a swipe moves to a neighbouring role and the confirm
 * button opens the talk view. Loaded starts the module at a saved role and Swipe plays a press and
 * a displaced release through the simulated pointer. Results are read from the manager's current
 * role and from counts of host messages, which Loaded resets after startup.
 */
using System.Numerics;
using Engine;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests.Ui;

public class RoleSelectionTests
{
    // The default display is 540 × 1170: a swipe must be longer than 175.5 px and rise less than 113.4 px.
    private static ModuleWorld Loaded(int savedRole)
    {
        // The templates are registered before Awake so that the saved role can be loaded during
        // startup.
        var w = new ModuleWorld(savedRoleIndex: savedRole, beforeAwake: m => RoleTemplates.Register(m, AppManager.SupportHumanArray));
        w.StepUntilLoaded();
        w.StepSeconds(1f);
        w.Host.Clear();
        return w;
    }

    private static void Swipe(ModuleWorld w, Vector2 from, Vector2 by)
    {
        w.World.Input.SetPointer(from, true);
        w.Step();
        // The release arrives already displaced, one frame after the press, so the whole distance
        // is measured in a single step.
        w.World.Input.SetPointer(from + by, false);
        w.Step();
    }

    [Fact]
    public void The_thresholds_come_from_the_display_height_and_width()
    {
        var w = new ModuleWorld();
        w.World.Display.Width = 1080;
        w.World.Display.Height = 2340;
        var select = w.Create("another").AddComponent<UISelect>();

        // The length limit is 0.15 of the height (0.15 × 2340 = 351) and the rise limit 0.21 of
        // the width (0.21 × 1080 = 226.8). The overlay that existed before the resize keeps its
        // old limits.
        Assert.Equal(351f, select.swipeThreshold.X, 3);
        Assert.Equal(226.8f, select.swipeThreshold.Y, 3);
        Assert.Equal(175.5f, w.Select.swipeThreshold.X);
        Assert.Equal(113.4f, w.Select.swipeThreshold.Y, 3);
    }

    /// <summary>
    /// Length counts in any direction: (-100, -100) is only about 141 px long and does nothing,
    /// while (0, -400) is long enough and, not pointing left, goes to the previous role. Both
    /// limits are strict, so exactly 175.5 px of length or 113.4 px of rise is rejected.
    /// </summary>
    [Theory]
    [InlineData(-175.5f, 0f, null)]
    [InlineData(-176.5f, 0f, "Lily")]
    [InlineData(176.5f, 0f, "sara")]
    [InlineData(0f, -400f, "sara")]
    [InlineData(-300f, 113.4f, null)]
    [InlineData(-300f, 113f, "Lily")]
    [InlineData(-100f, -100f, null)]
    public void A_swipe_steps_to_the_next_or_previous_role_only_past_the_thresholds(float dx, float dy, string? expected)
    {
        var w = Loaded(savedRole: 1);
        Swipe(w, new Vector2(400, 0), new Vector2(dx, dy));

        Assert.Equal(expected is null ? 0 : 1, w.Host.Count("StartChangingHuman"));
        Assert.Equal(expected ?? "EnglishTeacher", w.Manager.CurrentHuman);
    }

    [Theory]
    [InlineData(2, -300f)]
    [InlineData(0, 300f)]
    public void There_is_no_role_past_either_end_of_the_list(int savedRole, float dx)
    {
        var w = Loaded(savedRole);
        Swipe(w, new Vector2(400, 200), new Vector2(dx, 0));
        Assert.Equal(0, w.Host.Count("StartChangingHuman"));
    }

    [Fact]
    public void A_press_made_while_the_overlay_was_hidden_is_measured_from_the_last_press_or_release()
    {
        var w = Loaded(savedRole: 1);
        // This swipe of zero length changes no role but leaves (400, 200) as the remembered point.
        // The later release at (100, 200) is measured from there, giving -300 px and therefore the
        // next role.
        Swipe(w, new Vector2(400, 200), Vector2.Zero);
        w.Select.Hide();
        w.World.Input.SetPointer(new Vector2(100, 200), true);
        w.Step();
        w.Select.Show();
        w.World.Input.SetPointer(new Vector2(100, 200), false);
        w.Step();

        Assert.Equal("Lily", w.Manager.CurrentHuman);
    }

    [Fact]
    public void Input_is_read_only_while_the_overlay_is_active()
    {
        var w = Loaded(savedRole: 1);
        w.Select.Hide();
        Swipe(w, new Vector2(400, 200), new Vector2(-300, 0));
        Assert.Equal(0, w.Host.Count("StartChangingHuman"));
    }

    [Fact]
    public void The_confirm_button_asks_for_the_big_mode_and_hides_the_overlay()
    {
        var w = Loaded(savedRole: 0);
        var button = w.Select.select!;
        var at = button.GetComponent<RectTransform>()!.GetScreenRect().center;
        // Makes sure the button is the topmost raycast target at its centre, so the click below
        // really reaches it.
        Assert.Same(button.gameObject, UISystem.Of(w.World).Raycast(at));

        w.World.Input.SetPointer(at, true);
        w.Step();
        w.World.Input.SetPointer(at, false);
        w.Step();

        Assert.False(w.Select.gameObject.activeSelf);
        Assert.True(w.Talk.gameObject.activeSelf);
        Assert.Equal(1, w.Host.Count("AcquireTitleDatas"));
    }
}
