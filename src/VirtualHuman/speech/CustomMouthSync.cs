using Engine;

namespace GM;

/// <summary>Plays precomputed blendshape frames on the face, one data frame per displayed frame.</summary>
public class CustomMouthSync : Component
{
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

    public void InitKey(string message) => throw new NotImplementedException();
    public void AddData(string? jsonData) => throw new NotImplementedException();
    public Task Speak(string spkMsg) => throw new NotImplementedException();
}
