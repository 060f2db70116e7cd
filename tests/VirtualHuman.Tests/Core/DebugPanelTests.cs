/*
 * Drives the GM debug panel and its log viewer through a ModuleWorld, which supplies the host, the
 * log and the GUI. A typical test loads the avatar, grants the permit, opens the panel and presses
 * a button by its title, then reads log lines, host messages or drawn GUI commands. The permit has
 * to come before ShowGM, which otherwise leaves the panel shut.
 */
using Engine;
using AppManager = GM.GM;

namespace VirtualHuman.Tests.Core;

public class DebugPanelTests
{
    /// <summary>
    /// Drops the host messages collected during loading, so a test sees only what its own actions
    /// send. Log lines stay; a test that needs an empty log clears LogSink itself.
    /// </summary>
    private static ModuleWorld Loaded(bool testRoles = false)
    {
        var w = ModuleWorld.WithRoles(testRoles);
        w.StepUntilLoaded();
        w.Host.Clear();
        return w;
    }

    [Fact]
    public void The_panel_opens_only_once_the_host_permits_it()
    {
        var w = Loaded();
        w.LogSink.Clear();
        w.Manager.ShowGM();
        Assert.False(w.Manager.showGM);
        Assert.Empty(w.AllLines);

        // The payload is arbitrary: the permit is granted and logged with the same fixed text.
        w.Call("SetGMModePermit", "whatever");
        w.Manager.ShowGM();
        Assert.True(w.Manager.showGM);
        Assert.Contains("回调: GM模式许可 data:GM mode allowed !", w.Infos);
        Assert.Contains("显示GM菜单", w.Infos);
    }

    [Fact]
    public void A_press_logs_its_title_before_the_lines_of_its_action()
    {
        var w = Loaded();
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.LogSink.Clear();
        w.PressGuiButton("动作-打招呼");

        var infos = w.Infos.ToList();
        int pressed = infos.IndexOf("日志:动作-打招呼");
        Assert.True(pressed >= 0);
        // The action's line has to follow the title directly, with nothing logged in between.
        Assert.Equal("Receive SetSpecialAnimation Message path:EventHello", infos[pressed + 1]);
    }

    [Fact]
    public void A_voice_button_sends_the_configured_key_masked_and_speaks_the_sample()
    {
        var w = Loaded();
        w.Manager.debugSpeechKey = "fedcba9876543210fedcba9876543210";
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.PressGuiButton("微软音色测试-Sara");

        // The mask keeps the key's length of 32 characters, while the region and voice after it
        // stay readable.
        Assert.Contains("Receive SetAzureInfo Message path:" + new string('*', 32) + "_eastasia_en-US-SaraNeural", w.Infos);
        Assert.Equal("en-US-SaraNeural", GM.TTSAzureNormal.Instance.m_SpeechSynthesisVoiceName);
        Assert.Contains("Receive HumanSpeakTalk Message " + AppManager.DEBUG_SAMPLE_SENTENCE, w.Infos);
        Assert.DoesNotContain(w.AllLines, l => l.Contains("fedcba9876543210fedcba9876543210"));
    }

    [Fact]
    public void A_configured_key_holding_the_settings_separator_is_not_sent_and_no_part_of_it_is_logged()
    {
        var w = Loaded();
        // The separator splits this key after 16 characters. The text searched for at the end
        // occurs in both halves, so logging either one fails the test.
        w.Manager.debugSpeechKey = "fedcba9876543210_fedcba987654321";
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.LogSink.Clear();
        w.PressGuiButton("微软音色测试-Nancy");

        Assert.Single(w.Warnings, l => l.StartsWith(AppManager.DEBUG_SPEECH_KEY_VARIABLE + " holds a \"_\""));
        Assert.DoesNotContain(w.AllLines, l => l.StartsWith("Receive SetAzureInfo") || l.StartsWith("Receive HumanSpeakTalk"));
        Assert.DoesNotContain(w.AllLines, l => l.Contains("fedcba987654321"));
    }

    [Theory]
    [InlineData("衣服切换 <-")]
    [InlineData("衣服切换 ->")]
    public void A_coat_button_without_a_loaded_avatar_only_says_so(string title)
    {
        // This world is made without roles, and a second of steps still brings no avatar.
        var w = new ModuleWorld();
        w.StepSeconds(1);
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.LogSink.Clear();
        w.PressGuiButton(title);

        Assert.Equal(["No avatar loaded to change coats on"], w.Warnings);
        Assert.Empty(w.Errors);
        Assert.True(w.Manager.showGM);
    }

    [Fact]
    public void The_role_buttons_switch_roles_where_the_development_list_is_in_force()
    {
        var w = Loaded(testRoles: true);
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.PressGuiButton("切换-2");
        w.StepUntilLoaded();
        Assert.Equal(["AI06"], w.Host.Messages("ChangeHumanID"));
    }

    [Fact]
    public void The_log_button_opens_the_viewer_in_place_of_the_panel_until_it_is_closed()
    {
        var w = Loaded();
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.PressGuiButton("显示-日志");
        Assert.True(w.Manager.LogViewerVisible);
        // The step draws the GUI again after the press, so the commands read next should be the
        // viewer's and not the panel's.
        w.Step();
        var texts = w.Gui.Commands.Where(c => c.kind == GuiCommandKind.Text).Select(c => c.text).ToList();
        Assert.Contains("日志:显示-日志", texts);
        Assert.DoesNotContain("关闭GM", texts);

        w.PressGuiButton("关闭日志");
        Assert.False(w.Manager.LogViewerVisible);
        w.PressGuiButton("关闭GM");
        Assert.False(w.Manager.showGM);
        w.Step();
        Assert.Empty(w.Gui.Commands);
    }

    [Fact]
    public void The_open_viewer_shows_the_latest_lines_in_order_after_the_log_has_wrapped_and_counts_repeats_as_they_come()
    {
        var w = Loaded();
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.PressGuiButton("显示-日志");
        // Writing 20 more lines than the log holds pushes out the oldest. The error then adds one
        // row and the three equal warnings share another, so the numbered lines end just above the
        // last two rows.
        for (int i = 0; i < GM.LogViewer.CAPACITY + 20; i++) w.World.Log.Info("line " + i);
        w.World.Log.Error("path\n" + new string('x', 400));
        for (int i = 0; i < 3; i++) w.World.Log.Warning("tick");

        var rows = Rows(w);
        Assert.Equal("tick (×3)", rows[^1]);
        Assert.StartsWith("path\\nxxx", rows[^2]);
        Assert.EndsWith("x…", rows[^2]);
        int shown = rows.Count(r => r.StartsWith("line "));
        // Without a lower bound the next check could pass on no rows at all.
        Assert.True(shown > 10, "rows of lines: " + shown);
        // The last number is CAPACITY + 19, so 12 visible rows would run from CAPACITY + 8 to
        // CAPACITY + 19. The slice leaves out the error and the warning below them.
        Assert.Equal(Enumerable.Range(GM.LogViewer.CAPACITY + 20 - shown, shown).Select(i => "line " + i), rows[^(shown + 2)..^2]);

        w.World.Log.Warning("tick");
        Assert.Equal("tick (×4)", Rows(w)[^1]);
    }

    /// <summary>The texts the GUI pass draws, the viewer's rows last.</summary>
    private static string[] Rows(ModuleWorld w)
    {
        w.Gui.Run();
        return w.Gui.Commands.Where(c => c.kind == GuiCommandKind.Text).Select(c => c.text!).ToArray();
    }

    [Fact]
    public void Drawing_the_panel_or_the_open_viewer_allocates_nothing_once_the_log_is_quiet()
    {
        var w = Loaded();
        w.Manager.SetGMModePermit();
        w.Manager.ShowGM();
        w.Step();
        Assert.Equal(0, GuiPassAllocations(w));

        w.PressGuiButton("显示-日志");
        Assert.Equal(0, GuiPassAllocations(w));
    }

    private static long GuiPassAllocations(ModuleWorld w)
    {
        // The first pass is not counted, so anything built once for the current log is already in
        // place; the 30 passes after it must add no bytes on this thread.
        w.Gui.Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) w.Gui.Run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
