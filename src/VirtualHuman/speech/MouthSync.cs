using System.Numerics;
using Engine;
using LipSync;

namespace GM;

/// <summary>Moves the jaw and the mouth blendshapes from the sound the avatar's voice source is playing.</summary>
public class MouthSync : Component
{
    public const int AUDIO_TRACE_LENGTH = 256;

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

    public void UpdateExtractor() => throw new NotImplementedException();
    public void UpdateBlendshapes() => throw new NotImplementedException();
    public void StopSpeak() => throw new NotImplementedException();
}

public enum TrackingMode { JawOnly = 0, JawAndVisemes = 1 }
