namespace Engine.Audio;

/// <summary>Audio capture devices. A device name of null or "" means the default device.</summary>
public interface IMicrophone
{
    IReadOnlyList<string> devices { get; }

    /// <summary>Starts capturing into a new clip of <paramref name="lengthSec"/> seconds; with loop the capture wraps around it. Null when the device cannot record.</summary>
    AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency);

    /// <summary>The sample frame of the clip the capture will write next; 0 when not recording.</summary>
    int GetPosition(string? deviceName);

    bool IsRecording(string? deviceName);

    void End(string? deviceName);
}

/// <summary>A machine without capture devices.</summary>
public sealed class NullMicrophone : IMicrophone
{
    private readonly Log _log;

    public NullMicrophone(Log log) => _log = log;

    public IReadOnlyList<string> devices => Array.Empty<string>();

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        _log.Warning("Microphone: no capture device" + (string.IsNullOrEmpty(deviceName) ? "" : " named " + deviceName));
        return null;
    }

    public int GetPosition(string? deviceName) => 0;

    public bool IsRecording(string? deviceName) => false;

    public void End(string? deviceName)
    {
    }
}
