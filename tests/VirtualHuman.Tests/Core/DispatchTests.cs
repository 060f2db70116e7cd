/*
 * Sends host messages to the manager and checks what each one leaves behind: a log line at its
 * level, a text in the talk bubble, a visible group or an animator state. Loaded gives each test a
 * world in big mode with emptied logs. Some tests hand a MessageType straight to ReceiveMessage,
 * while others go through w.Call with the message name as text.
 */
using Engine;
using GM;

namespace VirtualHuman.Tests.Core;

public class DispatchTests
{
    private static ModuleWorld Loaded()
    {
        var w = ModuleWorld.InBigMode();
        // Start-up writes log lines and host calls too. Without the two clears, the check on the
        // first log line would meet a start-up line.
        w.LogSink.Clear();
        w.Host.Clear();
        return w;
    }

    [Theory]
    [InlineData(MessageType.SetRecordingFail, "busy", LogLevel.Error, "回调: 录音发起失败", "Error:busy")]
    [InlineData(MessageType.UserRecording, "I like apples", null, null, "I like apples")]
    [InlineData(MessageType.ShareFail, "offline", LogLevel.Error, "回调: 分享发起失败 error:offline", "Error:offline")]
    [InlineData(MessageType.ScreenRecordFail, "denied", LogLevel.Error, "回调: 录屏发起失败 error:denied", null)]
    [InlineData(MessageType.UpdateTitleDatas, "Food_apple", LogLevel.Error, "回调: 更新话题列表数据 data:Food_apple", null)]
    [InlineData(MessageType.SetShowType, "1", LogLevel.Info, "回调: 组件模式 data:1", null)]
    [InlineData(MessageType.SetSpecialAnimation, "EventGood", LogLevel.Info, "回调: 触发特殊动作 data:EventGood", null)]
    [InlineData(MessageType.SetHumanlD, "Lily", LogLevel.Info, "回调: 切换角色 data:Lily", null)]
    [InlineData(MessageType.SetHumanThemeData, "{}", LogLevel.Info, "回调: 角色主题 data:{}", null)]
    [InlineData(MessageType.SetGMModePermit, "GM mode allowed !", LogLevel.Info, "回调: GM模式许可 data:GM mode allowed !", null)]
    [InlineData(MessageType.SetRecordingSuccess, "ok", null, null, null)]
    [InlineData(MessageType.HumanSpeakTalkDone, "done", null, null, null)]
    public void Each_message_writes_its_line_at_its_level_and_reaches_its_receiver(MessageType type, string message,
        LogLevel? level, string? line, string? bubble)
    {
        var w = Loaded();
        w.Manager.ReceiveMessage(type, message);

        // A null line means that no callback line may appear at all. Otherwise it must be the
        // first entry, ahead of anything a receiver logs.
        if (line is null) Assert.DoesNotContain(w.LogSink.Lines, l => l.text.StartsWith("回调"));
        else Assert.Equal((level!.Value, line), w.LogSink.Lines.First());
        // A null bubble leaves the talk text unchecked, so such a row says nothing about the
        // bubble.
        if (bubble != null)
        {
            Assert.Equal(bubble, w.Talk.talkText!.text);
            Assert.True(w.Talk.talkText.transform.parent!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void Screen_recording_and_sharing_open_and_close_the_share_group()
    {
        var w = Loaded();
        w.Manager.ReceiveMessage(MessageType.ScreenRecordSuccess, "/sdcard/a.mp4");
        Assert.True(w.Talk.shareGroup!.activeSelf);
        w.Manager.ReceiveMessage(MessageType.ShareSuccess, "");
        Assert.False(w.Talk.shareGroup.activeSelf);
        Assert.Contains("回调: 分享发起成功 ", w.Errors);
    }

    [Fact]
    public void The_host_topic_list_reaches_the_talk_panel()
    {
        var w = Loaded();
        // A bar parts the topics and underscores part the words. The first word becomes the key,
        // so Food_apple_bread gives Food with apple and bread.
        w.Call("UpdateTitleDatas", "Food_apple_bread|Animals_cat");
        Assert.Equal(["Food", "Animals"], w.Talk.titleDatas.Keys);
        Assert.Equal(["apple", "bread"], w.Talk.titleDatas["Food"]);
    }

    [Fact]
    public void A_special_animation_from_the_host_fires_its_trigger()
    {
        var w = Loaded();
        w.Call("SetSpecialAnimation", "EventTired");
        // The animator needs some frames to leave its earlier state, so the state name is read
        // only after this time.
        w.StepSeconds(0.3f);
        var animator = w.World.FindObjectOfType<VirtualHumanController>()!.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("EventTired"));
    }
}
