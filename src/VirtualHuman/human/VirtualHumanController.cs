/*
 * Animates the avatar between and during speech. Awake finds the components and background, Start
 * resolves blend shape indices and the manager's audio source, and Update then runs RandomState.
 * That method reads the tag of the current animator state, records it in curState and advances the
 * timers belonging to it, which fire animator triggers, smiles and gesture changes. Smiles are
 * pairs of tweens from FreeSmile that write one blend shape through SetSmileWeight.
 */
using System.Numerics;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>Keeps the avatar alive: animation state tracking, random idles, smiles, speaking gestures and blink switching.</summary>
public partial class VirtualHumanController : Component
{
    public static readonly Vector2 HALF = new(0.5f, 0.5f);
    public const string CLOTH_ID_PREFIX = "Coat";
    private static RectInt _spriteRect;

    /// <summary>Idle time after speech before the owed smile, whatever the settings.</summary>
    public const float SMILE_AFTER_SPEECH_DELAY = 1.5f;
    private const string STATE_IDLE = "Idle";
    private const string STATE_RANDOM_IDLE = "RandomIdle";
    private const string STATE_SPEAK = "Speak";

    public Animator? animator;
    [SerializeField] private Sprite? _defaultBG = null;
    private string? _bgURL;
    private string? _bgSpritePath;
    private int _coatIndex = 1;
    private string? _clothID;
    private GameObject? _coat;
    private GameObject? _coatG;
    private AudioSource? _knockAS;
    /// <summary>
    /// Last tagged state seen. It keeps its value while the animator is in a state with none of the
    /// three tags, so speech followed by such a state and then idle still counts as leaving speech.
    /// </summary>
    public string curState = "";
    public RandomLook? randomLook;
    public int blinkBlendShapeIndex, smileBlendShapeIndex, eyeBrowBlendShapeIndex, mouthLeftBlendShapeIndex, mouthRightBlendShapeIndex;
    public Image? ui_bg;
    public SkinnedMeshRenderer? Face;
    public string? BlinkBlendShape, SmileBlendShape, EyeBrowBlendShape, MouthLeftBlendShape, MouthRightBlendShape;
    /// <summary>
    /// Shared by idle and speech, so time gathered in one counts towards the first change in the
    /// other.
    /// </summary>
    public float RandomIdleInterval_Time;
    public float RandomIdleInterval = 3.0f;
    public float RandomIdleFactor = 0.35f;
    public bool mustSmile;
    public float SmileInterval_Time;
    public float SmileInterval;
    public float SmileSpeed = 1.5f;
    public int SmileMaxFactor = 50;
    public float SmileRandomFactor = 0.8f;
    public float SmileTalkInterval = 1.5f;
    public float smileTalkIntervalCount;
    public float SmileTalkRandomFactor = 0.1f;

    private Action<float>? _setSmileWeight;
    /// <summary>The rise and fall of as many smiles as ever ran at once; a pair that has ended is restarted for the next smile.</summary>
    private readonly List<(Tween rise, Tween fall)> _smiles = new();

    public bool IsAnimIdle => IsTag(STATE_IDLE);
    public bool IsAnimRandomIdle => IsTag(STATE_RANDOM_IDLE);
    public bool IsAnimSpeak => IsTag(STATE_SPEAK);

    public string? ClothID => _clothID;
    public string? BgURL => _bgURL;
    public GameObject? CoatInstance => _coatG;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        randomLook = GetComponent<RandomLook>();
        // Must precede FreeSmile, which hands this delegate to the tweens; keeping it in a field
        // saves making one for each tween.
        _setSmileWeight = SetSmileWeight;
        // The first smile may come minutes in: its pair is made now.
        FreeSmile();

        ui_bg = World.Find("BG")?.GetComponent<Image>();
        if (ui_bg) ShowDefaultBackground();
        else Log.Warning("No background image \"BG\" in the scene; backgrounds are not shown");
    }

    protected override void Start()
    {
        gameObject.SetActive(true);
        // An index is -1 when there is no face mesh or no shape name.
        blinkBlendShapeIndex = BlendShapeIndex(BlinkBlendShape);
        smileBlendShapeIndex = BlendShapeIndex(SmileBlendShape);
        eyeBrowBlendShapeIndex = BlendShapeIndex(EyeBrowBlendShape);
        mouthLeftBlendShapeIndex = BlendShapeIndex(MouthLeftBlendShape);
        mouthRightBlendShapeIndex = BlendShapeIndex(MouthRightBlendShape);

        var manager = GM.Instance;
        // Without a manager _knockAS stays null and KnockKnock is silent.
        if (!manager) return;
        manager.InitData();
        _knockAS = manager.GetComponent<AudioSource>();
    }

    protected override void Update() => RandomState();

    protected override void OnDestroy() => ReleaseThemeSprite();

    private void RandomState()
    {
        float dt = Time.deltaTime;

        if (IsAnimIdle)
        {
            if (curState != STATE_IDLE)
            {
                // Only a change from speech owes a smile. The timer is cleared so that the delay
                // counts from the return to idle.
                if (curState == STATE_SPEAK)
                {
                    SmileInterval_Time = 0;
                    mustSmile = true;
                }
                curState = STATE_IDLE;
            }
        }
        else if (IsAnimRandomIdle)
        {
            curState = STATE_RANDOM_IDLE;
        }
        else if (IsAnimSpeak)
        {
            curState = STATE_SPEAK;
        }

        if (IsAnimIdle)
        {
            SmileInterval_Time += dt;
            if (SmileInterval_Time > SMILE_AFTER_SPEECH_DELAY && mustSmile)
            {
                SmileInterval_Time = 0;
                RandomSmile(SmileSpeed, SmileMaxFactor);
                mustSmile = false;
            }
            else if (SmileInterval_Time > SmileInterval)
            {
                SmileInterval_Time = 0;
                // The timer restarts whether or not the draw succeeds; a factor of 0.8 smiles
                // about four times in five.
                if (Draw() < SmileRandomFactor) RandomSmile(SmileSpeed, SmileMaxFactor);
            }

            RandomIdleInterval_Time += dt;
            if (RandomIdleInterval_Time >= RandomIdleInterval)
            {
                RandomIdleInterval_Time = 0;
                // With 3 s and 0.35, a random idle is triggered about once in 8.6 s of idling on
                // average.
                if (Draw() < RandomIdleFactor) animator!.SetTrigger("RandomIdle");
            }

            // This flag gates new blinks; one already running completes even after speech switches
            // it off.
            if (randomLook) randomLook!.randomBlink = true;

            smileTalkIntervalCount += dt;
            Log.Warning("00");
            if (smileTalkIntervalCount > SmileTalkInterval)
            {
                smileTalkIntervalCount = 0;
                Log.Warning("11");
                if (Draw() < SmileTalkRandomFactor)
                {
                    Log.Warning("22");
                    // A second draw chooses evenly between the two animations.
                    animator!.SetTrigger(Draw() < 0.5f ? "SmileTalk" : "SmileTalk2");
                }
            }
        }
        else if (IsAnimSpeak)
        {
            if (randomLook) randomLook!.randomBlink = false;

            RandomIdleInterval_Time += dt;
            if (RandomIdleInterval_Time >= RandomIdleInterval)
            {
                RandomIdleInterval_Time = 0;
                // Sets the gesture parameter to a multiple of 0.25, starting from 0.
                animator!.SetFloat("Y", World.Random.Range(0, 5) * 0.25f);
            }
        }
        else if (IsAnimRandomIdle)
        {
            if (randomLook) randomLook!.randomBlink = true;
        }
    }

    /// <summary>Rise from 0 to the peak, hold half a second, fall back; a new smile does not cancel a running one.</summary>
    private void RandomSmile(float speed, float maxFactor)
    {
        var (rise, fall) = FreeSmile();
        World.Tweens.Restart(rise, 0, maxFactor, speed);
        // speed is a duration in seconds: at 1.5 the rise ends at 1.5 s, the fall starts at 2 s
        // and ends at 3.5 s.
        World.Tweens.Restart(fall, maxFactor, 0, speed).SetDelay(speed + 0.5f);
    }

    /// <summary>A rise and fall that have ended; a new pair only while every one still runs.</summary>
    private (Tween rise, Tween fall) FreeSmile()
    {
        // Both halves are tested because the rise ends well before its fall; reusing the pair in
        // between would cut the fall short.
        foreach (var pair in _smiles)
            if (!pair.rise.IsActive && !pair.fall.IsActive) return pair;
        var made = (World.Tweens.Prepare(_setSmileWeight!), World.Tweens.Prepare(_setSmileWeight!));
        _smiles.Add(made);
        return made;
    }

    /// <summary>
    /// Overlapping smiles write the same shape, so the last write in a frame is the one that shows.
    /// </summary>
    private void SetSmileWeight(float weight)
    {
        if (smileBlendShapeIndex >= 0 && Face) Face!.SetBlendShapeWeight(smileBlendShapeIndex, weight);
    }

    public void KnockKnock()
    {
        if (!_knockAS) return;
        // Stopping first makes a quick second knock start the sound again from the beginning.
        _knockAS!.Stop();
        _knockAS.Play();
    }

    public void Unload()
    {
        // WearCoat instantiates the coat without giving it a parent, so it is destroyed separately
        // from the avatar. The theme picture follows in OnDestroy.
        if (_coatG) World.Destroy(_coatG);
        _coatG = null;
        World.Destroy(gameObject);
    }

    /// <summary>
    /// Tests layer 0. Without an animator it is false for all tags, so RandomState does nothing and
    /// its uses of animator need no check of their own.
    /// </summary>
    private bool IsTag(string tag) => animator && animator!.GetCurrentAnimatorStateInfo(0).IsTag(tag);

    private float Draw() => World.Random.value;

    private int BlendShapeIndex(string? blendShapeName) =>
        Face && blendShapeName != null ? Face!.GetBlendShapeIndex(blendShapeName) : -1;
}
