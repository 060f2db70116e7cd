/*
 * Turns button and pointer events into named host messages and shows what comes back as bubble
 * text or topics. Start wires the controls and hides the optional groups; Init asks the host for
 * the topics, and UpdateTitleDatas parses them into titleDatas. Opening the topics panel rebuilds
 * the title cells from that table, and choosing a title rebuilds the entry cells. Both rebuilds
 * use TemplateOf to empty a container and AddCell to fill it. Controls that are not set are mostly
 * skipped, so a partly wired panel still works.
 */
using Engine;

namespace GM;

/// <summary>
/// The talk panel: speech bubble, hold-to-talk, talk type and mute toggles, topics, recording and share, quit. Every
/// user action becomes an outbound host message; the host's answers come back through the app manager.
/// </summary>
public class UITalk : Component
{
    public string defaultTalk;
    public Dictionary<string, List<string>> titleDatas;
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
    public bool isVolimeMute = false;
    /// <summary>
    /// Holds 0 or 1, the same digit that is sent to the host. The toggle ignores other values.
    /// </summary>
    public int talkType = 0;
    public string? selectTitle;

    public UITalk()
    {
        defaultTalk = "Hi,I'm Zovo.I will help you learn all the English words";
        titleDatas = new Dictionary<string, List<string>>();
    }

    protected override void Start()
    {
        Bind(talkTypeBtn, OnButtonTalkTypeChange);
        if (talkBtnEvent != null)
        {
            var down = new EventTrigger.Entry { eventID = EventTriggerType.PointerDown };
            down.callback.AddListener(OnButtonStartTalk);
            var up = new EventTrigger.Entry { eventID = EventTriggerType.PointerUp };
            up.callback.AddListener(OnButtonEndTalk);
            // Old triggers go first, so one press sends one start message and one release sends
            // one end message.
            talkBtnEvent.triggers.Clear();
            talkBtnEvent.triggers.Add(down);
            talkBtnEvent.triggers.Add(up);
        }
        Bind(talkVolumBtn, OnButtonTalkVolumSilence);
        Bind(quitBtn, OnButtonGameQuit);
        Bind(tipBtn, OnButtonShowTipsGroup);
        Bind(recordEndBtn, OnButtonScreenRecordEnd);
        SetActive(recordEndBtn, false);
        recordText?.SetActive(false);
        Bind(shareBtn, OnButtonShare);
        Bind(recordQuitBtn, OnButtonHideRecordGroup);
        Bind(tipsQuitButton, OnButtonHideTipsGroup);
        tipsGroup?.SetActive(false);
        shareGroup?.SetActive(false);
    }

    public void Init() => GM.Instance.CallMessage("AcquireTitleDatas", "0");

    public void SetSpeedTalk(string message)
    {
        if (talkText == null) return;
        talkText.text = message;
        // The text's parent object is the one switched on here and off in HideText, so whatever
        // else sits under that parent appears and disappears with the text.
        talkText.transform.parent?.gameObject.SetActive(true);
    }

    public void HideText()
    {
        if (talkText == null) return;
        talkText.text = "";
        talkText.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>Replaces the topics: "|" between topics, "_" between fields, the title first.</summary>
    public void UpdateTitleDatas(string message)
    {
        if (message is null)
        {
            Log.Error("UpdateTitleDatas: no message");
            return;
        }
        // Clearing comes after the null check, so a null message leaves the earlier topics in
        // place.
        titleDatas.Clear();
        // For example, "A_x_y|B_z" gives A the entries x and y, and B the entry z. A piece without
        // "_" becomes a topic with no entries, and an empty message gives one topic whose title is
        // empty.
        foreach (var piece in message.Split('|'))
        {
            Log.Error("title :" + piece);
            var fields = piece.Split('_');
            var title = fields[0];
            // Add would throw on a repeated key. With "A_x|B_y|A_z" the topics A and B stay as
            // read, and parsing ends at the second A.
            if (titleDatas.ContainsKey(title))
            {
                Log.Error("UpdateTitleDatas: duplicate title \"" + title + "\", the rest of the message is dropped");
                return;
            }
            var datas = new List<string>();
            titleDatas.Add(title, datas);
            for (int i = 1; i < fields.Length; i++)
            {
                Log.Error("title :" + title + " data:" + fields[i]);
                datas.Add(fields[i]);
            }
        }
    }

    public void ShowRecordGroup() => shareGroup?.SetActive(true);

    public void OnButtonHideRecordGroup() => shareGroup?.SetActive(false);

    /// <summary>
    /// The panel flips its own state right after sending, without waiting for an answer. The
    /// hold-to-talk control is visible only after a switch to type 1.
    /// </summary>
    public void OnButtonTalkTypeChange()
    {
        if (talkType == 1)
        {
            GM.Instance.CallMessage("ChangeTalkType", "0");
            talkType = 0;
            talkBtnEvent?.gameObject.SetActive(false);
        }
        else if (talkType == 0)
        {
            GM.Instance.CallMessage("ChangeTalkType", "1");
            talkType = 1;
            talkBtnEvent?.gameObject.SetActive(true);
        }
    }

    public void OnButtonStartTalk(PointerEventData data) => GM.Instance.CallMessage("RecordingStart", "1");

    public void OnButtonEndTalk(PointerEventData data) => GM.Instance.CallMessage("RecordingStart", "0");

    /// <summary>
    /// The digit sent is the new state: "1" when muting, "0" when sound comes back. The flag
    /// changes only after the message has gone out.
    /// </summary>
    public void OnButtonTalkVolumSilence()
    {
        if (isVolimeMute)
        {
            GM.Instance.CallMessage("RecordingVolum", "0");
            isVolimeMute = false;
        }
        else
        {
            GM.Instance.CallMessage("RecordingVolum", "1");
            isVolimeMute = true;
        }
    }

    public void OnButtonGameQuit()
    {
        Log.Info("退出应用");
        GM.Instance.GameQuit();
    }

    public void OnButtonShowTipsGroup()
    {
        tipsGroup?.SetActive(true);
        RefreshPanelTips();
    }

    public void OnButtonHideTipsGroup() => tipsGroup?.SetActive(false);

    /// <summary>Rebuilds the title cells from <see cref="titleDatas"/> and selects the first title.</summary>
    public void RefreshPanelTips()
    {
        // Null means that no title is chosen yet; the loop below uses it to recognise its first
        // pass. If the container or its template is missing, the selection stays null.
        selectTitle = null;
        if (TemplateOf(tipsTypeGroup) is not { } template) return;
        Log.Error(string.Format("刷新界面:话题界面  titleCell:{0}  count:{1}", template.name, titleDatas.Count));
        foreach (var (title, datas) in titleDatas)
        {
            var cell = AddCell(template, title);
            // Each pass has its own title and datas, so a cell keeps the pair it was built with.
            // UpdateTitleDatas creates new lists, so cells already on screen show the old entries
            // until the panel is rebuilt.
            cell.onClick.AddListener(() =>
            {
                selectTitle = title;
                RefreshPanelTipsData(datas);
            });
            if (selectTitle is null)
            {
                Log.Error("默认数据  title:" + title + "   ");
                selectTitle = title;
                RefreshPanelTipsData(datas);
            }
        }
    }

    /// <summary>Rebuilds the entry cells; clicking one sends it to the host and closes the topics panel.</summary>
    public void RefreshPanelTipsData(List<string> datas)
    {
        // TemplateOf removes the previous title's entries even when datas is empty, so a title
        // without entries leaves just the inactive template.
        if (TemplateOf(tipsDataGroup) is not { } template) return;
        foreach (var data in datas)
        {
            AddCell(template, data).onClick.AddListener(() =>
            {
                GM.Instance.CallMessage("SelectTitleData", data);
                OnButtonHideTipsGroup();
            });
        }
    }

    public void OnButtonScreenRecord()
    {
        SetActive(recordStartBtn, false);
        SetActive(recordEndBtn, true);
        recordText?.SetActive(true);
    }

    public void OnButtonScreenRecordEnd()
    {
        SetActive(recordStartBtn, true);
        SetActive(recordEndBtn, false);
        recordText?.SetActive(false);
    }

    public void OnButtonShare() { }

    public void OnButtonSpeak()
    {
        if (talkText == null) return;
        // With no text in the bubble, the default sentence is put there and the culture is set to
        // English to match it. Text already present is spoken with the culture unchanged.
        if (string.IsNullOrEmpty(talkText.text))
        {
            talkText.text = defaultTalk;
            GM.Instance.SetCultureType(CultureType.en);
        }
        GM.Instance.Speak(talkText.text);
    }

    public void Silence() { }

    private static void Bind(Button? button, Action handler)
    {
        if (button == null) return;
        // Removing listeners first keeps a repeated binding from running the handler twice per
        // click. It also drops listeners added elsewhere before this call.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }

    private static void SetActive(Component? control, bool active) => control?.gameObject.SetActive(active);

    /// <summary>
    /// Removes every cell but the first child (the template, left inactive) and returns the template. Removed cells leave
    /// the hierarchy at once, so they are neither laid out nor drawn again, and are destroyed at the end of the frame.
    /// </summary>
    private GameObject? TemplateOf(Transform? group)
    {
        if (group == null || group.childCount == 0)
        {
            Log.Error("UITalk: " + (group == null ? "a topic container is not set" : group.gameObject.name + " has no template cell"));
            return null;
        }
        // Counting down keeps the remaining indices valid, because detaching a cell shifts those
        // after it. With four children the loop takes 3, 2 and 1 and leaves the template at 0.
        for (int i = group.childCount - 1; i >= 1; i--)
        {
            var cell = group.GetChild(i).gameObject;
            cell.SetActive(false);
            cell.transform.SetParent(null, worldPositionStays: false);
            World.Destroy(cell);
        }
        var template = group.GetChild(0).gameObject;
        template.SetActive(false);
        return template;
    }

    /// <summary>An active clone of the template in the same container, labelled, with no click listeners.</summary>
    private Button AddCell(GameObject template, string label)
    {
        var cell = World.Instantiate(template, template.transform.parent);
        // The template is inactive and so is its clone, which therefore has to be switched on
        // here.
        cell.SetActive(true);
        // The label is looked for on the first child only; a cell built differently stays
        // clickable but keeps its own text.
        if (cell.transform.childCount > 0 && cell.transform.GetChild(0).gameObject.GetComponent<Text>() is { } text) text.text = label;
        var button = cell.GetComponent<Button>() ?? cell.AddComponent<Button>();
        button.onClick.RemoveAllListeners();
        return button;
    }
}
