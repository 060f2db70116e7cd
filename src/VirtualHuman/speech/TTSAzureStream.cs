using Engine;

namespace GM;

/// <summary>The streaming variant: its start only stops what was playing and runs a one-frame routine.</summary>
public class TTSAzureStream : MonoSingleton<TTSAzureStream>
{
    public AudioSource? m_AudioSource;
    public string m_SubscriptionKey = "Your";
    public string m_Region = "Your";
    public string m_SpeechSynthesisLanguage = "zh-CN";
    public string m_SpeechSynthesisVoiceName = "zh-CN-XiaochenNeural";
    private Routine? m_TTSCoroutine;

    public void SetAzureAuthorization(string subscriptionKey, string region) => throw new NotImplementedException();
    public void SetLanguageVoiceName(SpeechSynthesisLanguage language, SpeechSynthesisVoiceName voiceName) => throw new NotImplementedException();
    public void SetAudioSource(AudioSource audioSource) => throw new NotImplementedException();
    public void StartTTS(string spkMsg, Action<string>? errorAction) => throw new NotImplementedException();
    public void StartTTS(string spkMsg, AudioSource? audioSource, Action<string>? errorAction) => throw new NotImplementedException();
    public void StopTTS() => throw new NotImplementedException();
    public System.Collections.IEnumerator SynthesizeAudioCoroutine(string speakMsg, Action<string>? errorAction) => throw new NotImplementedException();
}
