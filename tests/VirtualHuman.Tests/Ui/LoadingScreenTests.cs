/*
 * Exercises the role switch behind the loading overlay: the blur rises, the role loads at full
 * blur, and the blur falls again over the role selection. Most tests begin with Started, which
 * leaves the first role loaded, the blur gone and the logs empty. They then request a switch or
 * call the loading screen directly, step the world, and compare blur, progress bar, log lines and
 * host messages.
 */
using Engine;
using GM;

namespace VirtualHuman.Tests.Ui;

public class LoadingScreenTests
{
    /// <summary>
    /// The extra second lets the blur of the initial load run out. Clearing both logs afterwards
    /// means that the counts and messages a test sees come from its own switch.
    /// </summary>
    private static ModuleWorld Started()
    {
        var w = ModuleWorld.WithRoles();
        w.StepUntilLoaded();
        w.StepSeconds(1f);
        w.Host.Clear();
        w.LogSink.Clear();
        return w;
    }

    private static void SwitchTo(ModuleWorld w, int index) => w.Manager.ChangeRole(ref index);

    private static float Blur(ModuleWorld w) => w.Loading.frostedGlassImage!.BlurSize;

    private static float Fill(ModuleWorld w) => w.Loading.pregressGo!.fillAmount;

    /// <summary>
    /// Nothing was loaded before, so the last name is empty and the expected "LoadScene sara " ends
    /// in a space. lastSceneName is filled in by the time loading is done.
    /// </summary>
    [Fact]
    public void The_first_switch_has_no_last_name_and_loads()
    {
        var w = ModuleWorld.WithRoles();
        w.StepUntilLoaded();

        Assert.Contains("ChangeRoleByName sara lastname", w.Infos);
        Assert.Contains("UnLoadScene sara", w.Infos);
        Assert.Contains("LoadScene sara ", w.Infos);
        Assert.Equal("sara", w.Loading.lastSceneName);
    }

    [Fact]
    public void A_switch_blurs_in_loads_at_full_blur_then_blurs_out_over_the_selection()
    {
        var w = Started();
        w.Select.Hide();
        SwitchTo(w, 1);
        Assert.Contains("ChangeRoleByName EnglishTeacher lastnamesara", w.Infos);

        // After six frames the blur is under way but below its full 10, and the host has not been
        // told of a new role. This pins the load to the end of the blur-in.
        w.Step(6);
        Assert.InRange(Blur(w), 1f, 9.99f);
        Assert.Equal(0, w.Host.Count("ChangeHumanID"));

        w.StepUntilLoaded();
        Assert.Equal(["EnglishTeacher"], w.Host.Messages("ChangeHumanID"));
        Assert.True(w.Select.gameObject.activeSelf);
        Assert.Equal(0f, Fill(w));
        Assert.InRange(Blur(w), 0.01f, 10f);

        w.StepSeconds(0.7f);
        Assert.Equal(0f, Blur(w));
        Assert.False(w.Loading.needHide);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("1")]
    public void The_role_selection_is_shown_after_a_switch_in_every_display_mode(string mode)
    {
        var w = Started();
        w.Call("SetShowType", mode);
        w.Select.Hide();
        SwitchTo(w, 2);
        w.StepUntilLoaded();
        w.Step();

        Assert.Equal(["Lily"], w.Host.Messages("ChangeHumanID"));
        Assert.True(w.Select.gameObject.activeSelf);
    }

    /// <summary>
    /// The second request arrives three frames into the blur of the first. Role 1 is never loaded,
    /// so the single load names Lily with sara as the last scene.
    /// </summary>
    [Fact]
    public void Requests_overlapping_in_the_blur_share_one_blur_in_and_load_the_latest_once()
    {
        var w = Started();
        SwitchTo(w, 1);
        w.Step(3);
        SwitchTo(w, 2);
        w.StepSeconds(1.5f);

        Assert.Equal(["UnLoadScene Lily"], w.Infos.Where(l => l.StartsWith("UnLoadScene ")));
        Assert.Equal(["LoadScene Lily sara"], w.Infos.Where(l => l.StartsWith("LoadScene ")));
        Assert.Equal(["Lily"], w.Host.Messages("ChangeHumanID"));
        Assert.Equal(0f, Blur(w));
    }

    /// <summary>
    /// The request for role 0 names the role that is still loaded, so no host message is sent, yet
    /// the blur already begun must still clear.
    /// </summary>
    [Fact]
    public void Going_back_to_the_loaded_role_before_the_blur_ends_clears_the_blur_without_a_load()
    {
        var w = Started();
        SwitchTo(w, 1);
        w.Step(3);
        SwitchTo(w, 0);
        w.StepSeconds(1.5f);

        Assert.Equal(0, w.Host.Count("ChangeHumanID"));
        Assert.Equal("sara", w.Loading.lastSceneName);
        Assert.Equal(0f, Blur(w));
    }

    [Fact]
    public void A_progress_below_one_only_sets_the_bar()
    {
        var w = Started();
        w.Loading.SetProgress(0.5f);
        w.Step(5);

        Assert.Equal(0.5f, Fill(w));
        Assert.Equal(0f, Blur(w));
        Assert.False(w.Loading.needHide);
    }

    /// <summary>
    /// LoadComplete fills the bar and sets needHide. Hide resets both at once but does not cut the
    /// blur, which is still above zero three frames later and gone after another 0.7 s.
    /// </summary>
    [Fact]
    public void Hiding_during_the_blur_out_empties_the_bar_and_lets_the_blur_run_out()
    {
        var w = Started();
        w.Loading.LoadComplete();
        Assert.Equal((1f, true), (Fill(w), w.Loading.needHide));
        w.Loading.Hide();
        w.Step(3);

        Assert.Equal((0f, false), (Fill(w), w.Loading.needHide));
        Assert.InRange(Blur(w), 0.01f, 9.99f);
        w.StepSeconds(0.7f);
        Assert.Equal(0f, Blur(w));
    }

    [Fact]
    public void The_overlay_draws_with_the_blur_material_whose_strength_follows_the_next_frame()
    {
        var w = Started();
        var glass = w.Loading.frostedGlassImage!;
        w.Step();
        // The values are set between two steps because the material picks them up on the following
        // frame; without the second step the draw list would hold the old ones.
        glass.BlurSize = 4.5f;
        glass.Vibrancy = 0.3f;
        w.Step();

        var item = UISystem.Of(w.World).BuildDrawList().Items.ToArray().Single(i => i.graphic == glass);
        Assert.Equal(FrostedGlassImage.BLUR_SHADER, item.material.shader);
        Assert.Equal((4.5f, 0.3f, 0.2f), (item.material.GetFloat("_BlurSize"), item.material.GetFloat("_Vibrancy"), item.material.GetFloat("_Hui")));
        Assert.Same(FrostedGlassImage.EmptySprite, glass.sprite);
        Assert.False(glass.raycastTarget);
    }
}
