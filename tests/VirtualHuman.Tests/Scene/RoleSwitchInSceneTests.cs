/*
 * Plays role changes through the host call SetHumanID and follows them by panel states, blur size
 * and the ChangeHumanID messages sent back. The tests differ in when the next step comes: after
 * loading, while the blur is still rising, or between the creation of an avatar and its first
 * frame. Avatars lists the living ones for the last case.
 */
using Engine;
using GM;

namespace VirtualHuman.Tests.Scene;

/// <summary>Role switches as a learner meets them in the shipped scene: the confirm button, the swipe, the blur.</summary>
public class RoleSwitchInSceneTests
{
    /// <summary>Centre of the confirm button "就选她" of the role selection, in window pixels.</summary>
    private const float ConfirmX = 270, ConfirmY = 1035;

    [Theory]
    [InlineData("host answers 0")]
    [InlineData("learner taps confirm")]
    public void After_a_switch_in_the_big_view_the_talk_panel_comes_back_and_asks_for_topics(string way)
    {
        var w = SceneWorld.InBigView();
        w.Call("SetHumanID", "Lily");
        w.StepUntilLoaded();
        w.StepSeconds(1f);
        Assert.True(w.Scene.Select.activeSelf);
        Assert.False(w.Scene.Talk.activeSelf);

        // Clearing here leaves only what the confirmation sends, so the exact comparison below
        // also rules out extra calls.
        w.Host.Clear();
        if (way == "host answers 0") w.Call("SetShowType", "0");
        else w.Tap(ConfirmX, ConfirmY);
        w.Step();

        Assert.True(w.Scene.Talk.activeSelf);
        Assert.False(w.Scene.Select.activeSelf);
        Assert.Equal(["AcquireTitleDatas"], w.Host.Keys);
    }

    [Fact]
    public void A_second_request_during_the_blur_in_keeps_one_blur_and_loads_the_last_role_once()
    {
        var w = SceneWorld.InBigView();
        var glass = w.Scene.Glass.GetComponent<FrostedGlassImage>()!;
        w.Call("SetHumanID", "EnglishTeacher");
        // Two frames are few enough that the blur is still rising when the second request arrives.
        w.Step(2);
        w.Call("SetHumanID", "Lily");

        var blur = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            blur.Add(glass.BlurSize);
        }

        // IndexOf gives the first frame at the maximum. Up to it no value may fall and after it
        // none may rise, so 0, 2, 4, 4, 1, 0 passes while 0, 4, 2, 3, 0 fails as a second blur.
        int peak = blur.IndexOf(blur.Max());
        for (int i = 1; i < blur.Count; i++)
            if (i <= peak) Assert.True(blur[i] >= blur[i - 1], "the blur fell before the load at frame " + i);
            else Assert.True(blur[i] <= blur[i - 1], "the blur rose again at frame " + i + ": " + string.Join(" ", blur));
        Assert.Equal(0f, blur[^1]);
        Assert.Equal(["Lily"], w.Host.Messages("ChangeHumanID"));
    }

    [Fact]
    public void Each_avatar_is_named_to_the_host_by_its_own_name_when_a_request_comes_before_its_first_frame()
    {
        var w = SceneWorld.InBigView();
        w.Call("SetHumanID", "EnglishTeacher");
        // The frame that instantiates the EnglishTeacher avatar; Lily is asked for before that avatar's first frame.
        for (int i = 0; i < 60 && !Avatars(w).Any(n => n.StartsWith("EnglishTeacher")); i++) w.Step();
        // The avatar exists but has not been announced yet, which is the gap this test needs.
        Assert.Empty(w.Host.Messages("ChangeHumanID"));
        w.Call("SetHumanID", "Lily");
        w.StepSeconds(1.5f);

        Assert.Equal(["EnglishTeacher", "Lily"], w.Host.Messages("ChangeHumanID"));
        Assert.StartsWith("Lily", Assert.Single(Avatars(w)));
    }

    /// <summary>
    /// Destroyed controllers are filtered out, so a replaced avatar doesn't count as present.
    /// </summary>
    private static IEnumerable<string> Avatars(SceneWorld w) =>
        w.World.FindObjectsOfType<VirtualHumanController>().Where(c => !c.IsDestroyed).Select(c => c.gameObject.name);
}
