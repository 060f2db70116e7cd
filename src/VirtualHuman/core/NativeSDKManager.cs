using Engine;

namespace GM;

/// <summary>The bridge to the host: inbound methods the host invokes by name, and the outbound <see cref="SendMessage"/>.</summary>
public class NativeSDKManager : Component
{
    private static NativeSDKManager? _instance;

    /// <summary>The host activity outbound calls reach; set by the program that embeds the module.</summary>
    public static IHostActivity? Host { get; set; }

    public static NativeSDKManager Instance => throw new NotImplementedException();

    public void SendMessage(string key, string message) => throw new NotImplementedException();

    public void SetRecordingSuccess(string message) => throw new NotImplementedException();
    public void SetRecordingFail(string message) => throw new NotImplementedException();
    public void UserRecording(string message) => throw new NotImplementedException();
    public void HumanSpeakTalk(string message) => throw new NotImplementedException();
    public void HumanSpeakTalkByAudio(string message) => throw new NotImplementedException();
    public void HumanSpeakTalkDone(string message) => throw new NotImplementedException();
    public void ScreenRecordSuccess(string message) => throw new NotImplementedException();
    public void ScreenRecordFail(string message) => throw new NotImplementedException();
    public void UpdateTitleDatas(string message) => throw new NotImplementedException();
    public void SetShowType(string message) => throw new NotImplementedException();
    public void SetAzureInfo(string message) => throw new NotImplementedException();
    public void SetSpecialAnimation(string message) => throw new NotImplementedException();
    public void SetHumanID(string message) => throw new NotImplementedException();
    public void SetHumanThemeData(string message) => throw new NotImplementedException();
    public void SetGMModePermit(string message) => throw new NotImplementedException();
    public void StopSpeak(string message) => throw new NotImplementedException();
    public void SetSmileValue(string message) => throw new NotImplementedException();
    public void SetEyeBrowValue(string message) => throw new NotImplementedException();
    public void SetFrameRate(string message) => throw new NotImplementedException();
    public void SetCloth(string message) => throw new NotImplementedException();
    public void SetSpeechSpeed(string message) => throw new NotImplementedException();
}
