namespace GM;

/// <summary>Inbound host message kinds, dispatched by <see cref="GM.ReceiveMessage"/>. The values are fixed.</summary>
public enum MessageType
{
    SetRecordingSuccess = 0,
    SetRecordingFail = 1,
    UserRecording = 2,
    HumanSpeakTalk = 3,
    HumanSpeakAudio = 4,
    HumanSpeakTalkDone = 5,
    ScreenRecordSuccess = 6,
    ScreenRecordFail = 7,
    ShareSuccess = 8,
    ShareFail = 9,
    UpdateTitleDatas = 10,
    SetShowType = 11,
    SetAzureInfo = 12,
    SetSpecialAnimation = 13,
    SetHumanlD = 14,
    SetHumanThemeData = 15,
    SetGMModePermit = 16,
}
