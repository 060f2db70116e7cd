using Engine;

namespace GM;

/// <summary>Developer component: two buttons that drive the stream and the normal playback service.</summary>
public class Test : Component
{
    public Text? m_InputField;
    public Button? m_StreamButton;
    public Button? m_NormalButton;
    public AudioSource? m_AudioSource;
}
