using Engine;

namespace GM;

/// <summary>The testers' debug panel, drawn with the immediate-mode GUI once the host permits it.</summary>
public partial class GM
{
    public const string DEBUG_SPEECH_KEY_VARIABLE = "VH_DEBUG_SPEECH_KEY";
    public const string DEBUG_SAMPLE_SENTENCE = "Hello! I am your English teacher. Shall we practise a little speaking today?";
    private const int STYLE_FONT_SIZE = 64;
    private const float BUTTON_SPACING = 10f;

    /// <summary>The key the voice-test buttons send; from the environment, never built in.</summary>
    public string debugSpeechKey = Environment.GetEnvironmentVariable(DEBUG_SPEECH_KEY_VARIABLE) ?? "";

    private (string title, Action action)[]? _debugButtons;
    private LogViewer? _logViewer;

    public void SetGMModePermit() => _gmModePermit = true;

    public void ShowGM()
    {
        if (!_gmModePermit) return;
        Log.Info("显示GM菜单");
        showGM = true;
    }

    /// <summary>The open log viewer takes the panel's place: a phone screen has no room for both.</summary>
    protected override void OnGUI()
    {
        if (_logViewer is { Visible: true })
        {
            _logViewer.Draw();
            return;
        }
        if (!showGM) return;
        style ??= new GUIStyle { fontSize = STYLE_FONT_SIZE, normal = { textColor = Palette.Yellow } };
        _debugButtons ??= CreateDebugButtons();
        GUILayout.BeginVertical();
        foreach (var (title, action) in _debugButtons) ShowButton(title, style, action);
        GUILayout.EndVertical();
    }

    public void ShowButton(string title, GUIStyle style, Action? action)
    {
        if (GUILayout.Button(title, style))
        {
            Log.Info("日志:" + title);
            action?.Invoke();
        }
        GUILayout.Space(BUTTON_SPACING);
    }

    /// <summary>Built once, so drawing the panel allocates nothing per frame.</summary>
    private (string, Action)[] CreateDebugButtons() =>
    [
        ("微软音色测试-Nancy", () => TestVoice("en-US-NancyNeural")),
        ("微软音色测试-Sara", () => TestVoice("en-US-SaraNeural")),
        ("动作-打招呼", () => Bridge.SetSpecialAnimation("EventHello")),
        ("动作-打哈欠", () => Bridge.SetSpecialAnimation("EventTired")),
        ("动作-敲屏幕", () => Bridge.SetSpecialAnimation("EventClickScreen")),
        ("动作-点赞", () => Bridge.SetSpecialAnimation("EventGood")),
        ("衣服切换 <-", () => ChangeCoat(false)),
        ("衣服切换 ->", () => ChangeCoat(true)),
        ("切换-sara", () => Bridge.SetHumanID("sara")),
        ("切换-2", () => Bridge.SetHumanID("AI06")),
        ("切换-EnglishTeacher", () => Bridge.SetHumanID("EnglishTeacher")),
        ("切换-4", () => Bridge.SetHumanID("AI06-2")),
        ("显示-日志", () => LogViewerVisible = !LogViewerVisible),
        ("关闭GM", () => showGM = false),
    ];

    private static NativeSDKManager Bridge => NativeSDKManager.Instance;

    private void TestVoice(string voice)
    {
        // A "_" would split the key itself and log its tail in the clear as the region.
        if (debugSpeechKey.Contains('_'))
        {
            Log.Warning(DEBUG_SPEECH_KEY_VARIABLE + " holds a \"_\", which separates the speech settings; the voice test is not run");
            return;
        }
        if (debugSpeechKey.Length == 0) Log.Warning(DEBUG_SPEECH_KEY_VARIABLE + " is not set; the voice test sends an empty key");
        Bridge.SetAzureInfo(debugSpeechKey + "_eastasia_" + voice);
        Bridge.HumanSpeakTalk(DEBUG_SAMPLE_SENTENCE);
    }

    private void ChangeCoat(bool next)
    {
        if (_humanController) _humanController!.ChangeCoatTest(next);
        else Log.Warning("No avatar loaded to change coats on");
    }

    private void OpenLogViewer() => _logViewer = new LogViewer(World.Log);

    private void CloseLogViewer() => _logViewer?.Close();

    /// <summary>The in-app log viewer; while open it is drawn in place of the panel.</summary>
    public bool LogViewerVisible
    {
        get => _logViewer?.Visible ?? false;
        set { if (_logViewer != null) _logViewer.Visible = value; }
    }
}
