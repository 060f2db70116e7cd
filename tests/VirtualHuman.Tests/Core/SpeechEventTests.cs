/*
 * Checks the order of the speech messages sent to the host when speech meets role switches, stops,
 * late settings, a full queue or unreadable files. The tests queue items through the manager or
 * host calls, advance simulated time with the Step methods, and compare the recorded host calls.
 * Calls filters that record by key and keeps its order, while AssertPaired checks that starts and
 * closes alternate. Clips made by SpeakAudio are ready at once, whereas HumanSpeakTalkByAudio
 * loads a file first, which opens a gap in which a stop or a switch can arrive.
 */
using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Core;

/// <summary>Every "SpeakStart" is closed by exactly one "SpeakDone" or "StopSpeak" of the same text before anything
/// about a later item, and nothing of an old role is reported once a new role is announced.</summary>
public class SpeechEventTests
{
    private static readonly string[] SpeechKeys = ["SpeakStart", "SpeakDone", "StopSpeak"];
    private static readonly string HelloMp3 = Path.Combine(TestWorld.RepoRoot, "assets", "Audio", "Replies", "hello.mp3");

    /// <summary>
    /// The settings must be given before an item starts, since they install the callbacks that
    /// report speech; the host record is then cleared, so that startup messages do not show up in
    /// the comparisons.
    /// </summary>
    private static ModuleWorld Ready()
    {
        var w = ModuleWorld.InBigMode();
        w.Call("SetAzureInfo", TestKeys.AzureInfo);
        w.Host.Clear();
        return w;
    }

    /// <summary>
    /// Makes a mono clip at 16 kHz, so 0.5 seconds become 8000 samples. The text doubles as the
    /// clip name.
    /// </summary>
    private static void SpeakAudio(ModuleWorld w, string text, float seconds) =>
        w.Manager.ReceiveMessage(MessageType.HumanSpeakAudio, text, AudioClip.Create(text, (int)(seconds * 16000), 1, 16000));

    private static List<(string, string)> Calls(ModuleWorld w, params string[] keys) =>
        w.Host.Calls.Where(c => keys.Contains(c.key)).ToList();

    /// <summary>Fails on a close without an open item, a close of another text, or a start while one is open.</summary>
    private static void AssertPaired(IEnumerable<(string key, string message)> calls)
    {
        string? open = null;
        foreach (var (key, message) in calls.Where(c => SpeechKeys.Contains(c.key)))
        {
            if (key == "SpeakStart")
            {
                Assert.True(open == null, $"SpeakStart {message} while {open} is open");
                open = message;
            }
            else
            {
                Assert.True(open == message, $"{key} {message} closes {open ?? "nothing"}");
                open = null;
            }
        }
        // An item still open at the end fails too, so callers must step long enough for the last
        // one to close.
        Assert.Null(open);
    }

    [Fact]
    public void A_switch_mid_utterance_stops_it_and_drops_the_queue_before_the_switch_is_announced()
    {
        var w = Ready();
        SpeakAudio(w, "first", 2f);
        SpeakAudio(w, "queued", 1f);
        w.StepSeconds(0.3f);

        // The calls are compared before another step, so the stop has to be reported within the
        // request itself and ahead of StartChangingHuman.
        w.Call("SetHumanID", "Lily");
        Assert.Equal([("SpeakStart", "first"), ("StopSpeak", "first"), ("StartChangingHuman", "0")],
            Calls(w, "SpeakStart", "SpeakDone", "StopSpeak", "StartChangingHuman"));
        w.StepUntilLoaded();
        // Longer than the queued clip, so it would have been heard by now had it survived the
        // switch.
        w.StepSeconds(3f);

        Assert.Empty(w.Manager.aiSpeekAudioList);
        Assert.DoesNotContain(w.Host.Calls, c => c.key == "SpeakDone" || c.message == "queued");
        AssertPaired(w.Host.Calls);
    }

    [Fact]
    public void Speech_sent_during_a_switch_waits_and_plays_on_the_new_avatar_after_it_is_announced()
    {
        var w = Ready();
        SpeakAudio(w, "old", 2f);
        w.StepSeconds(0.2f);
        w.Call("SetHumanID", "Lily");
        // Sent after the old voice is gone and before the new one is bound: the item is kept with
        // a warning. Speech queued before the switch request is dropped instead, as the test above
        // shows.
        SpeakAudio(w, "for the new one", 0.5f);
        Assert.Contains("No avatar voice bound yet, speech waits", w.Warnings);
        Assert.Single(w.Manager.aiSpeekAudioList);

        w.StepUntilLoaded();
        w.StepSeconds(1f);

        Assert.Equal([("SpeakStart", "old"), ("StopSpeak", "old"), ("ChangeHumanID", "Lily"),
            ("SpeakStart", "for the new one"), ("SpeakDone", "for the new one")],
            Calls(w, "SpeakStart", "SpeakDone", "StopSpeak", "ChangeHumanID"));
        Assert.Contains("Avatar voice bound, waiting speech plays: 1 item(s)", w.Infos);
    }

    [Fact]
    public void Speech_that_arrives_before_the_first_avatar_waits_and_plays_once_it_is_bound()
    {
        var w = ModuleWorld.WithRoles();
        w.Call("SetAzureInfo", TestKeys.AzureInfo);
        SpeakAudio(w, "too early", 0.5f);
        // The audio item is played first and the text follows. The text adds no SpeakStart or
        // SpeakDone, so only its removal from the list shows that it was taken.
        w.Call("HumanSpeakTalk", "early text");

        Assert.False(w.Manager.aiSpeaking);
        Assert.Equal(2, w.Warnings.Count(l => l == "No avatar voice bound yet, speech waits"));
        w.StepUntilLoaded();
        w.StepSeconds(0.7f);

        Assert.Equal([("ChangeHumanID", "sara"), ("SpeakStart", "too early"), ("SpeakDone", "too early")],
            Calls(w, "SpeakStart", "SpeakDone", "StopSpeak", "ChangeHumanID"));
        Assert.Empty(w.Manager.aiSpeakTextList);
        Assert.False(w.Manager.aiSpeaking);
    }

    /// <summary>A barge-in or a switch right after a request: the clip still loads, and must never start.</summary>
    [Theory]
    [InlineData("StopSpeak", null)]
    [InlineData("SetHumanID", "Lily")]
    public void A_clip_still_loading_never_starts_after_a_stop_or_a_switch(string method, string? argument)
    {
        // Both cases act right after the request, with no step between, so the clip is still
        // loading when its item is cancelled.
        var w = Ready();
        w.Call("HumanSpeakTalkByAudio", "late|" + HelloMp3);
        w.Call(method, argument);
        w.StepUntilLoaded();
        w.StepSeconds(2f);

        Assert.DoesNotContain(w.Host.Calls, c => c.message == "late");
        Assert.Contains("Speech dropped, stopped or role switched while its audio loaded: late", w.Infos);
        Assert.False(w.Manager.aiSpeaking);

        // A new request for the same file must play, which shows that the cancellation covers only
        // the earlier request and does not block later ones.
        w.Call("HumanSpeakTalkByAudio", "after|" + HelloMp3);
        // Load time is not fixed, so this steps until the first SpeakDone and gives up after 10
        // simulated seconds.
        for (float t = 0; t < 10f && w.Host.Count("SpeakDone") == 0; t += w.Delta) w.Step();
        Assert.Equal([("SpeakStart", "after"), ("SpeakDone", "after")], Calls(w, "SpeakStart", "SpeakDone", "StopSpeak"));
    }

    [Fact]
    public void Settings_that_arrive_mid_item_report_nothing_about_that_item()
    {
        var w = ModuleWorld.InBigMode();
        // With both callbacks cleared, the first item starts without a SpeakStart. The settings
        // then install them while it plays, and its end must not send a SpeakDone that the host
        // could not match to a start.
        TTSAzureNormal.Instance.OnSpeakStart = null;
        TTSAzureNormal.Instance.OnSpeakComplete = null;
        SpeakAudio(w, "unreported", 0.5f);
        w.Step();
        w.Call("SetAzureInfo", TestKeys.AzureInfo);
        // Outlasts the 0.5 second clip, so its end falls after the callbacks were installed.
        w.StepSeconds(0.7f);
        SpeakAudio(w, "reported", 0.3f);
        w.StepSeconds(0.5f);

        Assert.Equal([("SpeakStart", "reported"), ("SpeakDone", "reported")], Calls(w, SpeechKeys));
    }

    [Fact]
    public void The_speak_button_while_an_item_plays_closes_that_item_as_stopped_and_keeps_the_queue()
    {
        var w = Ready();
        SpeakAudio(w, "playing", 2f);
        SpeakAudio(w, "next", 0.3f);
        w.Step();

        // Speak acts at once: the playing item is closed as stopped before the next step, and only
        // the item behind it remains queued.
        w.Manager.Speak("again");
        Assert.Equal([("SpeakStart", "playing"), ("StopSpeak", "playing")], Calls(w, SpeechKeys));
        Assert.Single(w.Manager.aiSpeekAudioList);
        w.StepSeconds(3f);
        AssertPaired(w.Host.Calls);
    }

    [Fact]
    public void Speech_beyond_the_bound_is_refused_with_one_warning_each_and_queued_work_stays()
    {
        var w = Ready();
        // Five seconds keep this item playing throughout, so nothing leaves the queue while it is
        // filled. The playing item itself does not count towards the bound.
        SpeakAudio(w, "playing", 5f);
        // Texts alone fill the queue, t0 to t63, and yet a clip and a file request are refused as
        // well, so the bound covers the kinds of speech together and not per list.
        for (int i = 0; i < AppManagerBound; i++) w.Call("HumanSpeakTalk", "t" + i);
        w.Call("HumanSpeakTalk", "refused text");
        SpeakAudio(w, "refused clip", 1f);
        w.Call("HumanSpeakTalkByAudio", "refused load|" + HelloMp3);
        w.StepSeconds(0.2f);

        Assert.Equal(AppManagerBound, w.Manager.aiSpeakTextList.Count);
        // The expected lines spell out 64, so a change of MAX_QUEUED_SPEECH needs a change here
        // too.
        Assert.Equal(["refused text", "refused clip", "refused load"], w.Warnings.Where(l => l.StartsWith("Speech queue full (64 items), refused: "))
            .Select(l => l["Speech queue full (64 items), refused: ".Length..]));
        Assert.Equal("t0", w.Manager.aiSpeakTextList[0]);
    }

    /// <summary>
    /// The global prefix is needed because the class has the same name as its namespace, and a bare
    /// GM means the namespace here.
    /// </summary>
    private const int AppManagerBound = global::GM.GM.MAX_QUEUED_SPEECH;
}

public class SpeechFileTests
{
    /// <summary>Unreadable audio paths each end in one "Audio load fail" line without holding up a frame; the valid
    /// item behind them is spoken.</summary>
    [Fact]
    public void After_a_pipe_a_device_and_a_folder_as_audio_paths_a_valid_item_is_spoken()
    {
        // Process id and GUID keep the folder apart from those of other test runs on the same
        // machine.
        string folder = Path.Combine(Path.GetTempPath(), $"speech-files-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string pipe = Path.Combine(folder, "reply.mp3");
            // Needs the mkfifo command. Opening a pipe for reading normally blocks until somebody
            // writes to it, and nobody does here, so a plain open would hang the test.
            System.Diagnostics.Process.Start("mkfifo", [pipe])!.WaitForExit();
            var w = ModuleWorld.InBigMode();
            w.Call("SetAzureInfo", TestKeys.AzureInfo);
            w.Host.Clear();

            // The two devices can be read without end and the folder is no file at all; all four
            // paths must be turned down by the check for a regular file.
            foreach (string bad in new[] { pipe, "/dev/zero", "/dev/urandom", folder })
                w.Call("HumanSpeakTalkByAudio", "bad|" + bad);
            w.Call("HumanSpeakTalkByAudio", "good|" + Path.Combine(TestWorld.RepoRoot, "assets", "Audio", "Replies", "hello.mp3"));
            // Two frames have to be enough for four failures and the start of the valid item,
            // which is why only its SpeakStart is expected.
            w.Step(2);

            Assert.Equal(4, w.Warnings.Count(l => l.StartsWith("Audio load fail : Not a regular file")));
            Assert.Equal([("SpeakStart", "good")], w.Host.Calls.Where(c => c.key.StartsWith("Speak")).ToList());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
