using Engine;

namespace GM;

/// <summary>Plays one utterance at a time on an audio source and reports its start and, after the clip's length, its end.</summary>
public class TTSAzureNormal : MonoSingleton<TTSAzureNormal>
{
    public AudioSource? m_AudioSource;
    public string m_SubscriptionKey = "Your";
    public string m_Region = "Your";
    public string m_SpeechSynthesisLanguage = "zh-CN";
    public string m_SpeechSynthesisVoiceName = "zh-CN-XiaochenNeural";
    private Routine? m_TTSCoroutine;
    private CancellationTokenSource? m_TTSThread;
    public Action<string>? OnSpeakStart;
    public Action<string>? OnSpeakComplete;

    public CancellationTokenSource? TTSThread => m_TTSThread;

    public void SetAzureAuthorization(string subscriptionKey, string region) => throw new NotImplementedException();
    public void SetLanguageVoiceName(SpeechSynthesisLanguage language, SpeechSynthesisVoiceName voiceName) => throw new NotImplementedException();
    public void SetLanguageVoiceName(SpeechSynthesisLanguage language, string voiceName) => throw new NotImplementedException();
    public void SetAudioSource(AudioSource audioSource) => throw new NotImplementedException();
    public void StartTTS(string spkMsg, Action<string>? errorAction) => throw new NotImplementedException();
    public void StartTTS(string spkMsg, AudioSource? audioSource, Action<string>? errorAction) => throw new NotImplementedException();
    public void StartTTS(string spkMsg, AudioClip? audioClip, AudioSource? audioSource, Action<string>? errorAction) => throw new NotImplementedException();
    public void StopTTS() => throw new NotImplementedException();
    public Task AsynthesizeAudioCoroutine(string spkMsg, Action<string>? errorAction) => throw new NotImplementedException();
    public Task AudioCoroutine(string spkMsg, AudioClip? audioClip, Action<string>? errorAction) => throw new NotImplementedException();
}
