using Engine;

namespace GM;

/// <summary>Speech orchestration: the text and audio queues, playback callbacks and the speech-service settings.</summary>
public partial class GM
{
    public void CheckSpeadNextText() => throw new NotImplementedException();
    public void CheckSpeadNexAudio() => throw new NotImplementedException();
    public void Speak(string text) => throw new NotImplementedException();
    public void Speak(string spkMsg, AudioClip audioClip) => throw new NotImplementedException();
    public void speakStart(string text) => throw new NotImplementedException();
    public void speakComplete(string audio) => throw new NotImplementedException();
    public void StopSpeak() => throw new NotImplementedException();
    public void InitTTS(string message) => throw new NotImplementedException();
    public void SetSpeechSpeed(string value) => throw new NotImplementedException();
}
