/*
 * Carries calls both ways between the host application and the GM component. An inbound call
 * arrives as a method with a string argument and reaches GM either through Pass, which hands it to
 * ReceiveMessage under a MessageType, or by a direct call once its text has been split or parsed;
 * the frame rate alone is set without GM. Outbound messages go through SendMessage to the static
 * Host, which must be set first or they are dropped. The GM is looked up per call, so a host call
 * that comes too early is lost with a warning.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>The bridge to the host: inbound methods the host invokes by name, and the outbound <see cref="SendMessage"/>.</summary>
public class NativeSDKManager : Component
{
    public const string OBJECT_NAME = "NativeBridgeHelper";

    /// <summary>
    /// Static, so it can outlast the world it was set in; code that needs the bridge reads it
    /// through Registered, which tests for that.
    /// </summary>
    private static NativeSDKManager? _instance;

    /// <summary>The host activity outbound calls reach; set by the program that embeds the module.</summary>
    public static IHostActivity? Host { get; set; }

    /// <summary>The bridge of the current world, created (and kept across scenes) on first use.</summary>
    public static NativeSDKManager Instance
    {
        get
        {
            if (Registered is { } bridge) return bridge;
            var go = new GameObject(OBJECT_NAME);
            var created = go.AddComponent<NativeSDKManager>();
            World.Current.DontDestroyOnLoad(go);
            return created;
        }
    }

    /// <summary>A bridge of another world, or one destroyed, is not registered.</summary>
    private static NativeSDKManager? Registered =>
        _instance is { } b && b && World.HasCurrent && b.World == World.Current ? b : null;

    protected override void Awake()
    {
        // A second bridge in the same world removes its whole game object and leaves the first in
        // charge. A leftover from another world does not count, so this one replaces it.
        if (Registered is { } other && other != this)
        {
            World.Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate removed by Awake also ends here; the comparison keeps it from unregistering
        // the bridge that stays.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Invokes the host method named <paramref name="key"/>; a failure goes to standard output and is lost.</summary>
    public void SendMessage(string key, string message)
    {
        Log.Info(SpeechKeyMask.Scrub("Send Android Message key:" + key + "  message:" + message));
        try
        {
            // Thrown inside the try, so a missing host ends like a failing one and callers carry
            // on. GM.ChangeRole, for one, saves the role index only after its call to the host.
            if (Host is not { } host) throw new InvalidOperationException("No host activity to take " + key);
            host.Invoke(key, message);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(SpeechKeyMask.Scrub(e.Message));
        }
    }

    public void SetRecordingSuccess(string message) => Pass("Receive SetRecordingSuccess Message " + message, MessageType.SetRecordingSuccess, message);
    public void SetRecordingFail(string message) => Pass("Receive SetRecordingFail Message " + message, MessageType.SetRecordingFail, message);
    public void UserRecording(string message) => Pass("Receive UserRecording Message " + message, MessageType.UserRecording, message);
    public void HumanSpeakTalk(string message) => Pass("Receive HumanSpeakTalk Message " + message, MessageType.HumanSpeakTalk, message);
    public void HumanSpeakTalkDone(string message) => Pass("Receive HumanSpeakTalkDone Message " + message, MessageType.HumanSpeakTalkDone, message);
    public void ScreenRecordSuccess(string message) => Pass("Receive ScreenRecordSuccess Message path:" + message, MessageType.ScreenRecordSuccess, message);
    public void ScreenRecordFail(string message) => Pass("Receive ScreenRecordFail Message path:" + message, MessageType.ScreenRecordFail, message);
    public void UpdateTitleDatas(string message) => Pass("Receive UpdateTitleDatas Message path:" + message, MessageType.UpdateTitleDatas, message);
    public void SetShowType(string message) => Pass("Receive SetShowType Message path:" + message, MessageType.SetShowType, message);
    /// <summary>
    /// Only the log text is masked; the message goes on unchanged, because GM sets up speech from
    /// it.
    /// </summary>
    public void SetAzureInfo(string message) => Pass("Receive SetAzureInfo Message path:" + SpeechKeyMask.MaskSettings(message), MessageType.SetAzureInfo, message);
    public void SetSpecialAnimation(string message) => Pass("Receive SetSpecialAnimation Message path:" + message, MessageType.SetSpecialAnimation, message);
    /// <summary>
    /// Carries a role name such as "Lily", not an index; GM ignores a name outside its role list.
    /// </summary>
    public void SetHumanID(string message) => Pass("Receive SetHumanID Message path:" + message, MessageType.SetHumanlD, message);
    public void SetHumanThemeData(string message) => Pass("Receive HumanThemeData Message path:" + message, MessageType.SetHumanThemeData, message);
    /// <summary>
    /// The host's argument is not read: the call itself grants the permit, and the fixed text only
    /// feeds GM's log.
    /// </summary>
    public void SetGMModePermit(string? message = null) => Pass("Receive GM mode permit", MessageType.SetGMModePermit, "GM mode allowed !");

    /// <summary>Text "|" path: the MPEG file is loaded without blocking the frame, then queued as speech.</summary>
    public void HumanSpeakTalkByAudio(string message)
    {
        // "Hi|/a/b.mp3" gives the text "Hi" and the path "/a/b.mp3"; pieces after the second are
        // ignored, and null is rejected like an empty string.
        var pieces = (message ?? "").Split('|');
        if (pieces.Length < 2)
        {
            Log.Warning("HumanSpeakTalkByAudio rejected, no \"|\" between text and path: " + message);
            return;
        }
        string text = pieces[0], path = pieces[1];
        Log.Info("Receive HumanSpeakTalkAudio Message " + text + " " + path);
        // The ticket is taken before loading starts and handed back through EndSpeechLoad; without
        // one, nothing is loaded.
        if (Manager(nameof(HumanSpeakTalkByAudio)) is not { } gm || gm.ReserveSpeechLoad(text) is not { } ticket) return;
        LoadSpeechAudio(gm, ticket, text, path).Forget(Log);
    }

    public void StopSpeak(string? message = null)
    {
        Log.Info("Receive StopSpeak Message");
        Manager(nameof(StopSpeak))?.StopSpeak();
    }

    public void SetSmileValue(string message)
    {
        Log.Info("Receive SetSmileValue " + message);
        // Parsed first, so a rejected text leaves the weight as it was and never looks for GM.
        if (ParseWeight("SetSmileValue", message) is { } value) Manager(nameof(SetSmileValue))?.SetSmileValue(value);
    }

    public void SetEyeBrowValue(string message)
    {
        Log.Info("Receive SetEyeBrowValue " + message);
        if (ParseWeight("SetEyeBrowValue", message) is { } value) Manager(nameof(SetEyeBrowValue))?.SetEyeBrowValue(value);
    }

    public void SetFrameRate(string message)
    {
        // "30" is accepted; "29.97" is rejected and the current rate stays.
        if (int.TryParse(message, NumberStyles.Integer, CultureInfo.InvariantCulture, out int rate)) Time.targetFrameRate = rate;
        else Log.Warning("SetFrameRate rejected, not an integer: " + message);
    }

    public void SetCloth(string message)
    {
        Log.Info("Receive SetCloth " + message);
        Manager(nameof(SetCloth))?.SetCloth(message);
    }

    public void SetSpeechSpeed(string message)
    {
        Log.Info("Receive SetSpeechSpeed " + message);
        Manager(nameof(SetSpeechSpeed))?.SetSpeechSpeed(message);
    }

    private async Task LoadSpeechAudio(GM gm, int ticket, string text, string path)
    {
        string url = "file://" + path;
        var request = World.Downloads.RequestAudioClip(url, AudioType.Mpeg);
        await request;
        AudioClip? clip = request.error == null ? request.clip : null;
        if (clip is null) Log.Warning("Audio load fail : " + request.error);
        else clip.name = url[(url.LastIndexOf('/') + 1)..];
        // Reached after a failed load too, with a null clip, so the ticket is still handed back.
        // GM may have been destroyed during the wait, hence the test.
        if (gm) gm.EndSpeechLoad(ticket, text, clip);
    }

    /// <summary>
    /// The compiler fills in the calling method's name, so the warning about a dropped call says
    /// which host call it was.
    /// </summary>
    private void Pass(string logLine, MessageType type, string message, [CallerMemberName] string call = "")
    {
        Log.Info(logLine);
        Manager(call)?.ReceiveMessage(type, message);
    }

    /// <summary>The app manager of this world; before it exists a host call has no receiver and is dropped.</summary>
    private GM? Manager(string call)
    {
        if (GM.Current is { } gm) return gm;
        Log.Warning("No app manager yet, host call dropped: " + call);
        return null;
    }

    /// <summary>
    /// Null means rejected, which keeps a valid 0 distinct from unreadable text such as "abc" or
    /// "NaN".
    /// </summary>
    private float? ParseWeight(string call, string message)
    {
        if (HostNumber.TryParse(message, out float value)) return value;
        Log.Warning(call + " rejected, not a number: " + message);
        return null;
    }
}
