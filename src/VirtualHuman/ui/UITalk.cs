using Engine;

namespace GM;

/// <summary>The talk panel: speech bubble, hold-to-talk, talk type and mute toggles, topics, recording and share, quit.</summary>
public class UITalk : Component
{
    public string defaultTalk = "Hi,I'm Zovo.I will help you learn all the English words";
    public Dictionary<string, List<string>> titleDatas = new();
    public Text? talkText;
    public Button? tipBtn;
    public Button? talkTypeBtn;
    public EventTrigger? talkBtnEvent;
    public Button? talkVolumBtn;
    public Button? quitBtn;
    public Button? recordStartBtn;
    public Button? recordEndBtn;
    public GameObject? recordText;
    public GameObject? shareGroup;
    public Button? shareBtn;
    public Button? recordQuitBtn;
    public GameObject? tipsGroup;
    public Button? tipsQuitButton;
    public Transform? tipsTypeGroup;
    public Transform? tipsDataGroup;
    public bool isVolimeMute;
    public int talkType;
    public string? selectTitle;

    public void Init() => throw new NotImplementedException();
    public void SetSpeedTalk(string message) => throw new NotImplementedException();
    public void HideText() => throw new NotImplementedException();
    public void UpdateTitleDatas(string message) => throw new NotImplementedException();
    public void ShowRecordGroup() => throw new NotImplementedException();
    public void OnButtonHideRecordGroup() => throw new NotImplementedException();
    public void OnButtonTalkTypeChange() => throw new NotImplementedException();
    public void OnButtonStartTalk(PointerEventData data) => throw new NotImplementedException();
    public void OnButtonEndTalk(PointerEventData data) => throw new NotImplementedException();
    public void OnButtonTalkVolumSilence() => throw new NotImplementedException();
    public void OnButtonGameQuit() => throw new NotImplementedException();
    public void OnButtonShowTipsGroup() => throw new NotImplementedException();
    public void OnButtonHideTipsGroup() => throw new NotImplementedException();
    public void OnButtonScreenRecord() => throw new NotImplementedException();
    public void OnButtonScreenRecordEnd() => throw new NotImplementedException();
    public void OnButtonShare() => throw new NotImplementedException();
    public void OnButtonSpeak() => throw new NotImplementedException();
    public void Silence() => throw new NotImplementedException();
}
