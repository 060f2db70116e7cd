using Engine;

namespace GM;

/// <summary>The app manager: start-up, dispatch of host messages, role switching and the role-load routine.</summary>
public partial class GM : Component
{
    public const float THEME_CHECK_INTERVAL = 30f;

    private static readonly string[] _officialHumanArray = ["sara", "EnglishTeacher", "Lily"];
    private static readonly string[] _testHumanArray = ["sara", "AI06", "EnglishTeacher", "AI06-2", "Lily"];
    private static long _loadBeginTime;

    /// <summary>True where the development role list is in force (the program's --dev option).</summary>
    public static bool UseTestHumanArray { get; set; }

    public static GM Instance { get; private set; } = null!;
    public static string[] SupportHumanArray => UseTestHumanArray ? _testHumanArray : _officialHumanArray;
    public static string SupportedHumanIDArray => throw new NotImplementedException();

    private int _currentRoleIndex = int.MaxValue;
    private AudioSource? _audio;
    private Animator? _animator;
    public string Culture = "zh";
    public List<string> aiSpeakTextList = new();
    public List<SpeakMessage> aiSpeekAudioList = new();
    public bool aiSpeaking;
    public UITalk? uiTalk;
    public UIShowMini? uiShowMini;
    public UILoading? uiLoading;
    public UISelect? uiSelect;
    public Camera? mainCam;
    public TTSType ttsType = TTSType.Normal;
    public ShowType showType = ShowType.Null;
    public bool IsLoading { get; set; }
    private VirtualHumanController? _humanController;
    private bool _gmModePermit;
    private ThemeData? _themeData;
    private string? _speakText;
    public bool showGM;
    public GUIStyle? style;

    public string CurrentHuman => SupportHumanArray[_currentRoleIndex];
    public string? LoalFilePath => _themeData?.directory;

    public void ChangeRole(ref int roleIndex) => throw new NotImplementedException();
    public void ChangeRoleByName(ref string roleName) => throw new NotImplementedException();
    public void ChangeAppendRole(bool turnRight) => throw new NotImplementedException();
    public void RoleLoad() => throw new NotImplementedException();
    public void InitData() => throw new NotImplementedException();
    public void ShowSelectUI() => throw new NotImplementedException();
    public void ReceiveMessage(MessageType messageType, string message, AudioClip? audioClip = null) => throw new NotImplementedException();
    public void CallMessage(string key, string message) => throw new NotImplementedException();
    public void SetCultureType(CultureType culture) => throw new NotImplementedException();
    public void GameQuit() => throw new NotImplementedException();
}
