using System.Collections;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>Plays live microphone capture through the audio source beside it, so the lip sync can follow a live voice.</summary>
public class MouthSyncMicrophoneInput : Component
{
    private const int CAPTURE_SECONDS = 5;
    private const int CAPTURE_FREQUENCY = 44100;

    private AudioSource? source;

    protected override void Start() => StartRoutine(StartCapture());

    private IEnumerator StartCapture()
    {
        var microphone = World.Microphone;
        if (microphone.devices.Count == 0)
        {
            Log.Warning("MouthSyncMicrophoneInput: no microphone device, live lip sync is off");
            yield break;
        }
        string device = microphone.devices[0];
        source = GetComponent<AudioSource>();
        if (!source)
        {
            Log.Warning("MouthSyncMicrophoneInput: no audio source on " + gameObject.name);
            yield break;
        }
        var capture = microphone.Start(device, true, CAPTURE_SECONDS, CAPTURE_FREQUENCY);
        if (capture is null) yield break;
        source!.clip = capture;
        source.loop = true;
        // Playing before the first captured samples arrive would start the loop on silence.
        yield return new WaitUntil(() => microphone.GetPosition(null) != 0);
        source.Play();
    }
}
