using System.Numerics;
using Engine;

namespace GM;

/// <summary>Blinks at jittered intervals and moves the eyes at random or towards a target, on the fixed step.</summary>
public class RandomLook : Component
{
    private static readonly WaitSeconds WAIT_FOR_POINT_3S = new(0.3f);

    public Transform?[]? eyeballJoints;
    public SkinnedMeshRenderer? headMesh;
    public string? blinkBlendShapeName;
    public Transform? lookTarget;
    public bool randomLook = true;
    public bool eyesTrackTarget;
    public bool randomBlink = true;
    public float changeLookPeriod = 3f;
    public float randomLookMaxAngle = 20f;
    public float eyeTrackMaxAngle = 10f;
    public float blinkPeriod = 3f;
    public float blinkSpeed = 0.7f;
    public float blinkHoldTime = 0.03f;
    private WaitSeconds? _waitForBlinkHoldTime;
    public float blinkClosedLimit = 1.0f;
    public float blinkOpenLimit;
    public Vector3 lookAngleOffset = Vector3.Zero;
    public Vector3 eyesForwardVector = new(0, 0, 1);
    private int blinkBSindex = -1;
    private float lastBlinkTime, lastLookChangeTime;
    private float blinkPeriodRandom, lookChangePeriodRandom;
    private bool blinking;
    private Quaternion[] EyeballStartDirection = new Quaternion[2];
    private GameObject? RandomLookTarget, EyesCenterObject;
    private Transform? randomLookTarget;

    public void StartRandomLook() => throw new NotImplementedException();
}
