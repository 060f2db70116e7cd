/*
 * Drives the in-app log viewer by taps and drags and reads back the texts it draws. Each test
 * starts from ViewerAfterAnIdleMinute, which opens the viewer and lets a minute of log lines
 * gather, and then looks at the lines through Rows. Rows has to be called again after each step,
 * because it returns what was drawn at that moment.
 */
using System.Text.RegularExpressions;
using Engine;

namespace VirtualHuman.Tests.Scene;

/// <summary>The testers' tools over the shipped scene: the in-app log viewer after the teacher has idled a while.</summary>
public class DebugToolsInSceneTests
{
    private const string Info = "信息 Info", Warning = "警告 Warning";

    /// <summary>
    /// The order matters: the permit comes first, then the tap that opens the debug panel, and only
    /// then is there a log button to tap.
    /// </summary>
    private static SceneWorld ViewerAfterAnIdleMinute()
    {
        var w = SceneWorld.InBigView();
        w.Call("SetGMModePermit", "");
        w.Tap(270, 27);
        w.TapGui("显示-日志");
        w.StepSeconds(60);
        return w;
    }

    /// <summary>
    /// Lines are told from the header by position: they start below the lowest edge of the close
    /// caption. If the viewer isn't open, Max finds no element and throws, so the test fails here.
    /// </summary>
    private static List<GuiCommand> Rows(SceneWorld w)
    {
        var texts = w.GuiTexts();
        float headerBottom = texts.Where(t => t.text == "关闭日志").Max(t => t.rect.yMax);
        return texts.Where(t => t.rect.y > headerBottom).ToList();
    }

    [Fact]
    public void After_an_idle_minute_the_per_frame_trace_takes_a_row_per_run_with_its_count_in_a_readable_size()
    {
        var w = ViewerAfterAnIdleMinute();
        var rows = Rows(w);

        // Two or more digits are required, so "00 (×57)" matches and "00 (×9)" does not.
        Assert.Contains(rows, r => Regex.IsMatch(r.text!, @"^00 \(×\d{2,}\)$"));
        for (int i = 1; i < rows.Count; i++) Assert.NotEqual(rows[i - 1].text, rows[i].text);
        Assert.All(rows, r => Assert.True(r.fontSize >= 18, "row text " + r.fontSize + " px high"));
        Assert.All(rows, r => Assert.True(r.rect.xMax <= w.World.Display.Width + 1, "row runs off the screen: " + r.text));
    }

    [Fact]
    public void The_level_filter_hides_and_shows_the_lines_of_a_level()
    {
        var w = ViewerAfterAnIdleMinute();
        w.TapGui(Info);
        w.Step();
        // The "00" lines are still there after this tap, which shows that they belong to the other
        // level.
        Assert.DoesNotContain(Rows(w), r => r.text!.StartsWith("Send Android Message"));
        Assert.Contains(Rows(w), r => r.text!.StartsWith("00"));

        w.TapGui(Warning);
        w.Step();
        Assert.DoesNotContain(Rows(w), r => r.text!.StartsWith("00"));

        w.TapGui(Info);
        w.Step();
        Assert.Contains(Rows(w), r => r.text!.StartsWith("Send Android Message"));
    }

    [Fact]
    public void Dragging_down_over_the_lines_scrolls_back_to_the_first_line_and_stays_there_while_new_lines_come()
    {
        var w = ViewerAfterAnIdleMinute();
        // The first line must be out of view at the start, or the drags below would prove nothing.
        Assert.DoesNotContain(Rows(w), r => r.text!.StartsWith("Game awake"));

        for (int i = 0; i < 4; i++) w.Drag(270, 300, 270, 1100);
        w.Step();
        Assert.StartsWith("Game awake", Rows(w)[0].text);

        w.StepSeconds(10);
        Assert.StartsWith("Game awake", Rows(w)[0].text);
    }
}
