using System.Globalization;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>Speech orchestration: the text and audio queues, playback callbacks and the speech-service settings.</summary>
public partial class GM
{
    private const string SPEAKING = "Speaking";

    /// <summary>Most speech items held at once: queued texts, queued clips and clips still loading.</summary>
    public const int MAX_QUEUED_SPEECH = 64;

    /// <summary>Lip-sync change speeds above 1 make the smoothing overshoot and diverge; below 0 it runs backwards.</summary>
    public const float MIN_SPEECH_SPEED = 0f, MAX_SPEECH_SPEED = 1f;

    private int _speechGeneration;
    private int _loadingSpeech;

    /// <summary>Items wait while no avatar's voice is bound (start-up, or a role switch under way) and play once one is.</summary>
    private bool VoiceBound => _audio;

    private int QueuedSpeech => aiSpeakTextList.Count + aiSpeekAudioList.Count;

    private int HeldSpeech => QueuedSpeech + _loadingSpeech;

    /// <summary>
    /// Looked up from the current animator at each access rather than cached, so it follows an
    /// avatar switch.
    /// </summary>
    private MouthSync? Mouth => _animator ? _animator!.GetComponent<MouthSync>() : null;

    /// <summary>Room for one more item, or a warning that names the refused one.</summary>
    private bool HasSpeechRoom(string text)
    {
        if (HeldSpeech < MAX_QUEUED_SPEECH) return true;
        Log.Warning("Speech queue full (" + MAX_QUEUED_SPEECH.ToString(CultureInfo.InvariantCulture) + " items), refused: " + text);
        return false;
    }

    private void WarnIfWaiting()
    {
        if (!VoiceBound) Log.Warning("No avatar voice bound yet, speech waits");
    }

    public void QueueText(string text)
    {
        if (!HasSpeechRoom(text)) return;
        WarnIfWaiting();
        aiSpeakTextList.Add(text);
        CheckSpeadNextText();
    }

    public void QueueAudio(string text, AudioClip? clip)
    {
        if (!HasSpeechRoom(text)) return;
        WarnIfWaiting();
        aiSpeekAudioList.Add(new SpeakMessage(text, clip));
        CheckSpeadNexAudio();
    }

    /// <summary>Holds a place for a clip about to load; null (after a warning) when the queue is full. The ticket is
    /// void once speech is stopped or the role switched, so a clip asked for before that never plays.</summary>
    public int? ReserveSpeechLoad(string text)
    {
        if (!HasSpeechRoom(text)) return null;
        _loadingSpeech++;
        return _speechGeneration;
    }

    /// <summary>A load ended: its clip (null on failure) is queued unless its ticket is void.</summary>
    public void EndSpeechLoad(int ticket, string text, AudioClip? clip)
    {
        _loadingSpeech--;
        if (clip is null) return;
        if (ticket != _speechGeneration)
        {
            Log.Info("Speech dropped, stopped or role switched while its audio loaded: " + text);
            return;
        }
        ReceiveMessage(MessageType.HumanSpeakAudio, text, clip);
    }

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

    /// <summary>Starting a text cuts off the item that plays; that item is closed first, as a stop.</summary>
    public void Speak(string text)
    {
        if (aiSpeaking) EndSpokenItem();
        if (ttsType == TTSType.Stream) TTSAzureStream.Instance.StartTTS(text, _audio, null);
        else TTSAzureNormal.Instance.StartTTS(text, _audio, null);
    }

    public void Speak(string spkMsg, AudioClip audioClip)
    {
        if (aiSpeaking) EndSpokenItem();
        TTSAzureNormal.Instance.StartTTS(spkMsg, audioClip, _audio, null);
    }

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

    /// <summary>Stops the item that plays and drops every queued or loading one.</summary>
    public void StopSpeak()
    {
        DropWaitingSpeech();
        if (aiSpeaking) EndSpokenItem();
    }

    private void DropWaitingSpeech()
    {
        _speechGeneration++;
        int queued = QueuedSpeech;
        aiSpeakTextList.Clear();
        aiSpeekAudioList.Clear();
        if (queued > 0 && !aiSpeaking)
            Log.Info("Waiting speech dropped: " + queued.ToString(CultureInfo.InvariantCulture) + " item(s)");
    }

    private void EndSpokenItem()
    {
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
        CallMessage("StopSpeak", _speakText ?? "");
        Log.Warning("StopSpeak");
    }

    /// <summary>A switch closes the old role's speech before it is announced; nothing plays until the new avatar binds.</summary>
    private void EndSpeechOfOldRole()
    {
        if (!HasRole) return;
        StopSpeak();
        _audio = null;
    }

    /// <summary>The new avatar's voice is bound: items that waited for it start.</summary>
    private void PlayWaitingSpeech()
    {
        int waiting = QueuedSpeech;
        if (waiting == 0) return;
        Log.Info("Avatar voice bound, waiting speech plays: " + waiting.ToString(CultureInfo.InvariantCulture) + " item(s)");
        CheckSpeadNextText();
        CheckSpeadNexAudio();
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
        float limited = Math.Clamp(speed, MIN_SPEECH_SPEED, MAX_SPEECH_SPEED);
        if (limited != speed)
            Log.Warning("Speech speed " + value + " limited to " + limited.ToString(CultureInfo.InvariantCulture));
        if (Mouth is { } mouth) mouth.lipsBlendshapeChangeSpeed = limited;
    }
}
