using System.Numerics;
using Engine;
using Engine.Audio;
using LipSync;

namespace GM;

/// <summary>
/// Moves the jaw and the mouth blendshapes from the sound the avatar's voice source is playing: each playing frame the
/// loudness of the sound about to be heard opens the jaw; in jaw-and-visemes mode the analyser's classification of its
/// spectrum drives the viseme blendshapes. Analysis runs in Update, the jaw follow and the blendshape blending in LateUpdate.
/// </summary>
public class MouthSync : Component
{
    public const int AUDIO_TRACE_LENGTH = 256;

    /// <summary>
    /// How far past the sound heard as a frame is shown the block classified for it ends, in output frames. The block's
    /// centre, the blending and the hold all make the shown shape trail the block; reading ahead puts the shape on the
    /// sound. The spectrum is taken the tables' lead further on (<see cref="Analyser.LeadFrames"/>), so the classifier
    /// hears what follows as well.
    /// </summary>
    public const int LOOK_AHEAD_FRAMES = 1350;

    /// <summary>
    /// Loudness (sum of the trace's magnitudes) a fully open sound stands for where the tables tell the openness of the
    /// sound: "mouthOpen" then follows how open the sound is rather than how loud the clip was mastered.
    /// </summary>
    public const float OPEN_LOUDNESS = 60f;

    public AudioSource? voiceAudioSource;
    public SkinnedMeshRenderer? headMesh;
    public VisemeIndexSet faceBlendshapes = new();
    public VisemeTuning visemeWeightTuning = new();
    public bool lipsyncActive = true;
    public TrackingMode trackingMode = TrackingMode.JawOnly;
    public float jawMovementAmount = 0.5f;
    public float jawMovementSpeed = 0.5f;
    public float lipsBlendshapeMovementAmount = 0.5f;
    public float lipsBlendshapeChangeSpeed = 0.5f;
    public Accuracy accuracy = Accuracy.Medium;
    public int framesPerUpdate = 1;
    public bool volumeEqualization;
    public VoiceType voiceType = VoiceType.Female;
    public Transform? jawJoint;
    public Vector3 jawOpenDirection = new(1, 0, 0);
    public Vector3 jawJointOffset = Vector3.Zero;
    public ShapeTemplate shapeTemplate = ShapeTemplate.DAZ;
    public AudioListener? activeListener;

    private float bs_volume_scaling = 20f;
    private float jaw_volume_scaling = 20f;
    private int f_low, f_high;
    private float fres;
    private float[,]? extractor;
    private float[,]? transformer;
    private float[]? modifier;
    private float[] bs_setpoint = [];
    private float[] bs_setpoint_last = [];
    private float[,]? cmem;
    private float bs_mouthOpen_setpoint;
    private Quaternion trans_mouthOpen_setpoint;
    private Quaternion trans_mouthOpen_rest;
    private float current_volume;
    private float jaw_CSF = 1f;
    private float bs_CSF = 1f;
    private int updateFrame;
    private Accuracy accuracy_last;
    private bool[]? blendshapeInfluenceActive;
    // The voice was followed last frame; StopSpeak closed the mouth on a voice that was cut off.
    private bool _following;
    private bool _closed;

    // Working buffers of one analysis, kept so steady frames allocate nothing.
    private readonly float[] _block = new float[2 * Analyser.SpectrumLength];
    private readonly float[] _trace = new float[AUDIO_TRACE_LENGTH];
    private readonly float[] _spectrum = new float[Analyser.SpectrumLength];
    private readonly float[] _influence = new float[Analyser.VisemeCount];
    private readonly RegionMatch[] _matches = new RegionMatch[3];
    private float[] _features = [];
    private float[] _slots = [];
    private readonly ClassifierState _classifierState = new();

    private int SlotCount => Analyser.SlotCount(shapeTemplate);

    /// <summary>Smoothed loudness: the sum of absolute values of the newest samples of the analysed block.</summary>
    public float CurrentVolume => current_volume;
    /// <summary>Weight the "mouthOpen" blendshape moves toward.</summary>
    public float MouthOpenSetpoint => bs_mouthOpen_setpoint;
    /// <summary>Local rotation the jaw joint moves toward.</summary>
    public Quaternion JawTarget => trans_mouthOpen_setpoint;
    /// <summary>Jaw scaling factor of the region the last analysis matched best; 1 until visemes are analysed.</summary>
    public float JawScalingFactor => jaw_CSF;
    public float BlendshapeVolumeScaling => bs_volume_scaling;
    public float JawVolumeScaling => jaw_volume_scaling;
    /// <summary>Viseme weights the slots move toward (0..100 scale), one per slot of the template.</summary>
    public IReadOnlyList<float> VisemeSetpoints => bs_setpoint;

    protected override void Start()
    {
        int slots = SlotCount;
        bs_setpoint = new float[slots];
        bs_setpoint_last = new float[slots];
        _slots = new float[slots];
        if (jawJoint) trans_mouthOpen_setpoint = jawJoint!.localRotation;
        trans_mouthOpen_rest = trans_mouthOpen_setpoint;
        bs_mouthOpen_setpoint = 0f;
        accuracy_last = accuracy;
        fres = Analyser.FrequencyResolution();
        UpdateExtractor();

        if (!jawJoint && !faceBlendshapes.AnyAssigned)
        {
            Log.Info("Warning (MouthSync): Neither jaw joint or face blendshapes have been assigned");
            lipsyncActive = false;
        }
        if (trackingMode == TrackingMode.JawAndVisemes && !faceBlendshapes.AnyVisemeAssigned)
        {
            Log.Info("Warning (MouthSync): No viseme blendshapes detected, jaw-only mode enabled.");
            trackingMode = TrackingMode.JawOnly;
        }
        else if (trackingMode == TrackingMode.JawAndVisemes)
        {
            blendshapeInfluenceActive = new bool[slots];
        }
    }

    protected override void Update()
    {
        bool follow = FollowsVoice();
        // The sound has left the speaker: the mouth closes with it rather than keeping the last shape.
        if (_following && !follow) Close();
        _following = follow;
        if (!follow || !lipsyncActive) return;

        bs_volume_scaling = 500f * MathF.Exp(-6.111f * lipsBlendshapeMovementAmount);
        jaw_volume_scaling = 500f * MathF.Exp(-6.111f * jawMovementAmount);

        if (++updateFrame < framesPerUpdate) return;
        updateFrame = 0;

        float previous = current_volume;
        voiceAudioSource!.GetHeardData(_trace, 0, LOOK_AHEAD_FRAMES);
        float sum = 0f;
        foreach (float s in _trace) sum += MathF.Abs(s);
        if (volumeEqualization) sum = EqualiseDistance(sum);
        current_volume = previous * (1f - lipsBlendshapeChangeSpeed) + lipsBlendshapeChangeSpeed * sum;

        bs_mouthOpen_setpoint = 1f / jaw_CSF * (current_volume * 100f / jaw_volume_scaling * 0.1f);

        if (jawJoint)
        {
            Vector3 rest = EulerAngles.FromQuaternion(trans_mouthOpen_rest);
            float a = jawMovementAmount;
            Vector3 open = rest + jawOpenDirection * current_volume / jaw_volume_scaling;
            trans_mouthOpen_setpoint = EulerAngles.ToQuaternion(jawJointOffset + rest * (1f - 3f * a) + 3f * a * open);
        }

        if (trackingMode != TrackingMode.JawAndVisemes) return;
        AnalyseVisemes();
    }

    private void AnalyseVisemes()
    {
        BandBins();
        if (accuracy_last != accuracy) UpdateExtractor();
        accuracy_last = accuracy;

        voiceAudioSource!.GetHeardData(_block, 0, LOOK_AHEAD_FRAMES + Analyser.LeadFrames(voiceType, accuracy));
        Spectrum.Compute(_block, _spectrum);
        Analyser.ExtractFeatures(_spectrum, extractor!, transformer!, modifier!, cmem!, f_low, f_high, accuracy, _features);
        _classifierState.Hear(_trace);
        int count = Analyser.Classify(_features, voiceType, accuracy, _matches, _classifierState);

        Array.Clear(_influence);
        for (int m = 0; m < count; m++)
        {
            var (region, weight) = _matches[m];
            for (int v = 0; v < Analyser.VisemeCount; v++)
                _influence[v] += Analyser.Influence(voiceType, region, v, accuracy) * weight;
        }
        Analyser.TemplateTransform(_influence, shapeTemplate, _slots);

        var active = blendshapeInfluenceActive is { } flags && flags.Length == _slots.Length ? flags : new bool[_slots.Length];
        for (int k = 0; k < _slots.Length; k++)
        {
            float t = visemeWeightTuning.Weight(k);
            _slots[k] *= t;
            // A float weight of 0.01 is just below one hundredth in double precision, so it too disables the slot.
            active[k] = !(t < 0.01);
        }
        blendshapeInfluenceActive = active;
        for (int k = 0; k < _slots.Length; k++)
            bs_setpoint[k] = _slots[k] * 100f * current_volume / bs_volume_scaling;

        float jawScaling = Analyser.Influence(voiceType, _matches[0].Region, Analyser.VisemeCount, accuracy);
        jaw_CSF = jawScaling;
        bs_CSF = jawScaling;
        float openness = _classifierState.Openness;
        if (float.IsNaN(openness)) bs_mouthOpen_setpoint /= jawScaling;
        else bs_mouthOpen_setpoint = openness * OPEN_LOUDNESS * 100f / jaw_volume_scaling * 0.1f;
    }

    protected override void LateUpdate()
    {
        if (!faceBlendshapes.IsMouthOpenAssigned && jawJoint)
        {
            float t = Math.Clamp(2.5f * MathF.Exp(3.658f * jawMovementSpeed) * Time.deltaTime, 0f, 1f);
            jawJoint!.localRotation = Quaternion.Lerp(jawJoint.localRotation, trans_mouthOpen_setpoint, t);
        }
        UpdateBlendshapes();
    }

    /// <summary>Rebuilds the analyser tables for the current accuracy and clears the feature history.</summary>
    public void UpdateExtractor()
    {
        extractor = Analyser.FilterBank(fres, Analyser.LowBandLimit(accuracy), Analyser.HighBandLimit(accuracy), accuracy);
        cmem = new float[Analyser.CoefficientCount(accuracy) + 1, 2];
        modifier = Analyser.Lifter(accuracy);
        transformer = Analyser.CosineTable(accuracy);
        _features = new float[Analyser.FeatureLength(accuracy)];
        _classifierState.Reset();
        BandBins();
    }

    /// <summary>
    /// Blends the viseme slots and "mouthOpen" toward their setpoints while the voice is followed: it plays, or its
    /// sound is still on its way through the sound device.
    /// </summary>
    public void UpdateBlendshapes()
    {
        if (!_following || !headMesh) return;
        var face = headMesh!;
        if (trackingMode == TrackingMode.JawAndVisemes && blendshapeInfluenceActive is { } active)
        {
            // A step past 1 overshoots the setpoint and the weight alternates around it.
            float step = MathF.Min(lipsBlendshapeChangeSpeed * bs_CSF, 1f);
            int slots = Math.Min(active.Length, Math.Min(bs_setpoint.Length, bs_setpoint_last.Length));
            for (int k = 0; k < slots; k++)
            {
                if (!active[k] || !faceBlendshapes.IsAssigned(k)) continue;
                int index = faceBlendshapes.SlotIndex(k);
                // A loud vowel can ask for more than the full shape; past it the face distorts.
                face.SetBlendShapeWeight(index, MathF.Min(bs_setpoint_last[k] * (1f - step) + step * bs_setpoint[k], 100f));
                bs_setpoint_last[k] = face.GetBlendShapeWeight(index);
            }
        }
        if (faceBlendshapes.IsMouthOpenAssigned)
        {
            int index = faceBlendshapes.MouthOpenIndex;
            float m = face.GetBlendShapeWeight(index);
            float a = jaw_CSF * jawMovementSpeed;
            face.SetBlendShapeWeight(index, bs_mouthOpen_setpoint * a + m * (1f - a));
        }
    }

    /// <summary>
    /// Closes the mouth: the driven blendshapes go to 0; loudness, last weights and the jaw target stay. A voice that
    /// has finished playing but is still in the sound device is followed to its end and the mouth closes as it does.
    /// </summary>
    public void StopSpeak()
    {
        var voice = voiceAudioSource;
        if (voice && !voice!.isPlaying && voice.isHeard && !_closed) return;
        _closed = true;
        Close();
    }

    private void Close()
    {
        if (!headMesh) return;
        var face = headMesh!;
        int slots = SlotCount;
        for (int k = 0; k < slots; k++)
        {
            if (!faceBlendshapes.IsAssigned(k)) continue;
            // Jaw-only mode has no flags and zeroes every assigned slot.
            if (blendshapeInfluenceActive is { } active && !(k < active.Length && active[k])) continue;
            face.SetBlendShapeWeight(faceBlendshapes.SlotIndex(k), 0f);
        }
        if (faceBlendshapes.IsMouthOpenAssigned) face.SetBlendShapeWeight(faceBlendshapes.MouthOpenIndex, 0f);
    }

    // While the voice plays, and after it until its sound has been heard unless StopSpeak cut it off.
    private bool FollowsVoice()
    {
        if (!voiceAudioSource) return false;
        if (voiceAudioSource!.isPlaying) _closed = false;
        return voiceAudioSource.isPlaying || (!_closed && voiceAudioSource.isHeard);
    }

    private void BandBins()
    {
        f_low = (int)Math.Round(Analyser.LowBandLimit(accuracy) / fres, MidpointRounding.ToEven);
        f_high = (int)Math.Round(Analyser.HighBandLimit(accuracy) / fres, MidpointRounding.ToEven);
    }

    /// <summary>Undoes the source's distance attenuation at the listener, so a far voice opens the mouth as wide as a near one.</summary>
    private float EqualiseDistance(float loudness)
    {
        var source = voiceAudioSource!;
        var listener = activeListener ? activeListener : World.Audio.ActiveListener ?? World.FindObjectOfType<AudioListener>();
        if (!listener) return loudness;
        float distance = Vector3.Distance(source.transform.position, listener!.transform.position);
        Func<float, float>? curve = source.customRolloffCurve is { } c ? c.Evaluate : null;
        return Analyser.DistanceEqualisation(loudness, source.spatialBlend, (RolloffMode)(int)source.rolloffMode,
            source.minDistance, source.maxDistance, curve, distance);
    }
}

public enum TrackingMode { JawOnly = 0, JawAndVisemes = 1 }
