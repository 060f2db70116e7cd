using System.Globalization;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>
/// Plays one utterance at a time on an audio source and reports its start and, after the clip's length in game time,
/// its end. Every start cancels the pending wait of the previous utterance. The speech-service settings are only stored.
/// </summary>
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

    /// <summary>The cancellation source of the current utterance; cancelling it ends the wait without completion.</summary>
    public CancellationTokenSource? TTSThread => m_TTSThread;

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

    public void SetLanguageVoiceName(SpeechSynthesisLanguage language, string voiceName)
    {
        m_SpeechSynthesisLanguage = SpeechSynthesisNames.Tag(language);
        m_SpeechSynthesisVoiceName = SpeechSynthesisNames.Hyphenate(voiceName);
    }

    public void SetAudioSource(AudioSource audioSource) => m_AudioSource = audioSource;

    /// <summary>A start without audio: stops what plays and replaces the cancellation source; no callback follows.</summary>
    public void StartTTS(string spkMsg, Action<string>? errorAction)
    {
        StopTTS();
        AsynthesizeAudioCoroutine(spkMsg, errorAction).Forget(Log);
    }

    public void StartTTS(string spkMsg, AudioSource? audioSource, Action<string>? errorAction)
    {
        m_AudioSource = audioSource;
        StartTTS(spkMsg, errorAction);
    }

    /// <summary>Plays the clip; the start callback runs inside this call, the completion callback after the clip's length.</summary>
    public void StartTTS(string spkMsg, AudioClip? audioClip, AudioSource? audioSource, Action<string>? errorAction)
    {
        StopTTS();
        m_AudioSource = audioSource;
        AudioCoroutine(spkMsg, audioClip, errorAction).Forget(Log);
    }

    public void StopTTS()
    {
        if (m_TTSCoroutine != null)
        {
            StopRoutine(m_TTSCoroutine);
            m_TTSCoroutine = null;
        }
        if (m_AudioSource)
        {
            m_AudioSource!.Stop();
            m_AudioSource.clip = null;
        }
    }

    /// <summary>No speech is synthesised here: the text start only ends the previous utterance's wait.</summary>
    public Task AsynthesizeAudioCoroutine(string spkMsg, Action<string>? errorAction)
    {
        RenewCancellation();
        return Task.CompletedTask;
    }

    public async Task AudioCoroutine(string spkMsg, AudioClip? audioClip, Action<string>? errorAction)
    {
        try
        {
            var token = RenewCancellation();
            // Only an utterance whose start was reported is reported complete: listeners set while it plays wait for the next.
            var onStart = OnSpeakStart;
            var onComplete = onStart != null ? OnSpeakComplete : null;
            onStart?.Invoke(spkMsg);
            if (!m_AudioSource) throw new InvalidOperationException("no audio source to play \"" + spkMsg + "\" on");
            if (!audioClip) throw new InvalidOperationException("no audio clip for \"" + spkMsg + "\"");
            m_AudioSource!.clip = audioClip;
            Log.Info(" audioClip.length " + audioClip!.length.ToString(CultureInfo.InvariantCulture));
            m_AudioSource.Play();
            await World.Tasks.Delay((int)(audioClip.length * 1000f), token);
            onComplete?.Invoke(spkMsg);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            errorAction?.Invoke(e.Message);
        }
    }

    private CancellationToken RenewCancellation()
    {
        if (m_TTSThread != null)
        {
            m_TTSThread.Cancel();
            m_TTSThread.Dispose();
        }
        m_TTSThread = new CancellationTokenSource();
        return m_TTSThread.Token;
    }
}
