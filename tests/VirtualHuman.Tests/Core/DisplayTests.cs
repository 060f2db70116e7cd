/*
 * Checks how messages from the host change what is on screen: SetShowType switches panels and
 * cameras, SetSmileValue and SetEyeBrowValue pulse blend shapes on the face, and SetCloth swaps
 * outfits. Each test loads the avatar, sends messages through ModuleWorld.Call and reads object
 * activity or blend shape weights, stepping simulated time where an animation has to run.
 */
using Engine;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests.Core;

public class DisplayTests
{
    private static ModuleWorld Loaded()
    {
        var w = ModuleWorld.WithRoles();
        w.StepUntilLoaded();
        w.Step();
        w.Host.Clear();
        return w;
    }

    private static (bool talk, bool mini, bool miniCamera, bool mainCamera) Shown(ModuleWorld w) =>
        (w.Talk.gameObject.activeSelf, w.Mini.gameObject.activeSelf, w.MiniCamera.gameObject.activeSelf, w.MainCamera.gameObject.activeSelf);

    [Fact]
    public void Big_mode_shows_the_talk_panel_and_asks_for_topics_once()
    {
        var w = Loaded();
        w.Call("SetShowType", "0");
        // The repeat is logged again but must not send a second topic request.
        w.Call("SetShowType", "0");

        Assert.Equal(ShowType.Big, w.Manager.showType);
        Assert.Equal((true, false, false, true), Shown(w));
        Assert.Equal(1, w.Host.Count("AcquireTitleDatas"));
        Assert.Equal(2, w.Infos.Count(l => l == "测试 刷新界面模式 messageType :0"));
        Assert.False(w.Select.gameObject.activeSelf);
    }

    [Fact]
    public void Mini_mode_renders_with_the_mini_camera_instead_of_the_main_one()
    {
        var w = Loaded();
        w.Call("SetShowType", "0");
        w.Call("SetShowType", "1");

        Assert.Equal(ShowType.Mini, w.Manager.showType);
        var (talk, _, miniCamera, mainCamera) = Shown(w);
        Assert.Equal((false, true, false), (talk, miniCamera, mainCamera));
    }

    [Fact]
    public void The_hidden_mode_runs_every_step_each_time_and_shows_selection_and_loading()
    {
        var w = Loaded();
        w.Call("SetShowType", "1");
        w.Call("SetShowType", "-1");
        // Selection is hidden by hand while the mode is already Null, so it can only reappear if
        // the repeated message runs the mode's steps again.
        w.Select.gameObject.SetActive(false);
        w.Call("SetShowType", "-1");

        Assert.Equal(ShowType.Null, w.Manager.showType);
        Assert.Equal((false, false, false, true), Shown(w));
        Assert.True(w.Select.gameObject.activeSelf);
        Assert.True(w.Loading.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("2")]
    [InlineData("big")]
    public void An_unknown_mode_text_is_only_logged(string mode)
    {
        var w = Loaded();
        var before = Shown(w);
        w.Call("SetShowType", mode);
        Assert.Equal(before, Shown(w));
        // Null is also the mode after loading, so an unknown text leaves it as it was.
        Assert.Equal(ShowType.Null, w.Manager.showType);
        Assert.Contains("测试 刷新界面模式 messageType :" + mode, w.Infos);
    }

    private static SkinnedMeshRenderer Face(ModuleWorld w) => w.World.FindObjectOfType<MouthSync>()!.headMesh!;

    [Fact]
    public void A_smile_pulse_rises_to_its_value_within_half_a_second_and_falls_back_over_the_next()
    {
        var w = Loaded();
        w.Call("SetSmileValue", "80");
        w.StepSeconds(0.25f);
        float rising = Face(w).GetBlendShapeWeight(AppManager.SMILE_BLENDSHAPE);
        w.StepSeconds(0.25f);
        float top = Face(w).GetBlendShapeWeight(AppManager.SMILE_BLENDSHAPE);
        w.StepSeconds(0.25f);
        float falling = Face(w).GetBlendShapeWeight(AppManager.SMILE_BLENDSHAPE);
        // This brings the total to 1.05 s, just past half a second up and half a second down, so
        // the weight must be exactly 0.
        w.StepSeconds(0.3f);

        Assert.InRange(rising, 1f, 79f);
        Assert.Equal(80f, top, 0.5f);
        Assert.InRange(falling, 1f, 79f);
        Assert.Equal(0f, Face(w).GetBlendShapeWeight(AppManager.SMILE_BLENDSHAPE));
    }

    [Fact]
    public void An_eyebrow_pulse_peaks_after_a_quarter_second()
    {
        var w = Loaded();
        w.Call("SetEyeBrowValue", "60");
        w.StepSeconds(0.25f);
        Assert.Equal(60f, Face(w).GetBlendShapeWeight(AppManager.EYEBROW_BLENDSHAPE), 0.5f);
        // At 0.8 s in all the weight must be back at exactly 0, sooner than the smile's full
        // second.
        w.StepSeconds(0.55f);
        Assert.Equal(0f, Face(w).GetBlendShapeWeight(AppManager.EYEBROW_BLENDSHAPE));
    }

    [Theory]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("2", true, false)]
    public void SetCloth_picks_one_of_the_two_outfits(string type, bool first, bool second)
    {
        var w = Loaded();
        var body = w.World.FindObjectOfType<VirtualHumanController>()!.transform;
        // For "0" and "1" the other outfit is put on first, so the expected one can only come from
        // the second call.
        w.Call("SetCloth", type == "0" ? "1" : "0");
        w.Call("SetCloth", type);
        // The outfits are found by position, as third and fourth child of the body, so reordering
        // the avatar's children breaks this check.
        Assert.Equal((first, second), (body.GetChild(2).gameObject.activeSelf, body.GetChild(3).gameObject.activeSelf));
    }
}
