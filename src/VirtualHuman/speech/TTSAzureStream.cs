/*
 * Holds the speech settings, the audio source and the handle of one running routine for a single
 * shared component. Both StartTTS overloads meet in the one without a source, which calls StopTTS
 * before it stores the next handle. Enabling and disabling the component go through StopTTS as
 * well.
 */
using System.Collections;
using Engine;
using Engine.Audio;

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

    public void SetAzureAuthorization(string subscriptionKey, string region)
    {
        m_SubscriptionKey = subscriptionKey;
        m_Region = region;
    }

    public void SetLanguageVoiceName(SpeechSynthesisLanguage language, SpeechSynthesisVoiceName voiceName)
    {
        m_SpeechSynthesisLanguage = SpeechSynthesisNames.Tag(language);
        m_SpeechSynthesisVoiceName = SpeechSynthesisNames.Tag(voiceName);
    }

    public void SetAudioSource(AudioSource audioSource) => m_AudioSource = audioSource;

    public void StartTTS(string spkMsg, Action<string>? errorAction)
    {
        StopTTS();
        m_TTSCoroutine = StartRoutine(SynthesizeAudioCoroutine(spkMsg, errorAction));
    }

    /// <summary>
    /// The source is replaced before the other overload runs, so the StopTTS inside it acts on the
    /// new source. A null source is accepted; then only the routine is handled.
    /// </summary>
    public void StartTTS(string spkMsg, AudioSource? audioSource, Action<string>? errorAction)
    {
        m_AudioSource = audioSource;
        StartTTS(spkMsg, errorAction);
    }

    public void StopTTS()
    {
        if (m_TTSCoroutine != null)
        {
            StopRoutine(m_TTSCoroutine);
            // Clearing the handle makes a repeated call harmless: the second one skips the routine
            // and only resets the source.
            m_TTSCoroutine = null;
        }
        if (m_AudioSource)
        {
            m_AudioSource!.Stop();
            m_AudioSource.clip = null;
        }
    }

    /// <summary>Nothing is streamed: the routine waits one frame and ends.</summary>
    public IEnumerator SynthesizeAudioCoroutine(string speakMsg, Action<string>? errorAction)
    {
        yield return null;
    }

    protected override void OnEnable() => StopTTS();

    protected override void OnDisable() => StopTTS();
}
