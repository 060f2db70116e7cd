using System.Globalization;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>
/// Plays precomputed blendshape frames on the face, one data frame per displayed frame. The first record of an
/// utterance (FrameIndex 0) starts its audio; its frames start once the sound mixed in that frame has been heard (the
/// next frame headless, a sound device's latency later in the window), so the face keeps to the speaker. When the
/// queue runs dry the face eases back to rest.
/// </summary>
public class CustomMouthSync : Component
{
    /// <summary>Where the built-in key comes from; no key is built in.</summary>
    public const string SPEECH_KEY_VARIABLE = "VH_SPEECH_KEY";
    private const string SPEECH_REGION = "eastasia";
    private const string SPEECH_VOICE = "en-US-NancyNeural";
    // Weight units lowered per fixed step while easing out.
    private const float EASE_RATE = 50f;

    public class SpeechData
    {
        public int FrameIndex;
        public List<float[]>? BlendShapes;
    }

    public Queue<SpeechData> speechDatas = new();
    public SpeechData? curSpeechData;
    public int frameCount;
    public bool needReset;
    public bool speechComplete;
    public AudioSource? audioSource;
    public SkinnedMeshRenderer? Human;
    public static CustomMouthSync? Instance { get; private set; }
    private string? m_SubscriptionKey;
    private string? m_Region;
    // The mixer's clock at the end of the frame that started the utterance's audio.
    private long _utteranceMixedTo;

    /// <summary>Key "_" region ("_" anything further, ignored).</summary>
    public void InitKey(string message)
    {
        var parts = (message ?? "").Split('_');
        if (parts.Length < 2)
        {
            Log.Warning("CustomMouthSync: speech settings need a key and a region joined by \"_\"; nothing stored");
            return;
        }
        m_SubscriptionKey = parts[0];
        m_Region = parts[1];
    }

    /// <summary>Queues one record; text the JSON mapper cannot read is reported in one warning and queues nothing.</summary>
    public void AddData(string? jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return;
        SpeechData record;
        try { record = JsonMapper.FromJson<SpeechData>(jsonData); }
        catch (JsonMappingException e)
        {
            Log.Warning("CustomMouthSync: frame record not read: " + e.Message);
            return;
        }
        speechDatas.Enqueue(record);
    }

    public Task Speak(string spkMsg)
    {
        speechComplete = false;
        return Task.CompletedTask;
    }

    protected override void Start()
    {
        Instance = this;
        string key = Environment.GetEnvironmentVariable(SPEECH_KEY_VARIABLE) ?? "";
        InitKey(key + "_" + SPEECH_REGION + "_" + SPEECH_VOICE);
        audioSource = GetComponent<AudioSource>();
        if (!Human) Log.Warning("CustomMouthSync: no face mesh on " + gameObject.name + "; frame records wait until one is set");
    }

    protected override void Update()
    {
        // Without a face nothing can be shown: queued records wait for one to be set.
        if (!Human) return;
        if (curSpeechData != null)
        {
            if (HeardBeforeThisFrame >= _utteranceMixedTo) ShowNextFrame(curSpeechData);
        }
        else if (speechDatas.Count > 0 && speechComplete) TakeRecord(speechDatas.Dequeue());

        if (speechDatas.Count == 0 && needReset) EaseOut();
    }

    private void ShowNextFrame(SpeechData record)
    {
        frameCount++;
        var frames = record.BlendShapes!;
        var frame = frames[frameCount - record.FrameIndex];
        int count = Human!.BlendShapeCount;
        for (int i = 0; i < count; i++) Human.SetBlendShapeWeight(i, frame[i] * 100f);

        if (record.FrameIndex + frames.Count == frameCount + 1)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} 结束帧：{1} {2}  {3} ", Time.time, frameCount, record.FrameIndex, frames.Count));
            curSpeechData = null;
            needReset = true;
        }
    }

    private void TakeRecord(SpeechData record)
    {
        if (Rejection(record) is { } reason)
        {
            Log.Warning("CustomMouthSync: frame record dropped: " + reason);
            return;
        }
        curSpeechData = record;
        if (record.FrameIndex == 0)
        {
            frameCount = -1;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "开始播放：{0}", Time.time));
            if (audioSource) audioSource!.Play();
            _utteranceMixedTo = World.Audio.FrameEndClock;
        }
    }

    private long HeardBeforeThisFrame => World.Audio.SampleClock - World.Audio.DeviceLatencyFrames;

    /// <summary>Why a record cannot be stepped through, or null: playing it would fail on every later frame.</summary>
    private string? Rejection(SpeechData record)
    {
        if (record.BlendShapes is not { Count: > 0 } frames) return "it has no frames";
        if (record.FrameIndex != 0 && record.FrameIndex != frameCount + 1)
            return "FrameIndex " + record.FrameIndex + " does not continue the utterance at frame " + (frameCount + 1);
        int needed = Human ? Human!.BlendShapeCount : 0;
        for (int f = 0; f < frames.Count; f++)
        {
            int have = frames[f]?.Length ?? 0;
            if (have < needed) return "frame " + f + " has " + have + " weights, the face has " + needed + " blendshapes";
        }
        return null;
    }

    /// <summary>Lowers every positive weight by one step; weights are not clamped, so the last step may end below 0.</summary>
    private void EaseOut()
    {
        needReset = false;
        int count = Human!.BlendShapeCount;
        float step = EASE_RATE * Time.fixedDeltaTime;
        for (int i = 0; i < count; i++)
        {
            float w = Human.GetBlendShapeWeight(i);
            if (w > 0)
            {
                Human.SetBlendShapeWeight(i, w - step);
                needReset = true;
            }
        }
    }
}
