/*
 * Checks how CustomMouthSync shows queued JSON frame records on a face while the utterance's clip
 * plays. The constructor builds a speaker with a clip, a two-shape face and the component; the
 * tests then queue records with AddData, open the gate with speechComplete and step the world. The
 * first frame with an open gate and a face starts the sound, and the data frames follow. Results
 * are read from the face's weights, the component's public state and the world's log.
 */
using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;

namespace VirtualHuman.Tests.Speech;

public class CustomMouthSyncTests
{
    private readonly TestWorld _world = new();
    private readonly CustomMouthSync _sync;
    private readonly AudioSource _audio;
    private readonly SkinnedMeshRenderer _face;

    public CustomMouthSyncTests()
    {
        var go = _world.Create("speaker");
        _audio = go.AddComponent<AudioSource>();
        _audio.clip = SpeechFixtures.Clip("utterance", 48000);
        _face = SpeechFixtures.Face(go, "jawOpen", "mouthSmile");
        _sync = go.AddComponent<CustomMouthSync>();
        _sync.Human = _face;
    }

    private (float, float) Weights => (_face.GetBlendShapeWeight(0), _face.GetBlendShapeWeight(1));

    private void AssertWeights(float first, float second)
    {
        Assert.Equal(first, _face.GetBlendShapeWeight(0), 3);
        Assert.Equal(second, _face.GetBlendShapeWeight(1), 3);
    }

    /// <summary>
    /// Queries the log again at each use, so it grows as records finish; the component logs one
    /// such line per finished record.
    /// </summary>
    private IEnumerable<string> EndLines => _world.Lines(LogLevel.Info).Where(l => l.Contains("结束帧："));

    [Fact]
    public void Two_records_of_one_utterance_play_frame_by_frame_and_ease_out()
    {
        // Weights come in as fractions and are shown times 100, so 0.1 and 0.2 become 10 and 20.
        // FrameIndex counts through the utterance: after three frames from 0 the next record must
        // start at 3.
        _sync.AddData("""{"FrameIndex":0,"BlendShapes":[[0.1,0.2],[0.3,0.4],[0.5,0.6]]}""");
        _sync.AddData("""{"FrameIndex":3,"BlendShapes":[[0.7,0.8],[0.9,0.37]]}""");
        _sync.speechComplete = true;

        // This frame only starts the sound; the face still rests.
        _world.Step();
        Assert.True(_audio.isPlaying);
        Assert.Single(_world.Lines(LogLevel.Info), l => l.StartsWith("开始播放："));
        AssertWeights(0, 0);

        _world.Step(); AssertWeights(10, 20);
        _world.Step(); AssertWeights(30, 40);
        _world.Step(); AssertWeights(50, 60);
        Assert.Single(EndLines);
        // The numbers are the last frame's index, the record's FrameIndex and its frame count: 0 +
        // 3 - 1 = 2 here, and 3 + 2 - 1 = 4 for the second record.
        Assert.EndsWith(" 结束帧：2 0  3 ", EndLines.Single());

        // The frame between two records brings no new data, and easing takes 1 off each weight: 50
        // and 60 become 49 and 59. Easing stays on during the second record, so 0.7 shows as 70 -
        // 1 = 69 and 0.37 as 36.
        _world.Step(); AssertWeights(49, 59);
        _world.Step(); AssertWeights(69, 79);
        _world.Step(); AssertWeights(89, 36);
        Assert.EndsWith(" 结束帧：4 3  2 ", EndLines.Last());

        _world.Step(); AssertWeights(88, 35);
        // The first weight needs all 88 frames to reach 0, while the second stops there after 35.
        // needReset is cleared only by the next frame, which finds nothing positive left.
        _world.Step(88);
        AssertWeights(0, 0);
        Assert.True(_sync.needReset);
        _world.Step();
        Assert.False(_sync.needReset);
        Assert.Empty(_world.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2500)]
    [InlineData(4800)]
    public void Behind_a_sound_device_the_frames_start_as_the_utterance_is_heard_and_then_step_every_frame(int latency)
    {
        // The latency is in samples: 4800 at 48 kHz is 100 ms, or six frames of 800 samples, so
        // the play position must then be 6400 to 7199 when the face first moves.
        _world.World.Audio.Sink = new SpeechFixtures.LatentSink(latency);
        _sync.AddData("""{"FrameIndex":0,"BlendShapes":[[0.1,0.2],[0.3,0.4]]}""");
        _sync.AddData("""{"FrameIndex":2,"BlendShapes":[[0.5,0.6]]}""");
        _sync.speechComplete = true;
        _world.Step();
        Assert.True(_audio.isPlaying);

        int waited = 0;
        // The bound of 30 frames makes a face that never moves fail the checks below instead of
        // hanging the test.
        while (Weights == (0f, 0f) && waited < 30)
        {
            _world.Step();
            waited++;
        }

        // Without a device the first data frame is shown as the utterance's first two frames of sound (1600 samples at
        // 48 kHz) are heard; behind one, as the same sound leaves the speaker, to within a frame.
        Assert.InRange(_audio.timeSamples - latency, 1600, 2399);
        AssertWeights(10, 20);
        _world.Step(); AssertWeights(30, 40);
        _world.Step(); AssertWeights(29, 39);
        _world.Step(); AssertWeights(49, 59);
    }

    [Fact]
    public async Task Queued_records_wait_for_the_gate()
    {
        _sync.AddData("""{"FrameIndex":0,"BlendShapes":[[0.5,0.5]]}""");
        // Speak does not open the gate here: speechComplete stays false, so five frames leave the
        // record queued and the sound stopped.
        await _sync.Speak("ignored");

        _world.Step(5);

        Assert.False(_sync.speechComplete);
        Assert.Single(_sync.speechDatas);
        Assert.False(_audio.isPlaying);
    }

    [Theory]
    [InlineData(37f, 37, 0f)]
    [InlineData(0.5f, 1, -0.5f)]
    public void Easing_lowers_each_positive_weight_by_50_times_the_fixed_step_per_frame(float start, int frames, float end)
    {
        // The component's first frame, in which it sets Instance and finds its audio, is spent
        // before the counting starts.
        _world.Step();
        _face.SetBlendShapeWeight(0, start);
        _sync.needReset = true;

        // Each frame takes 50 × 0.02 = 1 off a positive weight without clamping: 37 reaches 0 in
        // 37 frames, and 0.5 goes to -0.5 in one, a case for which this line runs no frame.
        _world.Step(frames - 1);
        Assert.True(_face.GetBlendShapeWeight(0) > 0);
        _world.Step();
        Assert.Equal(end, _face.GetBlendShapeWeight(0), 5);
        // A weight at or below zero is left alone, so -0.5 stays.
        _world.Step(3);
        Assert.Equal(end, _face.GetBlendShapeWeight(0), 5);
        Assert.False(_sync.needReset);
    }

    [Theory]
    [InlineData("""{"FrameIndex":0,"BlendShapes":[]}""", "no frames")]
    [InlineData("""{"FrameIndex":0}""", "no frames")]
    [InlineData("""{"FrameIndex":5,"BlendShapes":[[0.1,0.2]]}""", "does not continue")]
    [InlineData("""{"FrameIndex":0,"BlendShapes":[[0.1,0.2],[0.3]]}""", "frame 1 has 1 weights")]
    public void A_record_that_cannot_be_played_is_dropped_with_one_warning(string bad, string reason)
    {
        _sync.AddData(bad);
        // A good record follows the bad one; its end line shows that the drop neither blocks the
        // queue nor moves the expected FrameIndex on from 0.
        _sync.AddData("""{"FrameIndex":0,"BlendShapes":[[0.25,0.75]]}""");
        _sync.speechComplete = true;

        _world.Step(4);

        var warning = Assert.Single(_world.Lines(LogLevel.Warning));
        Assert.Contains(reason, warning);
        Assert.Empty(_world.Lines(LogLevel.Error));
        Assert.Single(EndLines);
        Assert.Empty(_sync.speechDatas);
    }

    [Theory]
    [InlineData("{\"FrameIndex\":")]
    [InlineData("null")]
    [InlineData("""{"FrameIndex":0,"BlendShapes":[[0.1,"x"]]}""")]
    public void Unreadable_data_is_reported_once_and_queues_nothing(string bad)
    {
        // The data is parsed inside AddData, so the warning is there without a step.
        _sync.AddData(bad);

        Assert.StartsWith("CustomMouthSync: frame record not read: ", Assert.Single(_world.Lines(LogLevel.Warning)));
        Assert.Empty(_sync.speechDatas);
    }

    [Fact]
    public void Empty_data_is_ignored()
    {
        _sync.AddData("");
        // A null reference is no error, unlike the text "null" above, which is reported.
        _sync.AddData(null);

        Assert.Empty(_sync.speechDatas);
        Assert.Empty(_world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_face_records_wait_quietly_and_play_once_one_is_set()
    {
        _sync.Human = null;
        _sync.AddData("""{"FrameIndex":0,"BlendShapes":[[0.25,0.75],[0.5,0.5]]}""");
        _sync.speechComplete = true;

        // Five frames without a face give one warning, not five, and keep the record.
        _world.Step(5);

        Assert.Single(_world.Lines(LogLevel.Warning), l => l.Contains("no face mesh"));
        Assert.Empty(_world.Lines(LogLevel.Error));
        Assert.Single(_sync.speechDatas);

        _sync.Human = _face;
        // One frame starts the sound and the next shows the first data frame, so the wait has used
        // up none of the record.
        _world.Step(2);
        AssertWeights(25f, 75f);
    }

    [Fact]
    public void The_first_frame_makes_the_component_the_instance_and_finds_its_audio()
    {
        _world.Step();

        Assert.Same(_sync, CustomMouthSync.Instance);
        // The test never assigns audioSource; the component picks up the AudioSource on its own
        // object.
        Assert.Same(_audio, _sync.audioSource);
    }
}
