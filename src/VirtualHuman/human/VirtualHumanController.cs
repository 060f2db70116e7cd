using System.Numerics;
using Engine;

namespace GM;

/// <summary>Keeps the avatar alive: animation state tracking, random idles, smiles, speaking gestures and blink switching.</summary>
public partial class VirtualHumanController : Component
{
    public static readonly Vector2 HALF = new(0.5f, 0.5f);
    public const string CLOTH_ID_PREFIX = "Coat";
    private static RectInt _spriteRect;

    public Animator? animator;
    public Sprite? _defaultBG;
    private string? _bgURL;
    private string? _bgSpritePath;
    private int _coatIndex = 1;
    private string? _clothID;
    private GameObject? _coat;
    private GameObject? _coatG;
    private AudioSource? _knockAS;
    public string curState = "";
    public RandomLook? randomLook;
    public int blinkBlendShapeIndex, smileBlendShapeIndex, eyeBrowBlendShapeIndex, mouthLeftBlendShapeIndex, mouthRightBlendShapeIndex;
    public Image? ui_bg;
    public SkinnedMeshRenderer? Face;
    public string? BlinkBlendShape, SmileBlendShape, EyeBrowBlendShape, MouthLeftBlendShape, MouthRightBlendShape;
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

    public bool IsAnimIdle => throw new NotImplementedException();
    public bool IsAnimRandomIdle => throw new NotImplementedException();
    public bool IsAnimSpeak => throw new NotImplementedException();

    public void KnockKnock() => throw new NotImplementedException();
    public void Unload() => throw new NotImplementedException();
}
