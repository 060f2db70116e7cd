using Engine;
using Engine.Audio;

namespace GM;

/// <summary>Developer component: two buttons that drive the stream and the normal playback service with the input text.</summary>
public class Test : Component
{
    /// <summary>Where the test key comes from; no key is built in.</summary>
    public const string TEST_KEY_VARIABLE = "VH_TEST_SPEECH_KEY";
    private const string TEST_REGION = "eastus";

    public Text? m_InputField;
    public Button? m_StreamButton;
    public Button? m_NormalButton;
    public AudioSource? m_AudioSource;
    private readonly string _testKey = Environment.GetEnvironmentVariable(TEST_KEY_VARIABLE) ?? "";

    protected override void Start()
    {
        m_StreamButton?.onClick.AddListener(SpeakStream);
        m_NormalButton?.onClick.AddListener(SpeakNormal);
    }

    private string InputText => m_InputField ? m_InputField!.text : "";

    private void SpeakStream()
    {
        Log.Error("流式语音传输:" + InputText);
        var stream = TTSAzureStream.Instance;
        stream.SetAzureAuthorization(_testKey, TEST_REGION);
        stream.StartTTS(InputText, m_AudioSource, null);
    }

    private void SpeakNormal()
    {
        Log.Error("普通语音传输:" + InputText);
        var normal = TTSAzureNormal.Instance;
        normal.SetAzureAuthorization(_testKey, TEST_REGION);
        normal.StartTTS(InputText, m_AudioSource, null);
    }
}
