using Engine;

namespace GM;

/// <summary>Plays live microphone capture through the audio source beside it, so the lip sync can follow a live voice.</summary>
public class MouthSyncMicrophoneInput : Component
{
    private AudioSource? source;
}
