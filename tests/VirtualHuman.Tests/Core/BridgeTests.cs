/*
 * Exercises the bridge between the host app and the virtual human in both directions. Inbound
 * calls arrive by method name with one string argument, are written to the log, checked, and
 * passed on to the app manager; outbound calls go through a static host that the tests replace
 * with a recording one. Log texts are compared literally, so rewording a line in the module breaks
 * these tests. The bridge and its host are static, which ties the tests to running one at a time,
 * and each test builds its own world.
 */
using Engine;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Core;

public class BridgeTests
{
    /// <summary>Past its first frame, with the log and the host calls of start-up cleared.</summary>
    private static ModuleWorld Fresh()
    {
        var w = new ModuleWorld();
        // The first step lets start-up run, and the lines and host calls it causes are then
        // cleared, so tests can compare whole lists and not just search them.
        w.Step();
        w.LogSink.Clear();
        w.Host.Clear();
        return w;
    }

    /// <summary>
    /// Each row holds the method, its argument and the exact first log line. The wording is not
    /// uniform: some lines have "path:" before the argument, SetHumanThemeData is logged without
    /// "Set", and SetGMModePermit and StopSpeak leave the argument out.
    /// </summary>
    public static TheoryData<string, string, string> InboundLogLines => new()
    {
        { "SetRecordingSuccess", "ok", "Receive SetRecordingSuccess Message ok" },
        { "SetRecordingFail", "mic busy", "Receive SetRecordingFail Message mic busy" },
        { "UserRecording", "hello there", "Receive UserRecording Message hello there" },
        { "HumanSpeakTalk", "Good morning", "Receive HumanSpeakTalk Message Good morning" },
        { "HumanSpeakTalkDone", "x", "Receive HumanSpeakTalkDone Message x" },
        { "ScreenRecordSuccess", "/sdcard/a.mp4", "Receive ScreenRecordSuccess Message path:/sdcard/a.mp4" },
        { "ScreenRecordFail", "denied", "Receive ScreenRecordFail Message path:denied" },
        { "UpdateTitleDatas", "Food_apple", "Receive UpdateTitleDatas Message path:Food_apple" },
        { "SetShowType", "7", "Receive SetShowType Message path:7" },
        { "SetSpecialAnimation", "EventHello", "Receive SetSpecialAnimation Message path:EventHello" },
        { "SetHumanID", "nobody", "Receive SetHumanID Message path:nobody" },
        { "SetHumanThemeData", "{}", "Receive HumanThemeData Message path:{}" },
        { "SetGMModePermit", "anything", "Receive GM mode permit" },
        { "StopSpeak", "anything", "Receive StopSpeak Message" },
        { "SetSmileValue", "80", "Receive SetSmileValue 80" },
        { "SetEyeBrowValue", "40.5", "Receive SetEyeBrowValue 40.5" },
        { "SetCloth", "1", "Receive SetCloth 1" },
        { "SetSpeechSpeed", "0.8", "Receive SetSpeechSpeed 0.8" },
    };

    [Theory]
    [MemberData(nameof(InboundLogLines))]
    public void Every_inbound_call_writes_its_info_line_first(string method, string argument, string line)
    {
        var w = Fresh();
        w.Call(method, argument);
        // Only the first line is compared, because the action behind the call may log more. Coming
        // first, the line shows what the host sent even when the action then fails.
        Assert.Equal(line, w.LogSink.Lines.First().text);
        Assert.Equal(LogLevel.Info, w.LogSink.Lines.First().level);
    }

    [Fact]
    public void The_speech_key_is_masked_in_the_bridge_and_dispatcher_lines()
    {
        var w = Fresh();
        w.Call("SetAzureInfo", TestKeys.AzureInfo);

        // Only the key is hidden, by 32 asterisks; region and voice stay readable. The settings
        // are logged twice, by the bridge and by the dispatcher, and both lines have to mask them.
        string masked = new string('*', 32) + "_eastasia_en-US-NancyNeural";
        Assert.Contains("Receive SetAzureInfo Message path:" + masked, w.Infos);
        Assert.Contains("回调: 通知TTS账号信息 data:" + masked, w.Infos);
        // Searches the log at all levels, so a warning that repeats the key fails too.
        Assert.DoesNotContain(w.AllLines, l => l.Contains(TestKeys.Key));
    }

    [Fact]
    public void SetFrameRate_sets_the_target_frame_rate_without_a_log_line()
    {
        var w = Fresh();
        w.Call("SetFrameRate", "30");
        Assert.Equal(30, w.World.Time.targetFrameRate);
        Assert.Empty(w.AllLines);
    }

    /// <summary>
    /// The first call sets 30 without logging, so the single expected line can only come from the
    /// second. A fraction is refused like a word and is not rounded: 29.97 leaves the rate at 30.
    /// </summary>
    [Theory]
    [InlineData("fast")]
    [InlineData("29.97")]
    [InlineData("")]
    public void A_frame_rate_that_is_no_integer_changes_nothing_and_says_so_once(string rate)
    {
        var w = Fresh();
        w.Call("SetFrameRate", "30");
        w.Call("SetFrameRate", rate);
        Assert.Equal(30, w.World.Time.targetFrameRate);
        Assert.Equal(["SetFrameRate rejected, not an integer: " + rate], w.AllLines);
    }

    /// <summary>
    /// NaN and the infinities do parse as floating-point numbers, so a successful parse is not
    /// enough: the value must also be finite before it reaches a blend.
    /// </summary>
    [Theory]
    [InlineData("SetSmileValue", "eighty")]
    [InlineData("SetEyeBrowValue", "eighty")]
    [InlineData("SetSmileValue", "NaN")]
    [InlineData("SetEyeBrowValue", "Infinity")]
    [InlineData("SetSmileValue", "-Infinity")]
    public void A_weight_that_is_no_number_is_rejected_after_its_log_line(string method, string argument)
    {
        var w = Fresh();
        // The count is taken before the call, since start-up may have left tweens running; an
        // equal count afterwards means that no new blend was started.
        int tweens = w.World.Tweens.ActiveCount;
        w.Call(method, argument);
        // The receive line comes first and the rejection second, with nothing after them.
        Assert.Equal(2, w.LogSink.Lines.Count);
        Assert.Contains("rejected", w.LogSink.Lines[1].text);
        Assert.Equal(tweens, w.World.Tweens.ActiveCount);
    }

    [Fact]
    public void An_audio_message_without_a_bar_is_dropped_with_one_warning_and_no_receive_line()
    {
        var w = Fresh();
        w.Call("HumanSpeakTalkByAudio", "no path here");
        // A few steps give a load started by mistake the time to add its own lines, which the
        // whole-log comparison would then catch.
        w.Step(3);
        Assert.Equal(["HumanSpeakTalkByAudio rejected, no \"|\" between text and path: no path here"], w.AllLines);
        Assert.Empty(w.Manager.aiSpeekAudioList);
    }

    /// <summary>
    /// The first part is the text and the second the path; a third is ignored. An empty text is
    /// allowed and leaves two spaces in the log line.
    /// </summary>
    [Theory]
    [InlineData("Hi|/nowhere/a.mp3", "Receive HumanSpeakTalkAudio Message Hi /nowhere/a.mp3")]
    [InlineData("Hi|/nowhere/a.mp3|extra", "Receive HumanSpeakTalkAudio Message Hi /nowhere/a.mp3")]
    [InlineData("|/nowhere/a.mp3", "Receive HumanSpeakTalkAudio Message  /nowhere/a.mp3")]
    public void An_audio_message_is_split_at_the_bar_and_a_missing_file_ends_with_a_warning(string message, string line)
    {
        var w = Fresh();
        w.Call("HumanSpeakTalkByAudio", message);
        // Loading goes on over later frames, so the failure is only logged after some steps.
        w.Step(3);
        Assert.Equal(line, w.AllLines.First());
        Assert.Single(w.Warnings, l => l.StartsWith("Audio load fail : ") && l.Contains("/nowhere/a.mp3"));
        Assert.Empty(w.Manager.aiSpeekAudioList);
    }

    [Fact]
    public void A_loaded_audio_file_is_named_after_the_file_and_queued_with_its_text()
    {
        var w = Fresh();
        // A real file from the repository is decoded here, so moving or renaming it breaks the
        // test.
        string path = Path.Combine(TestWorld.RepoRoot, "assets", "Audio", "Replies", "hello.mp3");
        // Nothing is bound yet, so the item stays queued where the test can read it.
        w.Call("HumanSpeakTalkByAudio", "Hello|" + path + "|ignored");
        w.Step(3);
        var item = Assert.Single(w.Manager.aiSpeekAudioList);
        Assert.Equal("Hello", item.Msg);
        // The clip name keeps the extension but drops the folders.
        Assert.Equal("hello.mp3", item.AudioClip!.name);
        Assert.True(item.AudioClip.length > 0.1f);
    }

    [Fact]
    public void A_failed_outbound_call_goes_to_standard_output_without_the_key()
    {
        var w = Fresh();
        // The module has to be given the key first; the host's error then repeats the whole
        // settings string, as a real exception might quote its argument.
        w.Call("SetAzureInfo", TestKeys.AzureInfo);
        w.Host.Failure = new InvalidOperationException("host rejected argument " + TestKeys.AzureInfo);
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        // Console output belongs to the whole process, so it is put back even when the call
        // throws; otherwise later tests would write into this buffer.
        try { w.Manager.CallMessage("SpeakDone", "x"); }
        finally { Console.SetOut(previous); }

        Assert.Contains("host rejected argument", output.ToString());
        Assert.DoesNotContain(TestKeys.Key, output.ToString());
        // The send line is written to the log even though the host call itself fails.
        Assert.Contains("Send Android Message key:SpeakDone  message:x", w.Infos);
    }

    [Fact]
    public void Without_a_host_an_outbound_call_is_reported_on_standard_output()
    {
        var w = Fresh();
        // The host is static and may be missing, for instance when the module runs on its own. The
        // call must not throw, and its name has to appear in the output.
        NativeSDKManager.Host = null;
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try { w.Manager.GameQuit(); }
        finally { Console.SetOut(previous); }
        Assert.Contains("BackToShelf", output.ToString());
    }

    [Fact]
    public void Inbound_calls_before_the_app_manager_exists_are_dropped_with_one_warning_each()
    {
        // A bare world without an app manager, unlike the one from Fresh. Asking for the instance
        // is enough to create the bridge in it.
        var t = new TestWorld();
        var host = new RecordingHost();
        NativeSDKManager.Host = host;
        var bridge = NativeSDKManager.Instance;
        bridge.SetShowType("0");
        bridge.SetSmileValue("50");

        // The receive lines are written before the manager is looked up, so a dropped call still
        // leaves a trace. Dropped calls are not kept for later.
        Assert.Equal(["Receive SetShowType Message path:0", "Receive SetSmileValue 50"], t.Lines(LogLevel.Info));
        Assert.Equal(["No app manager yet, host call dropped: SetShowType", "No app manager yet, host call dropped: SetSmileValue"],
            t.Lines(LogLevel.Warning));
        Assert.Empty(host.Calls);
    }

    [Fact]
    public void The_bridge_is_created_once_per_world_and_a_second_one_destroys_itself()
    {
        var first = new TestWorld();
        var bridge = NativeSDKManager.Instance;
        Assert.Equal(NativeSDKManager.OBJECT_NAME, bridge.gameObject.name);
        Assert.Same(bridge, NativeSDKManager.Instance);

        // Stands for a bridge already placed in a scene. The one that registered first stays, and
        // the newcomer is gone after a step.
        var duplicate = first.Create("NativeBridgeHelper (scene)").AddComponent<NativeSDKManager>();
        first.Step();
        Assert.True(duplicate.gameObject.IsDestroyed);
        Assert.Same(bridge, NativeSDKManager.Instance);

        // Constructing a world makes it the current one. The instance must then belong to that
        // world, or a bridge from the earlier one would go on receiving calls.
        new TestWorld();
        var other = NativeSDKManager.Instance;
        Assert.NotSame(bridge, other);
        Assert.Equal(World.Current, other.World);
    }
}
