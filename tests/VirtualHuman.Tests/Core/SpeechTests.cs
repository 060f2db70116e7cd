/*
 * Exercises the speech path from a queued item to the avatar: the queues, the talk panel, the
 * animator flags, the host messages, the speech settings and the lip-sync speed. Ready loads role
 * 0 and clears the host record; tests then queue clips of known length and step simulated time
 * just past their ends. Whether speech is reported depends on the callbacks that SetAzureInfo
 * installs on the normal service, so tests that pass azureInfo: false expect a silent host. The
 * last tests cover the limits of the speed and its effect on a real face.
 */
using Engine;
using Engine.Audio;
using GM;

namespace VirtualHuman.Tests.Core;

public class SpeechTests
{
    private static readonly string[] SpeechKeys = ["SpeakStart", "SpeakDone", "StopSpeak"];

    /// <summary>Role 0 loaded, big mode on, speech settings given; the host log starts empty.</summary>
    private static ModuleWorld Ready(bool azureInfo = true)
    {
        var w = ModuleWorld.InBigMode();
        // Left out, the service has no callbacks: items still play, but the host hears nothing of
        // them.
        if (azureInfo) w.Call("SetAzureInfo", TestKeys.AzureInfo);
        w.Host.Clear();
        return w;
    }

    /// <summary>
    /// Mono at 16 kHz: 0.5 seconds give 8000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 16000), 1, 16000);

    private static void SpeakAudio(ModuleWorld w, string text, float seconds) =>
        w.Manager.ReceiveMessage(MessageType.HumanSpeakAudio, text, Clip(text, seconds));

    private static List<(string, string)> SpeechCalls(ModuleWorld w) => w.Host.Calls.Where(c => SpeechKeys.Contains(c.key)).ToList();

    /// <summary>
    /// Looked up anew at each call, since the animator belongs to the loaded avatar. An avatar must
    /// be in place.
    /// </summary>
    private static Animator Animator(ModuleWorld w) => w.World.FindObjectOfType<VirtualHumanController>()!.GetComponent<Animator>()!;

    [Fact]
    public void Three_audio_items_in_a_row_play_one_after_another_and_leave_speech_after_the_third()
    {
        var w = Ready();
        SpeakAudio(w, "one", 0.5f);
        SpeakAudio(w, "two", 0.5f);
        SpeakAudio(w, "three", 0.5f);

        // No step has run yet, so the first item starts within the message that brings it.
        Assert.True(w.Manager.aiSpeaking);
        Assert.Equal("one", w.Talk.talkText!.text);
        // At 0.6 seconds the first clip of 0.5 is over and the second is playing, and Speaking
        // must not have dropped between them.
        w.StepSeconds(0.6f);
        Assert.True(Animator(w).GetBool("Speaking"));
        Assert.Equal("two", w.Talk.talkText.text);
        // Brings the total to 1.8 seconds, past the 1.5 that the three clips need together.
        w.StepSeconds(1.2f);

        Assert.Equal([("SpeakStart", "one"), ("SpeakDone", "one"), ("SpeakStart", "two"), ("SpeakDone", "two"),
            ("SpeakStart", "three"), ("SpeakDone", "three")], SpeechCalls(w));
        Assert.False(Animator(w).GetBool("Speaking"));
        Assert.False(w.Manager.aiSpeaking);
        Assert.False(w.Talk.talkText.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void An_item_that_completes_with_a_text_queued_leaves_speech_on_until_one_completes_with_both_queues_empty()
    {
        var w = Ready();
        SpeakAudio(w, "one", 0.5f);
        w.Call("HumanSpeakTalk", "queued text");
        Assert.Equal(["queued text"], w.Manager.aiSpeakTextList);

        // The end of the clip takes the text from its queue and shows it. Speaking stays on
        // although both queues are now empty, because it is cleared only when an item completes,
        // and the text has not completed.
        w.StepSeconds(0.6f);
        Assert.True(Animator(w).GetBool("Speaking"));
        Assert.Empty(w.Manager.aiSpeakTextList);
        Assert.Equal("queued text", w.Talk.talkText!.text);

        // This clip completes with nothing waiting, which finally ends speech. The text in between
        // leaves no trace in the host messages.
        SpeakAudio(w, "two", 0.5f);
        w.StepSeconds(0.6f);
        Assert.False(Animator(w).GetBool("Speaking"));
        Assert.Equal([("SpeakStart", "one"), ("SpeakDone", "one"), ("SpeakStart", "two"), ("SpeakDone", "two")], SpeechCalls(w));
    }

    [Fact]
    public void In_stream_mode_audio_items_still_play_on_the_normal_service_unreported()
    {
        var w = Ready(azureInfo: false);
        // The type must be set before the settings arrive, since it decides which service receives
        // them. The normal service thus gets no callbacks, but still plays the clip.
        w.Manager.ttsType = TTSType.Stream;
        w.Call("SetAzureInfo", TestKeys.AzureInfo);
        SpeakAudio(w, "one", 0.5f);
        w.Step();

        var voice = w.World.FindObjectOfType<VirtualHumanController>()!.GetComponent<AudioSource>()!;
        Assert.True(voice.isPlaying);
        Assert.Equal("one", voice.clip!.name);
        w.StepSeconds(0.6f);
        Assert.Empty(SpeechCalls(w));
        Assert.False(w.Manager.aiSpeaking);
    }

    [Fact]
    public void StopSpeak_while_idle_does_nothing()
    {
        var w = Ready();
        // Emptied so that a line logged by StopSpeak itself would be the only one found.
        w.LogSink.Clear();
        w.Manager.StopSpeak();
        Assert.Empty(w.Host.Calls);
        Assert.Empty(w.AllLines);
    }

    [Fact]
    public void StopSpeak_while_speaking_reports_the_item_drops_the_queue_and_sends_no_SpeakDone()
    {
        var w = Ready();
        SpeakAudio(w, "one", 0.5f);
        SpeakAudio(w, "two", 0.5f);
        // Put straight into the list, without the handling that a host message would bring, so
        // both queues hold something when the stop comes.
        w.Manager.aiSpeakTextList.Add("queued text");
        w.StepSeconds(0.2f);

        w.Call("StopSpeak");
        // Longer than both clips together, so a late SpeakDone or a surviving second item would
        // show.
        w.StepSeconds(1.5f);

        Assert.Equal([("SpeakStart", "one"), ("StopSpeak", "one")], SpeechCalls(w));
        Assert.Empty(w.Manager.aiSpeekAudioList);
        Assert.Empty(w.Manager.aiSpeakTextList);
        Assert.False(Animator(w).GetBool("Speaking"));
        Assert.Equal(["Azure: StopSpeak"], w.Infos.Where(l => l == "Azure: StopSpeak"));
        Assert.Contains("StopSpeak", w.Warnings);
    }

    [Fact]
    public void Speech_during_a_special_animation_sets_Speaking_but_leaves_X_and_the_state_alone()
    {
        var w = Ready();
        w.Call("SetSpecialAnimation", "EventHello");
        // Time for the animator to leave Idle; the check below makes sure of it, as the test means
        // nothing otherwise.
        w.StepSeconds(0.3f);
        var animator = Animator(w);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        SpeakAudio(w, "one", 0.5f);
        w.Step();

        Assert.True(animator.GetBool("Speaking"));
        // Compare the next test, where speech from Idle gives X a value other than 0.
        Assert.Equal(0f, animator.GetFloat("X"));
    }

    [Fact]
    public void Speech_from_idle_draws_X_and_enters_speech()
    {
        var w = Ready();
        SpeakAudio(w, "one", 1f);
        w.StepSeconds(0.3f);
        var animator = Animator(w);
        Assert.True(animator.GetBool("Speaking"));
        Assert.NotEqual(0f, animator.GetFloat("X"));
        Assert.True(w.World.FindObjectOfType<VirtualHumanController>()!.IsAnimSpeak);
    }

    /// <summary>
    /// No callbacks are installed, so the host gets no messages, and two seconds later both the
    /// queue and the speaking state must be clear all the same.
    /// </summary>
    [Fact]
    public void Without_speech_settings_items_play_unreported_each_cutting_off_the_last()
    {
        var w = Ready(azureInfo: false);
        SpeakAudio(w, "one", 1f);
        SpeakAudio(w, "two", 1f);
        w.StepSeconds(2f);

        Assert.Empty(SpeechCalls(w));
        Assert.False(w.Manager.aiSpeaking);
        Assert.False(Animator(w).GetBool("Speaking"));
        Assert.Empty(w.Manager.aiSpeekAudioList);
    }

    [Fact]
    public void An_empty_text_is_dropped_without_starting_the_one_behind_it()
    {
        var w = Ready();
        // Filled directly, so that the single call below is the only thing that takes from the
        // list. It removes the empty text and stops there; the one behind waits for a later call.
        w.Manager.aiSpeakTextList.AddRange(["", "behind"]);
        w.Manager.CheckSpeadNextText();
        Assert.Equal(["behind"], w.Manager.aiSpeakTextList);
        Assert.False(w.Manager.aiSpeaking);
    }

    [Fact]
    public void An_audio_item_without_a_clip_is_dropped_with_a_warning()
    {
        var w = Ready();
        w.Manager.ReceiveMessage(MessageType.HumanSpeakAudio, "silent", null);
        Assert.Contains("Audio clip is null", w.Warnings);
        Assert.Empty(w.Manager.aiSpeekAudioList);
        Assert.Empty(w.Host.Calls);
    }

    /// <summary>
    /// The settings are split at underscores into key, region and voice. Two parts are refused, and
    /// a fourth is ignored: the last case still yields en-US-NancyNeural.
    /// </summary>
    [Theory]
    [InlineData("key0123456789_eastasia", false, null)]
    [InlineData("key0123456789", false, null)]
    [InlineData("key0123456789_eastasia_en-US-SaraNeural", true, "en-US-SaraNeural")]
    [InlineData("key0123456789_westus_en-US-NancyNeural_more", true, "en-US-NancyNeural")]
    public void Speech_settings_need_all_three_parts(string settings, bool accepted, string? voice)
    {
        var w = Ready(azureInfo: false);
        var normal = TTSAzureNormal.Instance;
        w.Call("SetAzureInfo", settings);

        // A refusal must leave the earlier value in place and install no callbacks, not store the
        // parts that were present.
        Assert.Equal(accepted ? "key0123456789" : "Your", normal.m_SubscriptionKey);
        Assert.Equal(accepted, normal.OnSpeakStart != null);
        if (accepted)
        {
            Assert.Equal(settings.Split('_')[1], normal.m_Region);
            // The language stays the same whatever voice is given.
            Assert.Equal("En-US", normal.m_SpeechSynthesisLanguage);
            Assert.Equal(voice, normal.m_SpeechSynthesisVoiceName);
        }
        else
        {
            Assert.Contains(w.Warnings, l => l.StartsWith("Speech settings rejected"));
        }
        // The key must stay out of the log in the accepted cases and also in the warning about
        // refused settings.
        Assert.DoesNotContain(w.AllLines, l => l.Contains("key0123456789"));
    }

    [Fact]
    public void In_stream_mode_the_settings_go_to_the_stream_service_without_callbacks()
    {
        var w = Ready(azureInfo: false);
        // Set first, because SetAzureInfo picks the receiving service by this type.
        w.Manager.ttsType = TTSType.Stream;
        w.Call("SetAzureInfo", TestKeys.AzureInfo);

        Assert.Equal(TestKeys.Key, TTSAzureStream.Instance.m_SubscriptionKey);
        Assert.Equal("Your", TTSAzureNormal.Instance.m_SubscriptionKey);
        Assert.Null(TTSAzureNormal.Instance.OnSpeakStart);
    }

    /// <summary>NaN or an infinity in the smoothing factor would stick in the loudness for good, even after a later
    /// valid speed.</summary>
    [Theory]
    [InlineData("0,9")]
    [InlineData("fast")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void SetSpeechSpeed_sets_the_lip_sync_speed_and_ignores_what_is_no_number(string bad)
    {
        var w = Ready();
        var mouth = w.World.FindObjectOfType<MouthSync>()!;
        // A valid value first, so that a refusal can be told from a reset. 0.75 is exact in
        // binary, which allows the plain comparison.
        w.Call("SetSpeechSpeed", "0.75");
        Assert.Equal(0.75f, mouth.lipsBlendshapeChangeSpeed);
        w.LogSink.Clear();
        // Parsing alone does not decide: NaN and the infinities are valid float text, and with
        // group separators allowed "0,9" would read as 9.
        w.Call("SetSpeechSpeed", bad);
        Assert.Equal(0.75f, mouth.lipsBlendshapeChangeSpeed);
        Assert.Equal(["Speech speed rejected, not a number: " + bad], w.Warnings);
    }

    [Theory]
    [InlineData("1.5", 1f)]
    [InlineData("3", 1f)]
    [InlineData("1e30", 1f)]
    [InlineData("-0.25", 0f)]
    [InlineData("1", 1f)]
    [InlineData("0", 0f)]
    public void SetSpeechSpeed_is_limited_to_the_stable_range_with_a_warning_when_limited(string value, float stored)
    {
        var w = Ready();
        var mouth = w.World.FindObjectOfType<MouthSync>()!;
        w.LogSink.Clear();
        w.Call("SetSpeechSpeed", value);

        Assert.Equal(stored, mouth.lipsBlendshapeChangeSpeed);
        // A warning is due only if the value was changed: 1.5 is stored as 1 and warned about,
        // while 1 and 0 lie on the limits and pass silently. The warning repeats the text as
        // given, such as 1e30.
        bool limited = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture) != stored;
        Assert.Equal(limited ? ["Speech speed " + value + " limited to " + stored] : [], w.Warnings.ToArray());
    }

    /// <summary>At either end of the range the smoothing stays bounded on a real face while a voice plays.</summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("3")]
    public void Blendshape_weights_stay_within_0_to_100_at_the_limits_of_the_speed(string speed)
    {
        // Uses the repository assets because the test needs a head mesh with real blendshapes.
        var w = new ModuleWorld(assetRoots: ModuleWorld.RepositoryAssets);
        w.StepUntilLoaded();
        w.AnswerHandshake();
        w.Call("SetSpeechSpeed", speed);
        var mouth = w.World.FindObjectOfType<MouthSync>()!;
        var face = mouth.headMesh!;
        w.Manager.ReceiveMessage(MessageType.HumanSpeakAudio, "voice", VirtualHuman.Tests.Speech.SpeechFixtures.Voice(seconds: 2f));

        // Starting from the opposite extremes, the first weight sets both. Without a single weight
        // they keep these values and the range checks fail; a NaN is carried along by Min and Max
        // and fails them too.
        float low = float.MaxValue, high = float.MinValue;
        for (int frame = 0; frame < 120; frame++)
        {
            w.Step();
            foreach (float weight in VirtualHuman.Tests.Speech.SpeechFixtures.Weights(face))
            {
                low = MathF.Min(low, weight);
                high = MathF.Max(high, weight);
            }
        }
        Assert.InRange(low, 0f, 100f);
        Assert.InRange(high, 0f, 100f);
    }
}
