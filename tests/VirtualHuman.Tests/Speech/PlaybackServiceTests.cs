/*
 * Tests how the speech services play a finished clip and report on it. StartTTS stops what the
 * source was playing, raises OnSpeakStart, plays the clip and waits for its length in game time
 * before it raises OnSpeakComplete; a new start or a cancelled TTSThread ends that wait without a
 * callback. The callbacks write into one event list, so the tests can check both order and
 * absence. The later tests cover the stored language and voice names and the stream service.
 */
using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Speech;

public class PlaybackServiceTests
{
    /// <summary>
    /// One step is one millisecond of game time at normal time scale, so step counts read as
    /// milliseconds.
    /// </summary>
    private readonly TestWorld _world = new() { Delta = 0.001f };
    private readonly TTSAzureNormal _service;
    private readonly AudioSource _voice;
    private readonly List<string> _events = new();

    public PlaybackServiceTests()
    {
        // The service is reached through a static Instance, so the callbacks are assigned and not
        // added; that replaces handlers set earlier.
        _service = TTSAzureNormal.Instance;
        _service.OnSpeakStart = text => _events.Add("start " + text);
        _service.OnSpeakComplete = text => _events.Add("done " + text);
        _voice = _world.Add<AudioSource>("avatar");
        _world.Step();
    }

    private Action<string> RecordError => message => _events.Add("error " + message);

    [Fact]
    public void A_clip_completes_after_its_length_in_whole_milliseconds_of_game_time()
    {
        // The length is cut to 1234 ms, not rounded up: after 1233 steps the clip is not yet done,
        // and one more completes it.
        var clip = SpeechFixtures.Clip("hello", 59256); // 1.2345 s at 48 kHz
        _service.StartTTS("hello", clip, _voice, RecordError);

        Assert.Equal(["start hello"], _events);
        Assert.True(_voice.isPlaying);
        Assert.Same(clip, _voice.clip);
        Assert.Contains(" audioClip.length 1.2345", _world.Lines(LogLevel.Info));

        _world.Step(1233);
        Assert.Equal(["start hello"], _events);
        _world.Step();
        Assert.Equal(["start hello", "done hello"], _events);
    }

    [Fact]
    public void The_wait_follows_the_game_time_scale_not_the_audio()
    {
        var clip = SpeechFixtures.Clip("slow", 48000);
        // At half speed a step adds 0.5 ms, so the 1000 ms clip needs 2000 steps. Stopping the
        // voice right away shows that the wait does not look at the audio.
        _world.World.Time.timeScale = 0.5f;
        _service.StartTTS("slow", clip, _voice, RecordError);
        _voice.Stop();

        _world.Step(1999);
        Assert.DoesNotContain("done slow", _events);
        _world.Step();
        Assert.Contains("done slow", _events);
    }

    [Fact]
    public void A_second_start_stops_the_first_clip_and_cancels_its_wait_silently()
    {
        var first = SpeechFixtures.Clip("first", 96000);
        var second = SpeechFixtures.Clip("second", 48000);
        _service.StartTTS("one", first, _voice, RecordError);
        _world.Step(500);

        _service.StartTTS("two", second, _voice, RecordError);
        Assert.Equal(["start one", "start two"], _events);
        Assert.Same(second, _voice.clip);
        Assert.Equal(0, _voice.timeSamples);

        // The first clip had 1500 ms left and the second lasts 1000 ms, so 2500 steps pass both
        // ends and a wait that was not cancelled would show as "done one".
        _world.Step(2500);
        Assert.Equal(["start one", "start two", "done two"], _events);
        Assert.Empty(_world.Lines(LogLevel.Error));
        Assert.Empty(_world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_text_only_start_stops_the_clip_and_no_callback_follows_for_either()
    {
        var clip = SpeechFixtures.Clip("clip", 48000);
        _service.StartTTS("spoken", clip, _voice, RecordError);
        var first = _service.TTSThread;

        // This overload takes no clip. It still replaces TTSThread, which cancels the earlier
        // wait, but raises neither a start nor a completion.
        _service.StartTTS("text only", _voice, RecordError);

        Assert.False(_voice.isPlaying);
        Assert.Null(_voice.clip);
        Assert.NotNull(_service.TTSThread);
        Assert.NotSame(first, _service.TTSThread);
        _world.Step(2000);
        Assert.Equal(["start spoken"], _events);
    }

    [Fact]
    public void Cancelling_the_thread_ends_the_wait_without_callbacks_and_leaves_the_audio_playing()
    {
        _service.StartTTS("hello", SpeechFixtures.Clip("clip", 48000), _voice, RecordError);
        _world.Step(100);

        _service.TTSThread!.Cancel();
        // 300 ms of the 1000 ms clip have passed here, so the audio should still be playing; the
        // 2000 steps below go well past its end.
        _world.Step(200);

        Assert.True(_voice.isPlaying);
        _world.Step(2000);
        Assert.Equal(["start hello"], _events);
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_clip_without_an_audio_source_reports_the_failure_after_the_start()
    {
        // The missing source does not make StartTTS throw. The start is reported first, then the
        // failure goes to the error callback, and no completion follows.
        _service.StartTTS("lost", SpeechFixtures.Clip("clip", 4800), null, RecordError);
        _world.Step(500);

        Assert.Equal(2, _events.Count);
        Assert.Equal("start lost", _events[0]);
        Assert.StartsWith("error ", _events[1]);
    }

    [Fact]
    public void Without_an_error_callback_a_failure_ends_quietly()
    {
        // With neither a clip nor an error callback, the failure is dropped: nothing is thrown,
        // logged or completed.
        _service.StartTTS("lost", null, _voice, null);
        _world.Step(500);

        Assert.Equal(["start lost"], _events);
        Assert.Empty(_world.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Underscores become hyphens and the rest is kept, capitals included, so En_US is stored as
    /// "En-US". Text without underscores passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("en-US-SaraNeural", "en-US-SaraNeural")]
    [InlineData("en_US_Sara_Neural", "en-US-Sara-Neural")]
    [InlineData("NancyNeural", "NancyNeural")]
    public void The_voice_text_is_stored_with_hyphens(string voice, string stored)
    {
        _service.SetLanguageVoiceName(SpeechSynthesisLanguage.En_US, voice);

        Assert.Equal("En-US", _service.m_SpeechSynthesisLanguage);
        Assert.Equal(stored, _service.m_SpeechSynthesisVoiceName);
    }

    [Theory]
    [InlineData(SpeechSynthesisLanguage.Zh_CN, SpeechSynthesisVoiceName.Zh_CN_XiaochenNeural, "Zh-CN", "Zh-CN-XiaochenNeural")]
    [InlineData(SpeechSynthesisLanguage.En_US, SpeechSynthesisVoiceName.En_US_NancyNeural, "En-US", "En-US-NancyNeural")]
    public void The_voice_member_is_stored_by_name_with_hyphens(SpeechSynthesisLanguage language, SpeechSynthesisVoiceName voice,
        string languageText, string voiceText)
    {
        // Both services must turn the same enum members into the same two strings.
        var stream = TTSAzureStream.Instance;
        _service.SetLanguageVoiceName(language, voice);
        stream.SetLanguageVoiceName(language, voice);

        Assert.Equal((languageText, voiceText), (_service.m_SpeechSynthesisLanguage, _service.m_SpeechSynthesisVoiceName));
        Assert.Equal((languageText, voiceText), (stream.m_SpeechSynthesisLanguage, stream.m_SpeechSynthesisVoiceName));
    }

    [Fact]
    public void A_stream_start_stops_what_played_and_plays_nothing()
    {
        var stream = TTSAzureStream.Instance;
        _voice.clip = SpeechFixtures.Clip("clip", 48000);
        _voice.Play();

        stream.StartTTS("streamed", _voice, null);
        _world.Step(10);

        Assert.False(_voice.isPlaying);
        Assert.Null(_voice.clip);
        // The recording callbacks belong to the normal service, so an empty list shows that the
        // stream start did not go through it.
        Assert.Empty(_events);
    }
}
