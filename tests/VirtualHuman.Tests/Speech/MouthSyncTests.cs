/*
 * Drives a MouthSync on a hand-built avatar, frame by frame, and reads back the loudness, jaw
 * target and blendshape weights it produces. The constructor builds the world, voice and face. A
 * test then configures the component through Mouth, steps once so that it sets itself up, starts a
 * clip with Speak and steps on. The order matters, because settings made before that first step
 * are what the set-up sees. xUnit creates a new instance for each test case, so the world and face
 * fields are never shared between cases. Expected values are recomputed from the component's own
 * volume and scaling rather than stored as recorded numbers.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;
using LipSync;

namespace VirtualHuman.Tests.Speech;

public class MouthSyncTests
{
    /// <summary>
    /// The face lists the 15 viseme shapes at 0 to 14, which puts "mouthOpen" at 15. The "smile" at
    /// 16 is assigned to nothing and serves as a control that must keep its weight.
    /// </summary>
    private const int MOUTH_OPEN = 15;
    private readonly TestWorld _world = new();
    private readonly GameObject _avatar;
    private readonly AudioSource _voice;
    private readonly SkinnedMeshRenderer _face;

    public MouthSyncTests()
    {
        _avatar = _world.Create("avatar");
        _voice = _avatar.AddComponent<AudioSource>();
        _face = SpeechFixtures.Face(_world.Create("face", _avatar.transform), [.. SpeechFixtures.VisemeFace, "smile"]);
    }

    /// <summary>
    /// Slot i maps to blendshape i, so a slot number can be used directly as a face index in the
    /// assertions; -1 marks a slot as unassigned. The component is returned before its first frame,
    /// which leaves a test free to change further fields before it steps.
    /// </summary>
    private MouthSync Mouth(TrackingMode mode = TrackingMode.JawAndVisemes, bool mouthOpen = true, bool visemes = true, float tuning = 1f)
    {
        var mouth = _avatar.AddComponent<MouthSync>();
        mouth.voiceAudioSource = _voice;
        mouth.headMesh = _face;
        mouth.trackingMode = mode;
        mouth.faceBlendshapes = new VisemeIndexSet
        {
            slots = Enumerable.Range(0, Analyser.VisemeCount).Select(i => visemes ? i : -1).ToArray(),
            mouthOpen = mouthOpen ? MOUTH_OPEN : -1,
        };
        mouth.visemeWeightTuning = new VisemeTuning { weights = Enumerable.Repeat(tuning, Analyser.VisemeCount).ToArray() };
        return mouth;
    }

    private void Speak(AudioClip? clip = null)
    {
        _voice.clip = clip ?? SpeechFixtures.Voice();
        _voice.Play();
    }

    private void SetAll(float weight)
    {
        for (int i = 0; i < _face.BlendShapeCount; i++) _face.SetBlendShapeWeight(i, weight);
    }

    /// <summary>
    /// The idle step before Speak must not count toward the interval: with framesPerUpdate at 3 the
    /// volume changes at playing frames 3, 6 and 9. The scaling is recomputed on the frames in
    /// between too, for example 500 * exp(-0.6111), about 271, at an amount of 0.1.
    /// </summary>
    [Fact]
    public void Analysis_runs_every_framesPerUpdate_playing_frames_while_the_scaling_follows_every_frame()
    {
        var mouth = Mouth();
        mouth.framesPerUpdate = 3;
        _world.Step();
        Speak();

        var changedAt = new List<int>();
        for (int frame = 1; frame <= 9; frame++)
        {
            float before = mouth.CurrentVolume;
            mouth.jawMovementAmount = 0.1f * frame;
            _world.Step();
            if (mouth.CurrentVolume != before) changedAt.Add(frame);
            Assert.Equal(500f * MathF.Exp(-6.111f * 0.1f * frame), mouth.JawVolumeScaling);
        }

        Assert.Equal([3, 6, 9], changedAt);
    }

    /// <summary>
    /// An amount of 1 would give a scaling of about 1.1 if it were recomputed. It stays at its
    /// starting value of 20, which shows that the scaling, like the analysis, waits for a playing
    /// voice.
    /// </summary>
    [Fact]
    public void Nothing_is_analysed_while_the_voice_does_not_play()
    {
        var mouth = Mouth();
        _world.Step();
        mouth.jawMovementAmount = 1f;

        _world.Step(5);

        Assert.Equal(0f, mouth.CurrentVolume);
        Assert.Equal(20f, mouth.JawVolumeScaling);
        Assert.All(SpeechFixtures.Weights(_face), w => Assert.Equal(0f, w));
    }

    /// <summary>
    /// Turning off the source or its object leaves CurrentVolume at its last value while the face
    /// weights go to zero, so the volume alone does not tell whether the mouth is shut. The voice
    /// sits on a child object so that deactivating it leaves the MouthSync itself running.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_voice_on_a_disabled_source_or_inactive_object_does_not_count_as_playing_and_the_mouth_closes(bool deactivateObject)
    {
        var voice = _world.Create("voice", _avatar.transform).AddComponent<AudioSource>();
        var mouth = Mouth();
        mouth.voiceAudioSource = voice;
        _world.Step();
        voice.clip = SpeechFixtures.Voice();
        voice.Play();
        _world.Step(3);
        float volume = mouth.CurrentVolume;
        var weights = SpeechFixtures.Weights(_face);

        if (deactivateObject) voice.gameObject.SetActive(false); else voice.enabled = false;
        _world.Step(3);

        Assert.True(volume > 0);
        Assert.False(voice.isPlaying);
        Assert.Equal(volume, mouth.CurrentVolume);
        Assert.Contains(weights, w => w > 0f);
        Assert.All(SpeechFixtures.Weights(_face), w => Assert.Equal(0f, w));
    }

    /// <summary>
    /// Each analysis of silence leaves half the previous loudness, so after 30 frames about a
    /// billionth remains and the jaw target is back at rest plus offset. Halving a float of this
    /// size is exact, which is why the volumes are compared without a tolerance.
    /// </summary>
    [Fact]
    public void Silence_halves_the_loudness_each_analysis_and_the_jaw_target_returns_to_rest_plus_offset()
    {
        var jaw = _world.Create("jaw", _avatar.transform).transform;
        var rest = new Vector3(10f, 0f, 0f);
        jaw.localEulerAngles = rest;
        var mouth = Mouth(TrackingMode.JawOnly, mouthOpen: false, visemes: false);
        mouth.jawJoint = jaw;
        mouth.jawJointOffset = new Vector3(0f, 5f, 0f);
        _world.Step();
        Speak();
        _world.Step(10);
        var open = mouth.JawTarget;
        var restWithOffset = EulerAngles.ToQuaternion(rest + mouth.jawJointOffset);

        Speak(SpeechFixtures.Clip("silence", 96000));
        // Two frames pass before the volumes are recorded, so the exact ratio is required only
        // once the silent clip has taken over from the tone.
        _world.Step(2);
        var volumes = new List<float>();
        for (int i = 0; i < 30; i++) { volumes.Add(mouth.CurrentVolume); _world.Step(); }

        Assert.True(volumes[0] > 0);
        for (int i = 1; i < volumes.Count; i++) Assert.Equal(volumes[i - 1] * 0.5f, volumes[i]);
        Assert.True(Angle(open, restWithOffset) > 1f);
        Assert.True(Angle(mouth.JawTarget, restWithOffset) < 0.01f);
        // The joint gets a wider tolerance than its target because it trails behind it, closing
        // only part of the gap in each frame.
        Assert.True(Angle(jaw.localRotation, restWithOffset) < 0.1f);
    }

    [Theory]
    [InlineData(0.2f, 10f, 0f, 0f)]
    [InlineData(0.5f, 10f, 0f, 0f)]
    [InlineData(0.3f, 0f, 20f, 5f)]
    public void The_jaw_target_opens_from_rest_by_three_times_the_amount_in_the_open_direction(float amount, float x, float y, float z)
    {
        var jaw = _world.Create("jaw", _avatar.transform).transform;
        var rest = new Vector3(10f, 20f, 0f);
        jaw.localEulerAngles = rest;
        var mouth = Mouth(TrackingMode.JawOnly, mouthOpen: false, visemes: false);
        mouth.jawJoint = jaw;
        mouth.jawMovementAmount = amount;
        mouth.jawOpenDirection = new Vector3(x, y, z);
        mouth.jawJointOffset = new Vector3(0f, 0f, 4f);
        _world.Step();
        Speak();
        _world.Step(6);

        // The opening scales the direction vector and is added to the rest and offset angles
        // before they become a rotation. With an amount of 0.5 the scaling is about 23.5, so the
        // opening is 1.5 * volume / 23.5. The first assertion below rules out a jaw that never
        // left its rest pose.
        float opening = 3f * amount * mouth.CurrentVolume / mouth.JawVolumeScaling;
        var expected = EulerAngles.ToQuaternion(rest + mouth.jawJointOffset + mouth.jawOpenDirection * opening);
        Assert.True(Angle(mouth.JawTarget, EulerAngles.ToQuaternion(rest + mouth.jawJointOffset)) > 1f);
        Assert.True(Angle(mouth.JawTarget, expected) < 0.01f);
    }

    /// <summary>
    /// The fraction is the share of the remaining angle covered in one frame of 1/60 s: about 0.04
    /// at speed 0, about 0.26 at 0.5, and the whole way at 1. Speed 0 therefore still moves the
    /// jaw.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f / 60f)]
    [InlineData(0.5f, 15.5697f / 60f)]
    [InlineData(1f, 1f)]
    public void The_jaw_follows_its_target_by_a_factor_growing_with_the_speed_and_clamped_to_one(float speed, float fraction)
    {
        var jaw = _world.Create("jaw", _avatar.transform).transform;
        var mouth = Mouth(TrackingMode.JawOnly, mouthOpen: false, visemes: false);
        mouth.jawJoint = jaw;
        mouth.jawMovementSpeed = speed;
        mouth.jawMovementAmount = 1f;
        _world.Step();
        Speak();
        _world.Step(4);
        _voice.Stop();

        // The follow runs on after the voice stops, toward the last target.
        for (int frame = 0; frame < 3; frame++)
        {
            var before = jaw.localRotation;
            _world.Step();
            Assert.True(Angle(jaw.localRotation, Quaternion.Lerp(before, mouth.JawTarget, fraction)) < 0.01f);
        }
        Assert.True(Angle(jaw.localRotation, Quaternion.Identity) > 1f);
    }

    /// <summary>
    /// The float 0.01f widens to about 0.0099999998 as a double, which is below 0.01, so that slot
    /// is disabled; compared as floats the two would be equal. The weight of 42 shows whether a
    /// slot was written, because a disabled slot keeps it.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.0101f, true)]
    public void A_tuning_weight_below_one_hundredth_in_double_precision_disables_its_slot(float tuning, bool written)
    {
        Mouth(tuning: tuning);
        _world.Step();
        SetAll(42f);
        Speak();

        _world.Step(10);

        var visemes = SpeechFixtures.Weights(_face).Take(Analyser.VisemeCount);
        if (written) Assert.Contains(visemes, w => w != 42f);
        else Assert.All(visemes, w => Assert.Equal(42f, w));
    }

    /// <summary>
    /// The setpoint is volume * 10 / scaling, and at the default jaw speed each frame covers half
    /// of the distance to it. From 0 toward a steady 8 the weight would go 4, 6, 7. The viseme
    /// slots are assigned but stay at 0, since jaw-only mode does not drive them while speaking.
    /// </summary>
    [Fact]
    public void In_jaw_only_mode_mouthOpen_moves_toward_the_loudness_by_the_jaw_speed_each_frame()
    {
        var mouth = Mouth(TrackingMode.JawOnly);
        _world.Step();
        Speak();

        for (int frame = 0; frame < 8; frame++)
        {
            float before = _face.GetBlendShapeWeight(MOUTH_OPEN);
            _world.Step();
            float target = mouth.CurrentVolume * 10f / mouth.JawVolumeScaling;
            Assert.Equal(target, mouth.MouthOpenSetpoint, 4);
            Assert.Equal(target * 0.5f + before * 0.5f, _face.GetBlendShapeWeight(MOUTH_OPEN), 4);
        }
        Assert.True(_face.GetBlendShapeWeight(MOUTH_OPEN) > 0);
        Assert.All(SpeechFixtures.Weights(_face).Take(Analyser.VisemeCount), w => Assert.Equal(0f, w));
    }

    [Fact]
    public void With_visemes_mouthOpen_follows_how_open_the_sound_is_whatever_its_loudness_and_by_the_region_factor()
    {
        // Each amplitude runs in an instance of its own, and so in its own world, because blends
        // and smoothed loudness left over from the first voice would distort the second.
        var loud = new MouthSyncTests().OpenSetpoints(0.3f);
        var quiet = new MouthSyncTests().OpenSetpoints(0.1f);

        // Once the tone has started, a third of the loudness opens the mouth as far (the loudness would open it a third as far).
        Assert.True(loud[^1] > 5f);
        for (int frame = 5; frame < loud.Count; frame++) Assert.InRange(quiet[frame] / loud[frame], 0.9f, 1.1f);
    }

    // The "mouthOpen" setpoints of a steady vowel at this amplitude, checking each frame's blend on the way.
    private List<float> OpenSetpoints(float amplitude)
    {
        var mouth = Mouth();
        _world.Step();
        Speak(SpeechFixtures.Voice(amplitude: amplitude));
        var setpoints = new List<float>();
        for (int frame = 0; frame < 30; frame++)
        {
            float before = _face.GetBlendShapeWeight(MOUTH_OPEN);
            _world.Step();
            setpoints.Add(mouth.MouthOpenSetpoint);
            // Here the blend factor is the jaw speed multiplied by the region factor, read after
            // the step so that it is the one this frame used. The ceiling checked below is the
            // jaw-only formula with OPEN_LOUDNESS in place of the measured volume.
            float a = mouth.JawScalingFactor * mouth.jawMovementSpeed;
            Assert.Equal(mouth.MouthOpenSetpoint * a + before * (1f - a), _face.GetBlendShapeWeight(MOUTH_OPEN), 3);
            Assert.InRange(mouth.MouthOpenSetpoint, 0f, MouthSync.OPEN_LOUDNESS * 10f / mouth.JawVolumeScaling);
        }
        return setpoints;
    }

    /// <summary>
    /// No voice is played: StopSpeak clears the assigned shapes 0 to 15 whatever put the weights
    /// there, including visemes that this mode does not drive. The unassigned "smile" keeps its 30.
    /// </summary>
    [Fact]
    public void StopSpeak_in_jaw_only_mode_zeroes_every_assigned_slot_and_mouthOpen()
    {
        var mouth = Mouth(TrackingMode.JawOnly);
        _world.Step();
        SetAll(30f);

        mouth.StopSpeak();

        var weights = SpeechFixtures.Weights(_face);
        Assert.All(weights.Take(MOUTH_OPEN + 1), w => Assert.Equal(0f, w));
        Assert.Equal(30f, weights[^1]);
    }

    /// <summary>
    /// A tuning weight of 0 takes the aa slot out of use, so StopSpeak leaves its 30 alone while
    /// clearing the other visemes and mouthOpen. This differs from jaw-only mode, where the
    /// assigned slots are all cleared.
    /// </summary>
    [Fact]
    public void StopSpeak_with_visemes_zeroes_only_the_active_slots()
    {
        var mouth = Mouth();
        mouth.visemeWeightTuning.weights[Visemes.aa] = 0f;
        _world.Step();
        Speak();
        _world.Step(5);
        SetAll(30f);

        mouth.StopSpeak();

        var weights = SpeechFixtures.Weights(_face);
        for (int k = 0; k < Analyser.VisemeCount; k++) Assert.Equal(k == Visemes.aa ? 30f : 0f, weights[k]);
        Assert.Equal(0f, weights[MOUTH_OPEN]);
    }

    /// <summary>
    /// StopSpeak zeroes the face but not the component's stored weights, and the next utterance
    /// blends on from those. With a change speed of 0 the blend adds nothing new, so the first
    /// frame must restore the earlier weights exactly.
    /// </summary>
    [Fact]
    public void Visemes_follow_the_voice_and_the_next_utterance_blends_on_from_the_last_weights()
    {
        var mouth = Mouth();
        _world.Step();
        Speak();
        _world.Step(20);
        var spoken = SpeechFixtures.Weights(_face);
        mouth.StopSpeak();
        _voice.Stop();
        Assert.All(SpeechFixtures.Weights(_face).Take(Analyser.VisemeCount), w => Assert.Equal(0f, w));

        // With no change speed the first write is exactly the stored last weight.
        mouth.lipsBlendshapeChangeSpeed = 0f;
        Speak();
        _world.Step();

        Assert.Contains(spoken.Take(Analyser.VisemeCount), w => w > 0.1f);
        Assert.Equal(spoken.Take(Analyser.VisemeCount), SpeechFixtures.Weights(_face).Take(Analyser.VisemeCount));
    }

    /// <summary>
    /// With visemes requested there is a second warning and the mode falls back to JawOnly; a
    /// component already in that mode logs only the first. The weights are set to 7 before set-up
    /// runs, so a write during set-up would show as well.
    /// </summary>
    [Theory]
    [InlineData(TrackingMode.JawOnly, 1)]
    [InlineData(TrackingMode.JawAndVisemes, 2)]
    public void A_face_with_nothing_assigned_warns_at_set_up_and_is_never_written(TrackingMode mode, int warnings)
    {
        var mouth = Mouth(mode, mouthOpen: false, visemes: false);
        SetAll(7f);

        _world.Step();
        Speak();
        _world.Step(10);

        var lines = _world.Lines(LogLevel.Info).Where(l => l.StartsWith("Warning (MouthSync)")).ToList();
        Assert.Equal(warnings, lines.Count);
        Assert.Equal("Warning (MouthSync): Neither jaw joint or face blendshapes have been assigned", lines[0]);
        if (warnings == 2) Assert.Equal("Warning (MouthSync): No viseme blendshapes detected, jaw-only mode enabled.", lines[1]);
        Assert.False(mouth.lipsyncActive);
        Assert.Equal(TrackingMode.JawOnly, mouth.trackingMode);
        Assert.All(SpeechFixtures.Weights(_face), w => Assert.Equal(7f, w));
    }

    /// <summary>
    /// Accuracy goes up and then down in the middle of the clip, with five frames after each change
    /// for an analysis to run at the new setting. The test asks for no logged errors and for
    /// visemes that still move.
    /// </summary>
    [Fact]
    public void An_accuracy_change_while_speaking_takes_effect_at_the_next_analysis()
    {
        var mouth = Mouth();
        _world.Step();
        Speak();
        _world.Step(5);

        mouth.accuracy = Accuracy.High;
        _world.Step(5);
        mouth.accuracy = Accuracy.Low;
        _world.Step(5);

        Assert.Empty(_world.Lines(LogLevel.Error));
        Assert.Contains(SpeechFixtures.Weights(_face).Take(Analyser.VisemeCount), w => w > 0f);
    }

    /// <summary>
    /// With a spatial blend of 0 distance has no effect, which gives the reference. At distance 4
    /// the fully spatial voice must lose more than a tenth of its loudness, otherwise equalisation
    /// would have nothing to undo, and the equalised reading must return to within 0.1 percent of
    /// the reference.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void Volume_equalisation_hears_a_distant_voice_as_loud_as_a_near_one(AudioRolloffMode rolloff)
    {
        float near = LoudnessAt(distance: 0f, spatialBlend: 0f, rolloff, equalise: false);
        float far = LoudnessAt(distance: 4f, spatialBlend: 1f, rolloff, equalise: false);
        float equalised = LoudnessAt(distance: 4f, spatialBlend: 1f, rolloff, equalise: true);

        Assert.True(far < near * 0.9f);
        Assert.Equal(near, equalised, near * 1e-3f);
    }

    /// <summary>
    /// Builds a separate world for each measurement, so the smoothed loudness starts from zero and
    /// one listener is present. The avatar stays at the origin and the listener moves along z,
    /// which makes distance the actual gap between them.
    /// </summary>
    private static float LoudnessAt(float distance, float spatialBlend, AudioRolloffMode rolloff, bool equalise)
    {
        var world = new TestWorld();
        var listener = world.Create("listener").AddComponent<AudioListener>();
        listener.transform.position = new Vector3(0, 0, distance);
        var avatar = world.Create("avatar");
        var voice = avatar.AddComponent<AudioSource>();
        voice.spatialBlend = spatialBlend;
        voice.rolloffMode = rolloff;
        voice.maxDistance = 10f;
        var mouth = avatar.AddComponent<MouthSync>();
        mouth.voiceAudioSource = voice;
        mouth.faceBlendshapes = new VisemeIndexSet { mouthOpen = 0 };
        mouth.volumeEqualization = equalise;
        world.Step();
        voice.clip = SpeechFixtures.Voice();
        voice.Play();
        world.Step(20);
        return mouth.CurrentVolume;
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees. The absolute value is needed because q and
    /// -q are the same rotation, and the clamp because rounding can push the dot product past 1,
    /// where Acos returns NaN. The float just below 1 already yields about 0.04 degrees, so a limit
    /// of 0.01 passes only when the dot product rounds to 1.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4800)]
    public void The_mouth_starts_to_move_as_the_sound_is_heard_not_as_it_was_mixed(int deviceLatency)
    {
        _world.World.Audio.Sink = new SpeechFixtures.LatentSink(deviceLatency);
        var mouth = Mouth();
        _world.Step();
        const double onset = 0.5;
        var tone = SpeechFixtures.Voice(1f);
        var data = new float[tone.samples];
        tone.GetData(data, 0);
        // Silencing the first half second puts the onset at a known time inside a clip that is
        // already playing, so the test measures the reaction to sound and not to the start of
        // playback.
        for (int n = 0; n < (int)(onset * AudioMixer.OutputRate); n++) data[n] = 0f;
        tone.SetData(data, 0);
        Speak(tone);

        int frame = 0;
        // The cap of 120 frames ends the loop if the mouth never reacts; the heard time is then
        // far past the onset and the range check fails.
        while (mouth.CurrentVolume == 0f && frame < 120)
        {
            _world.Step();
            frame++;
        }

        // The frame is shown while the sound of frame / 60 s into the clip leaves the mixer, and heard a device latency later.
        double heard = frame / 60.0 - deviceLatency / (double)AudioMixer.OutputRate;
        double lead = MouthSync.LOOK_AHEAD_FRAMES / (double)AudioMixer.OutputRate;
        // The reaction may come early by the analyser's look-ahead at most, plus one frame of 1/60
        // s because volume is only sampled once per frame. A later device must delay the mouth by
        // the same amount to stay in this window.
        Assert.InRange(heard, onset - lead, onset - lead + 1 / 60.0);
    }
    [Theory]
    [InlineData(0)]
    [InlineData(4800)]
    public void The_mouth_follows_the_voice_through_the_sound_device_and_closes_as_its_sound_ends(int deviceLatency)
    {
        _world.World.Audio.Sink = new SpeechFixtures.LatentSink(deviceLatency);
        var mouth = Mouth();
        _world.Step();
        var clip = SpeechFixtures.Voice(0.5f);
        // The clock is read before Speak so that heard times count from the start of the clip.
        // They come from HeardClock, which runs behind the mixer by the device latency.
        long start = _world.World.Audio.SampleClock;
        Speak(clip);

        var open = new List<double>();
        double closedAt = double.NaN;
        for (int frame = 0; frame < 60 && double.IsNaN(closedAt); frame++)
        {
            bool played = _voice.isPlaying;
            _world.Step();
            // The completion closes the mouth as the clip leaves the mixer, before the device has played it all.
            if (played && !_voice.isPlaying) mouth.StopSpeak();
            double heard = (_world.World.Audio.HeardClock - start) / (double)AudioMixer.OutputRate;
            float strongest = SpeechFixtures.Weights(_face).Take(MOUTH_OPEN + 1).Max();
            // The mouth is also closed before the sound arrives, so a zero weight counts as the
            // closing only after 0.1 s. If it never closes, closedAt stays NaN, which compares
            // below 0.5 and fails the range check.
            if (strongest == 0f && heard > 0.1) closedAt = heard;
            else if (strongest > 8f) open.Add(heard);
        }

        Assert.Contains(open, heard => heard > 0.4);
        Assert.InRange(closedAt, 0.5, 0.5 + 1.5 / 60);
    }

    /// <summary>
    /// StopSpeak is called here while the voice is still playing, and Stop follows; at a natural
    /// end it comes after playing has finished. The isHeard check confirms that sound is still in
    /// the device, so a mouth that kept following it would reopen within the next three frames.
    /// </summary>
    [Fact]
    public void A_voice_cut_off_by_StopSpeak_stays_closed_while_the_device_plays_out_its_sound()
    {
        _world.World.Audio.Sink = new SpeechFixtures.LatentSink(4800);
        var mouth = Mouth();
        _world.Step();
        Speak();
        _world.Step(20);
        Assert.Contains(SpeechFixtures.Weights(_face).Take(MOUTH_OPEN + 1), w => w > 8f);

        mouth.StopSpeak();
        _voice.Stop();
        Assert.True(_voice.isHeard);
        _world.Step(3);

        Assert.All(SpeechFixtures.Weights(_face).Take(MOUTH_OPEN + 1), w => Assert.Equal(0f, w));
    }
}
