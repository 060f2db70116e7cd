/*
 * Drives the press effect of a button through the simulated pointer and reads the resulting local
 * scale frame by frame. The constructor builds a canvas with one button and records its screen
 * centre, and Pointer presses or releases there and advances one frame. xUnit creates a new
 * instance for each test, so the world and the effect start fresh every time.
 */
using System.Numerics;
using Engine;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Ui;

public class ButtonScaleTests
{
    private readonly TestWorld _t = new();
    private readonly UIEffect_ButtonScale _effect;
    private readonly Vector2 _at;

    public ButtonScaleTests()
    {
        var canvas = _t.Create("canvas").AddComponent<Canvas>();
        var go = _t.Create("button", canvas.transform);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        _effect = go.AddComponent<UIEffect_ButtonScale>();
        _t.Step();
        _at = _effect.Rect.GetScreenRect().center;
    }

    private float Scale => _effect.transform.localScale.X;

    private void Pointer(bool held)
    {
        _t.World.Input.SetPointer(_at, held);
        _t.Step();
    }

    [Fact]
    public void Holding_shrinks_to_the_down_scale_on_all_axes_and_releasing_grows_back()
    {
        // The frame that delivers the press still shows full size; the shrink becomes visible one
        // frame later.
        Pointer(true);
        Assert.Equal(1f, Scale);
        _t.Step();
        Assert.InRange(Scale, 0.85f, 0.999f);
        // The routine adds the fixed step (0.02 s) per frame: 0.2 s of shrink is about ten frames.
        _t.Step(10);
        Assert.Equal(new Vector3(0.85f), _effect.transform.localScale);

        Pointer(false);
        _t.Step(8);
        Assert.Equal(Vector3.One, _effect.transform.localScale);
    }

    [Fact]
    public void A_release_during_the_shrink_grows_back_from_the_scale_reached()
    {
        Pointer(true);
        _t.Step(3);
        float reached = Scale;
        Assert.InRange(reached, 0.86f, 0.99f);

        Pointer(false);
        Assert.InRange(Scale, reached, 1f);
        Assert.True(Scale < 1f);
    }

    [Fact]
    public void A_press_during_the_grow_starts_again_from_full_size()
    {
        Pointer(true);
        _t.Step(10);
        Pointer(false);
        _t.Step(2);
        float growing = Scale;
        Assert.InRange(growing, 0.86f, 0.99f);

        // At the press the scale jumps back up towards 1 instead of shrinking on from the partly
        // grown size, so it reads larger than before.
        Pointer(true);
        Assert.True(Scale > growing);
    }

    [Fact]
    public void A_control_made_inactive_while_held_is_full_size_when_shown_again()
    {
        Pointer(true);
        _t.Step(10);
        _effect.gameObject.SetActive(false);
        _t.Step(20);
        _effect.gameObject.SetActive(true);
        _t.Step();
        Assert.Equal(Vector3.One, _effect.transform.localScale);
    }

    [Fact]
    public void A_zero_duration_jumps_to_the_end_scale_at_once()
    {
        _effect.Down_Duration = 0;
        // The handler is called directly and no frame follows, so the end scale must be set within
        // the call.
        _effect.OnPointerDown(new PointerEventData());
        Assert.Equal(new Vector3(0.85f), _effect.transform.localScale);
    }
}
