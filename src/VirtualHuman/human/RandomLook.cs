/*
 * Runs the eyes and eyelids from two timers checked in FixedUpdate. Start settles the mode:
 * without two eye joints looking is switched off, otherwise the eyes either glance at random
 * points or follow lookTarget, and a coroutine records their rest rotations for the tracking
 * limit. Both ways of looking go through AimLeadingEye, which turns eye 0 and copies the result to
 * eye 1. Blinks are pooled Blink objects, each its own coroutine body, that write one blend shape
 * through SetBlinkWeight and raise the shared blinking flag.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace GM;

/// <summary>Blinks at jittered intervals and moves the eyes at random or towards a target, on the fixed step.</summary>
public class RandomLook : Component
{
    private static readonly WaitSeconds WAIT_FOR_POINT_3S = new(0.3f);
    private const float DEG_TO_RAD = MathF.PI / 180f;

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
    /// <summary>
    /// Redrawn between 0.5 and 1 as a blink begins, so a value set here lasts only until the next
    /// blink.
    /// </summary>
    public float blinkClosedLimit = 1.0f;
    public float blinkOpenLimit;
    public Vector3 lookAngleOffset = Vector3.Zero;
    public Vector3 eyesForwardVector = new(0, 0, 1);
    /// <summary>
    /// Stays -1 while no blend shape is resolved, and SetBlinkWeight then does nothing.
    /// </summary>
    private int blinkBSindex = -1;
    private float lastBlinkTime, lastLookChangeTime;
    private float blinkPeriodRandom, lookChangePeriodRandom;
    private bool blinking;
    private Quaternion[] EyeballStartDirection = new Quaternion[2];
    /// <summary>
    /// Set once the rest rotations are stored; TrackTarget leaves the eyes alone until then.
    /// </summary>
    private bool _startAnglesRecorded;
    private GameObject? RandomLookTarget, EyesCenterObject;
    private Transform? randomLookTarget;
    private readonly List<Blink> _blinks = new();

    /// <summary>True while a blink routine runs.</summary>
    public bool IsBlinking => blinking;
    public bool StartAnglesRecorded => _startAnglesRecorded;
    public Transform? RandomLookTargetTransform => randomLookTarget;

    /// <summary>
    /// The wait object is built once, so a later change to blinkHoldTime does not alter the hold.
    /// </summary>
    protected override void Awake() => _waitForBlinkHoldTime = new WaitSeconds(blinkHoldTime);

    /// <summary>
    /// Time spent disabled does not count towards the next blink.
    /// </summary>
    protected override void OnEnable() => lastBlinkTime = Time.time;

    protected override void Start()
    {
        if (!HasEyes)
        {
            randomLook = false;
            eyesTrackTarget = false;
        }
        else
        {
            StartRoutine(GetStartAngles());
            // With random looking off, tracking follows from whether a target is assigned, and the
            // value set in eyesTrackTarget beforehand is overwritten.
            if (randomLook) RandomLookSetUp();
            else eyesTrackTarget = lookTarget;
        }

        if (!string.IsNullOrEmpty(blinkBlendShapeName))
        {
            // No mesh gives the same -1 as an unknown shape name, so both end in the warning
            // below.
            blinkBSindex = headMesh ? headMesh!.GetBlendShapeIndex(blinkBlendShapeName) : -1;
            if (blinkBSindex < 0)
            {
                Log.Info("Warning: blink blendshape " + blinkBlendShapeName + " not found");
                randomBlink = false;
            }
        }

        lastBlinkTime = 0;
        blinkPeriodRandom = Jitter();
        if (blinkClosedLimit < blinkOpenLimit) blinkClosedLimit = blinkOpenLimit;
    }

    protected override void FixedUpdate()
    {
        float now = Time.time;
        // The jitter shifts the last blink time, so the gap is blinkPeriod plus jitter: with 3 s
        // and a jitter of -0.4, the next blink comes after 2.6 s.
        if (randomBlink && now - (lastBlinkTime + blinkPeriodRandom) > blinkPeriod)
        {
            StartBlink();
            lastBlinkTime = now;
            blinkPeriodRandom = Jitter();
        }

        if (randomLook && now - (lastLookChangeTime + lookChangePeriodRandom) > changeLookPeriod)
        {
            StartRandomLook();
            lastLookChangeTime = now;
            lookChangePeriodRandom = Jitter();
        }
        else if (eyesTrackTarget)
        {
            TrackTarget();
        }
    }

    /// <summary>
    /// Draws two angles within randomLookMaxAngle and places the target on a plane one unit ahead
    /// of the eye centre. The tangent turns an angle into a distance on that plane: 20° gives about
    /// 0.364. Does nothing without both eyes.
    /// </summary>
    public void StartRandomLook()
    {
        if (!HasEyes) return;
        // Start builds the target only if randomLook was on, so a later switch or a direct call
        // builds it here.
        if (!randomLookTarget) RandomLookSetUp();
        float ax = World.Random.Range(-randomLookMaxAngle, randomLookMaxAngle);
        float ay = World.Random.Range(-randomLookMaxAngle, randomLookMaxAngle);
        randomLookTarget!.localPosition = new Vector3(MathF.Tan(ax * DEG_TO_RAD), MathF.Tan(ay * DEG_TO_RAD), 1f);
        AimLeadingEye(randomLookTarget.position);
    }

    /// <summary>
    /// The bool tests cover missing joints; code that indexes eyeballJoints with "!" relies on this
    /// having been true.
    /// </summary>
    private bool HasEyes => eyeballJoints != null && eyeballJoints.Length >= 2 && eyeballJoints[0] && eyeballJoints[1];

    /// <summary>The random look target sits under "EyesCenter", midway between the eyes and facing <see cref="eyesForwardVector"/>.</summary>
    private void RandomLookSetUp()
    {
        // Random looking and tracking would both write the eye rotations, so building the random
        // target ends tracking.
        eyesTrackTarget = false;
        var left = eyeballJoints![0]!;
        var right = eyeballJoints[1]!;

        EyesCenterObject = new GameObject("EyesCenter");
        var center = EyesCenterObject.transform;
        center.position = (left.position + right.position) * 0.5f;
        // eyesForwardVector is taken as a world direction at this moment; after the parenting
        // below, the centre turns with the eyes' parent.
        center.rotation = Transform.LookRotation(eyesForwardVector, Vector3.UnitY);
        center.SetParent(left.parent, worldPositionStays: true);

        RandomLookTarget = new GameObject("RandomLookTarget");
        randomLookTarget = RandomLookTarget.transform;
        randomLookTarget.SetParent(center, worldPositionStays: true);
    }

    private void TrackTarget()
    {
        // Without the rest rotations the angular limit has nothing to measure against.
        if (!_startAnglesRecorded || !lookTarget || !HasEyes) return;
        var lead = eyeballJoints![0]!;
        // The eye is aimed without a limit first, then pulled back if it went too far.
        AimLeadingEye(lookTarget!.position);

        var offset = EulerAngles.ToQuaternion(lookAngleOffset);
        float angle = AngleBetween(lead.localRotation * offset, EyeballStartDirection[0]);
        if (angle > eyeTrackMaxAngle)
        {
            // Goes the allowed share of the way from rest to aim: 30° off with a limit of 10°
            // gives a third, so about 10°.
            lead.localRotation = Quaternion.Lerp(EyeballStartDirection[0], lead.localRotation, eyeTrackMaxAngle / angle);
            // AimLeadingEye copied the unlimited rotation, so the second eye needs the limited
            // one.
            eyeballJoints[1]!.localRotation = lead.localRotation;
        }
    }

    /// <summary>
    /// Needs HasEyes. LookAt sets the world rotation, then the offset is applied in the eye's own
    /// axes. Sharing one local rotation keeps the eyes parallel, which supposes that both joints
    /// have the same local axes.
    /// </summary>
    private void AimLeadingEye(Vector3 target)
    {
        var lead = eyeballJoints![0]!;
        lead.LookAt(target, Vector3.UnitY);
        lead.localRotation *= EulerAngles.ToQuaternion(lookAngleOffset);
        eyeballJoints[1]!.localRotation = lead.localRotation;
    }

    /// <summary>A blink whose routine has ended is started again; another is made only while every one still runs.</summary>
    private void StartBlink()
    {
        foreach (var blink in _blinks)
        {
            if (blink.IsRunning) continue;
            blink.Start();
            return;
        }
        var first = new Blink(this);
        _blinks.Add(first);
        first.Start();
    }

    /// <summary>
    /// One blink: close in steps, hold, open in steps. The ramps step by full weight / steps; only the hold uses the
    /// drawn limit. Written out as a routine body of its own, which the next blink resets, so a blink allocates nothing.
    /// </summary>
    private sealed class Blink(RandomLook look) : IEnumerator
    {
        /// <summary>
        /// Names the point where the next MoveNext resumes.
        /// </summary>
        private enum Phase { Begin, Closing, Held, Opening, Done }

        private Phase _phase;
        private int _i, _steps;
        private Routine? _routine;

        public object? Current { get; private set; }
        public bool IsRunning => _routine is { IsRunning: true };

        public void Start()
        {
            // The body is rewound before it is handed over, or its first MoveNext would find Done
            // and end at once.
            Reset();
            _routine = look.RestartRoutine(_routine, this);
        }

        public void Reset()
        {
            _phase = Phase.Begin;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_phase)
            {
                case Phase.Begin:
                    look.blinking = true;
                    look.blinkClosedLimit = look.World.Random.Range(0.5f, 1.0f);
                    // More steps for slower blinks, finer fixed steps or a wider lid travel. With
                    // blinkSpeed 0.7, a fixed step of 0.02 s and a drawn limit of 0.75: 0.1 / 2.11
                    // / 0.02 × 0.75 ≈ 1.78, rounded to 2. A result of 0 or less skips both ramps,
                    // so no division by zero occurs.
                    _steps = (int)Math.Round(0.1f / (look.blinkSpeed * 3f + 0.01f) / look.Time.fixedDeltaTime * (look.blinkClosedLimit - look.blinkOpenLimit), MidpointRounding.ToEven);
                    look.SetBlinkWeight(0);
                    _i = 0;
                    return Close();
                case Phase.Closing:
                    // Makes up for the loop increment that the return in Close skipped; without it
                    // the same even step would repeat for ever.
                    _i++;
                    return Close();
                case Phase.Held:
                    _i = 0;
                    return Open();
                case Phase.Opening:
                    _i++;
                    return Open();
                default:
                    return false;
            }
        }

        /// <summary>The closing ramp from step <see cref="_i"/> on, a frame after every even step, then the hold.</summary>
        private bool Close()
        {
            // With 2 steps and a limit of 0.75: weight 0 and a frame, then 50 without a pause,
            // replaced at once by the held 75.
            for (; _i < _steps; _i++)
            {
                look.SetBlinkWeight(_i * 100f / _steps);
                if (_i % 2 == 0) return Wait(Phase.Closing, null);
            }
            look.SetBlinkWeight(look.blinkClosedLimit * 100f);
            return Wait(Phase.Held, look._waitForBlinkHoldTime);
        }

        /// <summary>The opening ramp from step <see cref="_i"/> on, a frame after every even step, then open.</summary>
        private bool Open()
        {
            for (; _i < _steps; _i++)
            {
                look.SetBlinkWeight(look.blinkClosedLimit * 100f - _i * 100f / _steps);
                if (_i % 2 == 0) return Wait(Phase.Opening, null);
            }
            // Ends at exactly 0 whatever the last step left.
            look.SetBlinkWeight(0);
            look.blinking = false;
            _phase = Phase.Done;
            Current = null;
            return false;
        }

        private bool Wait(Phase resumeIn, object? wait)
        {
            _phase = resumeIn;
            Current = wait;
            return true;
        }
    }

    private IEnumerator GetStartAngles()
    {
        // Rest rotations are read 0.3 s after Start rather than at once. The joints may be gone by
        // then, hence the second check.
        yield return WAIT_FOR_POINT_3S;
        if (!HasEyes) yield break;
        EyeballStartDirection[0] = eyeballJoints![0]!.localRotation;
        EyeballStartDirection[1] = eyeballJoints[1]!.localRotation;
        _startAnglesRecorded = true;
    }

    /// <summary>
    /// The guard lets a blink run without effect when the shape is missing, which matters because
    /// VirtualHumanController can switch randomBlink back on.
    /// </summary>
    private void SetBlinkWeight(float weight)
    {
        if (blinkBSindex >= 0 && headMesh) headMesh!.SetBlendShapeWeight(blinkBSindex, weight);
    }

    /// <summary>A jitter uniform in −1..1 second.</summary>
    private float Jitter() => (World.Random.Range(0f, 10f) - 5f) * 0.2f;

    /// <summary>
    /// Angle in degrees. The absolute value treats q and -q as the same turn, and the cap at 1
    /// keeps Acos from returning NaN. A dot of 0.9962 gives 5° doubled, so 10°; turns below about
    /// 0.16° count as 0.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f / DEG_TO_RAD;
    }
}
