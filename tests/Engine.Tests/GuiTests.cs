/*
 * Checks the immediate-mode GUI by laying out two buttons and reading the draw commands and
 * presses that result. Panel draws its buttons during the GUI pass and notes each press with its
 * frame number. Setup steps the world once, so gui.Commands is filled before a test reads it.
 * Button rectangles count y down from the top and pointer positions count it up from the bottom,
 * so tests convert through BottomLeft.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class GuiTests
{
    private sealed class Panel : Component
    {
        public readonly List<string> Pressed = new();
        public readonly GUIStyle Style = new() { fontSize = 40, normal = { textColor = new Color(1, 1, 0) } };

        protected override void OnGUI()
        {
            GUILayout.BeginVertical();
            foreach (var title in new[] { "first", "second" })
            {
                // Button returns true in the pass that sees the press, so the frame number shows
                // when it was reported and whether it was repeated.
                if (GUILayout.Button(title, Style)) Pressed.Add(title + "@" + Time.frameCount);
                GUILayout.Space(10);
            }
            GUILayout.EndVertical();
        }
    }

    private static (TestWorld, GuiSystem, Panel) Setup()
    {
        var t = new TestWorld();
        var gui = t.World.AddSystem(new GuiSystem());
        var panel = t.Add<Panel>("panel");
        t.Step();
        return (t, gui, panel);
    }

    /// <summary>
    /// Takes the centre of the rectangle and flips its y against the display height.
    /// </summary>
    private static Vector2 BottomLeft(TestWorld t, Rect topLeftRect) => new(topLeftRect.center.X, t.World.Display.Height - topLeftRect.center.Y);

    [Fact]
    public void Buttons_stack_downwards_with_their_space_and_draw_a_box_and_their_text()
    {
        var (_, gui, _) = Setup();
        var boxes = gui.Commands.Where(c => c.kind == GuiCommandKind.Box).Select(c => c.rect).ToArray();
        var texts = gui.Commands.Where(c => c.kind == GuiCommandKind.Text).ToArray();

        // Each button is as wide as its text (20 px a character here) plus padding.
        Assert.Equal([new Rect(0, 0, 124, 52), new Rect(0, 62, 144, 52)], boxes);
        Assert.Equal(["first", "second"], texts.Select(c => c.text));
        Assert.All(texts, c => Assert.Equal((new Color(1, 1, 0), 40f), (c.color, c.fontSize)));
    }

    [Fact]
    public void A_panel_laid_out_for_a_wider_screen_is_drawn_and_hit_to_scale()
    {
        var (t, gui, panel) = Setup();
        // A reference width of twice the display halves the drawing: y 62 becomes 31, 144 × 52
        // becomes 72 × 26, and font size 40 becomes 20.
        gui.ReferenceWidth = t.World.Display.Width * 2;
        t.Step();
        var second = gui.Commands.Where(c => c.kind == GuiCommandKind.Box).ElementAt(1).rect;
        Assert.Equal(new Rect(0, 31, 72, 26), second);
        Assert.All(gui.Commands.Where(c => c.kind == GuiCommandKind.Text), c => Assert.Equal(20f, c.fontSize));

        t.World.Input.SetPointer(BottomLeft(t, second), true);
        t.Step();
        Assert.Equal(["second@" + t.World.Time.frameCount], panel.Pressed);
    }

    [Fact]
    public void A_button_reports_its_press_in_that_pass_only()
    {
        var (t, gui, panel) = Setup();
        var second = gui.Commands.Where(c => c.kind == GuiCommandKind.Box).ElementAt(1).rect;
        var at = BottomLeft(t, second);

        t.World.Input.SetPointer(at, true);
        t.Step();
        int pressFrame = t.World.Time.frameCount;
        // The pointer stays down for three more frames and is then released, and neither may add
        // another press.
        t.Step(3);
        t.World.Input.SetPointer(at, false);
        t.Step(2);

        Assert.Equal(["second@" + pressFrame], panel.Pressed);
    }

    [Fact]
    public void A_press_outside_every_button_reports_nothing()
    {
        var (t, _, panel) = Setup();
        // The buttons end at x = 144 at most, so x = 500 misses both whatever the height.
        t.World.Input.SetPointer(new Vector2(500, 10), true);
        t.Step();
        Assert.Empty(panel.Pressed);
    }

    [Fact]
    public void Controls_outside_the_gui_pass_are_refused()
    {
        Assert.Throws<InvalidOperationException>(() => GUILayout.Button("x"));
    }
}
