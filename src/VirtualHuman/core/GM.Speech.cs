/*
 * Speaks queued texts and audio clips one after another and mirrors the speaking state to the
 * animator, talk panel and host. ReceiveMessage appends to a list and calls the matching check
 * method, which takes the first item once nothing is speaking and a voice is bound, then passes it
 * to Speak. The callbacks speakStart and speakComplete set and clear aiSpeaking, and completion
 * looks for the next item, trying texts before clips. InitTTS attaches those callbacks to
 * TTSAzureNormal.
 */
using System.Globalization;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>Speech orchestration: the text and audio queues, playback callbacks and the speech-service settings.</summary>
public partial class GM
{
    private const string SPEAKING = "Speaking";

    /// <summary>Items wait while no avatar's voice is bound (start-up, or the old avatar already gone in a switch):
    /// handed to the service they would start and never complete, leaving the speaking state on.</summary>
    private bool VoiceBound
    {
        get
        {
            if (_audio) return true;
            Log.Warning("No avatar voice bound yet, speech waits");
            return false;
        }
    }

    /// <summary>
    /// Looked up from the current animator at each access rather than cached, so it follows an
    /// avatar switch.
    /// </summary>
    private MouthSync? Mouth => _animator ? _animator!.GetComponent<MouthSync>() : null;

    public void CheckSpeadNextText()
    {
        // VoiceBound comes last because it logs a warning; a busy or empty queue returns without
        // one. An item that has to wait stays in the list.
        if (aiSpeaking || aiSpeakTextList.Count == 0 || !VoiceBound) return;
        string text = aiSpeakTextList[0];
        // Removed before it is examined, so an empty entry is dropped instead of blocking the head
        // of the queue.
        aiSpeakTextList.RemoveAt(0);
        if (string.IsNullOrEmpty(text)) return;
        uiTalk?.SetSpeedTalk(text);
        Speak(text);
    }

    public void CheckSpeadNexAudio()
    {
        if (aiSpeaking || aiSpeekAudioList.Count == 0 || !VoiceBound) return;
        var item = aiSpeekAudioList[0];
        aiSpeekAudioList.RemoveAt(0);
        if (!item.AudioClip)
        {
            Log.Warning("Audio clip is null");
            return;
        }
        uiTalk?.SetSpeedTalk(item.Msg);
        Speak(item.Msg, item.AudioClip!);
    }

    public void Speak(string text)
    {
        if (ttsType == TTSType.Stream) TTSAzureStream.Instance.StartTTS(text, _audio, null);
        else TTSAzureNormal.Instance.StartTTS(text, _audio, null);
    }

    /// <summary>
    /// A ready clip goes through TTSAzureNormal whatever ttsType says; only plain text chooses
    /// between the two services.
    /// </summary>
    public void Speak(string spkMsg, AudioClip audioClip) => TTSAzureNormal.Instance.StartTTS(spkMsg, audioClip, _audio, null);

    public void speakStart(string text)
    {
        // Kept so that StopSpeak can tell the host which text was interrupted.
        _speakText = text;
        Log.Info("Azure: speak started");
        aiSpeaking = true;
        if (_animator)
        {
            var state = _animator!.GetCurrentAnimatorStateInfo(0);
            // The trigger and the random X are set only when leaving an idle state; an item that
            // follows while the avatar is still in another state just keeps the Speaking flag on.
            if (state.IsName("Idle") || state.IsName("RandomIdle"))
            {
                _animator.SetFloat("X", World.Random.Range(0f, 1f));
                _animator.SetTrigger("Speak");
            }
            _animator.SetBool(SPEAKING, true);
        }
        CallMessage("SpeakStart", text);
    }

    public void speakComplete(string audio)
    {
        Log.Info("Azure: speak completed:" + audio);
        // Must be cleared before the two checks at the end, which return at once while it is set.
        aiSpeaking = false;
        uiTalk?.HideText();
        CallMessage("SpeakDone", audio);
        Mouth?.StopSpeak();
        // With an item still queued the avatar stays in its speaking state, so it does not drop to
        // idle between two sentences.
        if (aiSpeakTextList.Count == 0 && aiSpeekAudioList.Count == 0 && _animator)
        {
            _animator!.SetBool(SPEAKING, false);
            _animator.SetTrigger("StopSpeak");
        }
        CheckSpeadNextText();
        CheckSpeadNexAudio();
    }

    public void StopSpeak()
    {
        if (!aiSpeaking) return;
        Log.Info("Azure: StopSpeak");
        aiSpeaking = false;
        TTSAzureNormal.Instance.TTSThread?.Cancel();
        Mouth?.StopSpeak();
        if (_audio) _audio!.Stop();
        if (_animator)
        {
            _animator!.SetBool(SPEAKING, false);
            _animator.SetTrigger("StopSpeak");
        }
        uiTalk?.HideText();
        // Unlike completion, a stop discards what is waiting, so nothing queued earlier resumes
        // afterwards.
        aiSpeakTextList.Clear();
        aiSpeekAudioList.Clear();
        CallMessage("StopSpeak", _speakText ?? "");
        Log.Warning("StopSpeak");
    }

    /// <summary>Key "_" region "_" voice. The key is a credential: it reaches the service and no log line.</summary>
    public void InitTTS(string message)
    {
        // Null becomes an empty string, which splits into one part and is rejected below.
        // "k_eastasia_en-US-SaraNeural" gives exactly three parts; parts after the third are
        // ignored.
        var parts = (message ?? "").Split('_');
        if (parts.Length < 3)
        {
            Log.Warning("Speech settings rejected: expected key_region_voice, got " + parts.Length.ToString(CultureInfo.InvariantCulture) + " part(s)");
            return;
        }
        string key = parts[0], region = parts[1], voice = parts[2];
        SpeechKeyMask.Remember(key);
        if (ttsType == TTSType.Stream)
        {
            TTSAzureStream.Instance.SetAzureAuthorization(key, region);
            return;
        }
        var normal = TTSAzureNormal.Instance;
        normal.SetAzureAuthorization(key, region);
        normal.SetLanguageVoiceName(SpeechSynthesisLanguage.En_US, voice);
        // Assigned rather than added, so receiving the settings again does not make one utterance
        // report twice.
        normal.OnSpeakStart = speakStart;
        normal.OnSpeakComplete = speakComplete;
    }

    public void SetSpeechSpeed(string value)
    {
        if (!HostNumber.TryParse(value, out float speed))
        {
            Log.Warning("Speech speed rejected, not a number: " + value);
            return;
        }
        if (Mouth is { } mouth) mouth.lipsBlendshapeChangeSpeed = speed;
    }
}
