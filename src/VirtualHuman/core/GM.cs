using System.Collections;
using System.Globalization;
using Engine;
using Engine.Audio;

namespace GM;

/// <summary>The app manager: start-up, dispatch of host messages, role switching and the role-load routine.</summary>
public partial class GM : Component
{
    public const int THEME_CHECK_INTERVAL = 30;
    public const string ROLE_INDEX_KEY = "RoleIndex";
    public const string ROLE_LOAD_ROUTINE = "RoleLoadTestC";
    private const string TEMPLATE_ROUTINE = "RoleTemplateAhead";
    public const string ROLE_PATH_PREFIX = "Role/";
    /// <summary>
    /// Lies beyond the end of either role list, so HasRole is false at start-up and the first valid
    /// index given to ChangeRole counts as a change.
    /// </summary>
    private const int NO_ROLE = int.MaxValue;

    private static readonly string[] _officialHumanArray = ["sara", "EnglishTeacher", "Lily"];
    private static readonly string[] _testHumanArray = ["sara", "AI06", "EnglishTeacher", "AI06-2", "Lily", "sara-vrm"];
    /// <summary>
    /// UTC ticks written by ChangeRole and read by InitData to log how long the switch took.
    /// </summary>
    private static long _loadBeginTime;
    private static GM? _instance;

    /// <summary>True where the development role list is in force (the program's --dev option).</summary>
    public static bool UseTestHumanArray { get; set; }

    /// <summary>The app manager of the current world; null while there is none (or it was destroyed).</summary>
    public static GM Instance => Current!;

    /// <summary>Like <see cref="Instance"/>, typed for callers that must check.</summary>
    public static GM? Current =>
        _instance is { } gm && gm && World.HasCurrent && gm.World == World.Current ? gm : null;

    public static string[] SupportHumanArray => UseTestHumanArray ? _testHumanArray : _officialHumanArray;

    /// <summary>The role list as the host reads it: ["sara","EnglishTeacher","Lily"].</summary>
    public static string SupportedHumanIDArray
    {
        get
        {
            var text = new System.Text.StringBuilder("[");
            foreach (var id in SupportHumanArray) text.Append('"').Append(id).Append("\",");
            // Drops the comma left after the last id. This relies on a list with at least one
            // entry; with none it would remove the opening bracket.
            text.Length--;
            return text.Append(']').ToString();
        }
    }

    private int _currentRoleIndex = NO_ROLE;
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
    /// <summary>The role whose avatar was instantiated last; a newer request may already have moved the current index.</summary>
    private string? _loadedHuman;
    /// <summary>The template of the role being switched to, loaded during the blur-in (null: it failed to load).</summary>
    private (string path, GameObject? template)? _templateAhead;
    private bool _gmModePermit;
    private ThemeData? _themeData;
    private string? _speakText;
    public bool showGM;
    public GUIStyle? style;

    private bool HasRole => IsRoleIndex(_currentRoleIndex);

    private static bool IsRoleIndex(int index) => index >= 0 && index < SupportHumanArray.Length;

    /// <summary>
    /// Throws while no role is chosen, because NO_ROLE is outside the array; check HasRole first or
    /// call it only after ChangeRole has accepted an index.
    /// </summary>
    public string CurrentHuman => SupportHumanArray[_currentRoleIndex];
    public string? LoalFilePath => _themeData?.directory;

    protected override void Awake()
    {
        OpenLogViewer();
        var now = Time.LocalNow;
        // Whole ticks divided down: a double of today's ticks is too coarse to truncate to the millisecond.
        long sinceEpoch = (now - new DateTime(1970, 1, 1, 0, 0, 0, now.Kind)).Ticks / TimeSpan.TicksPerMillisecond;
        Log.Warning("Game awake : " + sinceEpoch.ToString(CultureInfo.InvariantCulture));
        // Set before the host is contacted, so code reached from that call can already find this
        // manager through Current.
        _instance = this;
        CallMessage("SupportedHumanIDs", SupportedHumanIDArray);
        // The first argument delays the first run by a full interval; a newly loaded role does not
        // wait for it, since RoleLoadTestC runs ThemeCheck itself.
        InvokeRepeating(ThemeCheck, THEME_CHECK_INTERVAL, THEME_CHECK_INTERVAL);
    }

    protected override void Start()
    {
        int index = World.Settings.GetInt(ROLE_INDEX_KEY, 0);
        if (IsRoleIndex(index))
        {
            Log.Info("读取本地数据 saveRoleIndex -->" + index.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Log.Warning("Ineffective save value : " + index.ToString(CultureInfo.InvariantCulture));
            index = 0;
        }
        PrefetchRoles(World);
        ChangeRole(ref index);
    }

    /// <summary>
    /// Starts reading the roles' models and first coats on worker threads, the saved role's first, so that a load only
    /// builds objects. The program calls it as soon as its world exists, ahead of building the scene; asking again
    /// reads nothing twice. The other roles' baked models wait until a role has loaded (<see cref="InitData"/>): read
    /// beside the first load, they slowed it with their collections.
    /// </summary>
    public static void PrefetchRoles(World world)
    {
        int index = world.Settings.GetInt(ROLE_INDEX_KEY, 0);
        if (!IsRoleIndex(index)) index = 0;
        static IEnumerable<string> Paths(IEnumerable<string> roles) => roles.SelectMany(h => new[] { ROLE_PATH_PREFIX + h, DefaultCoatPath(h) });
        AvatarAssets.Prefetch(world, Paths([SupportHumanArray[index]]),
            Paths(SupportHumanArray.Skip(index + 1).Concat(SupportHumanArray.Take(index))));
    }

    /// <summary>The coat a role wears until a theme names another (<see cref="VirtualHumanController.DefaultCoatLoad"/>).</summary>
    private static string DefaultCoatPath(string human) => VirtualHumanController.CoatPathOf(human) + "0";

    protected override void OnDestroy()
    {
        CloseLogViewer();
        // Cleared only when it still points here, so destroying an older manager late does not
        // unregister its successor.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void ChangeRole(ref int roleIndex)
    {
        if (roleIndex == _currentRoleIndex) return;
        if (!IsRoleIndex(roleIndex))
        {
            Log.Warning("Ineffective role index : " + roleIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }
        EndSpeechOfOldRole();
        _currentRoleIndex = roleIndex;
        _loadBeginTime = Time.UtcNow.Ticks;
        IsLoading = true;
        uiLoading?.ChangeRoleByName(CurrentHuman);
        StopRoutine(TEMPLATE_ROUTINE);
        _templateAhead = null;
        StartRoutine(LoadTemplateAhead(ROLE_PATH_PREFIX + CurrentHuman), TEMPLATE_ROUTINE);
        CallMessage("StartChangingHuman", "0");
        World.Settings.SetInt(ROLE_INDEX_KEY, _currentRoleIndex);
    }

    public void ChangeRoleByName(ref string roleName)
    {
        // The match is exact and case-sensitive; an unknown name gives -1 and leaves the role
        // unchanged without a log line.
        int index = Array.IndexOf(SupportHumanArray, roleName);
        if (index >= 0) ChangeRole(ref index);
    }

    public void ChangeAppendRole(bool turnRight)
    {
        if (!HasRole) return;
        int index = _currentRoleIndex + (turnRight ? 1 : -1);
        if (!IsRoleIndex(index)) return;
        ChangeRole(ref index);
    }

    public void RoleLoad()
    {
        if (_humanController) _humanController!.Unload();
        // Stopped by name before the new start, so a load still in progress cannot go on to add
        // its avatar beside the new one.
        StopRoutine(ROLE_LOAD_ROUTINE);
        StartRoutine(RoleLoadTestC(), ROLE_LOAD_ROUTINE);
    }

    /// <summary>
    /// Builds the template on a frame of the blur-in, while the old avatar is still shown: the role load's frame then
    /// only instantiates it, and stays within the frame budget.
    /// </summary>
    private IEnumerator LoadTemplateAhead(string path)
    {
        yield return null;
        while (!AvatarAssets.IsReady(World, path)) yield return null;
        _templateAhead = (path, World.Resources.Load<GameObject>(path));
    }

    private IEnumerator RoleLoadTestC()
    {
        string path = ROLE_PATH_PREFIX + CurrentHuman;
        while (!AvatarAssets.IsReady(World, path)) yield return null;
        StopRoutine(TEMPLATE_ROUTINE);
        // Loaded once per switch: a template that failed gives one error line, not two.
        var template = _templateAhead is { } ahead && ahead.path == path && (ahead.template is null || ahead.template)
            ? ahead.template
            : World.Resources.Load<GameObject>(path);
        _templateAhead = null;
        if (template is null)
        {
            Log.Warning("Role template missing : " + path);
            FallBackToFirstRole();
            yield break;
        }
        var avatar = World.Instantiate(template);
        _loadedHuman = CurrentHuman;
        _humanController = avatar.GetComponent<VirtualHumanController>();
        if (!_humanController)
        {
            Log.Warning("Role template without VirtualHumanController : " + path);
            World.Destroy(avatar);
            FallBackToFirstRole();
            yield break;
        }
        ThemeCheck();
        _humanController!.DefaultCoatLoad();
        uiLoading?.LoadComplete();
        IsLoading = false;
        yield return null;
    }

    /// <summary>A role that cannot be loaded gives way to role 0; when role 0 itself fails the loading screen stays.</summary>
    private void FallBackToFirstRole()
    {
        int first = 0;
        // If role 0 is the one that failed, the index already matches and ChangeRole returns, so a
        // broken first role causes no endless reloading.
        ChangeRole(ref first);
    }

    public void InitData()
    {
        double elapsedMs = (Time.UtcNow.Ticks - _loadBeginTime) * 0.0001;
        Log.Warning("Load time : " + elapsedMs.ToString(CultureInfo.InvariantCulture));
        AvatarAssets.ReleasePrefetch(World);
        _audio = _humanController?.GetComponent<AudioSource>();
        _animator = _humanController?.GetComponent<Animator>();
        aiSpeaking = false;
        uiTalk?.gameObject.SetActive(false);
        uiShowMini?.gameObject.SetActive(false);
        CallMessage("GetShowType", "0");
        CallMessage("GetAzureInfo", "0");
        // The host is told which avatar is on screen, even when a newer request is already under way.
        string shown = _loadedHuman ?? CurrentHuman;
        Log.Info("ChangeHumanID " + shown);
        CallMessage("ChangeHumanID", shown);
        PlayWaitingSpeech();
    }

    public void ShowSelectUI() => uiSelect?.Show();

    public void ReceiveMessage(MessageType messageType, string message, AudioClip? audioClip = null)
    {
        if (!uiTalk)
        {
            Log.Warning("No talk panel, host message ignored: " + messageType);
            return;
        }
        var talk = uiTalk!;
        switch (messageType)
        {
            case MessageType.SetRecordingSuccess:
            case MessageType.HumanSpeakTalkDone:
                break;
            case MessageType.SetRecordingFail:
                Log.Error("回调: 录音发起失败");
                talk.SetSpeedTalk("Error:" + message);
                break;
            case MessageType.UserRecording:
                talk.SetSpeedTalk(message);
                break;
            case MessageType.HumanSpeakTalk:
                QueueText(message);
                break;
            case MessageType.HumanSpeakAudio:
                QueueAudio(message, audioClip);
                break;
            case MessageType.ScreenRecordSuccess:
                talk.ShowRecordGroup();
                break;
            case MessageType.ScreenRecordFail:
                Log.Error("回调: 录屏发起失败 error:" + message);
                break;
            case MessageType.ShareSuccess:
                Log.Error("回调: 分享发起成功 ");
                talk.OnButtonHideRecordGroup();
                break;
            case MessageType.ShareFail:
                Log.Error("回调: 分享发起失败 error:" + message);
                talk.SetSpeedTalk("Error:" + message);
                break;
            case MessageType.UpdateTitleDatas:
                Log.Error("回调: 更新话题列表数据 data:" + message);
                talk.UpdateTitleDatas(message);
                break;
            case MessageType.SetShowType:
                Log.Info("回调: 组件模式 data:" + message);
                RefreshModeType(message);
                break;
            case MessageType.SetAzureInfo:
                Log.Info("回调: 通知TTS账号信息 data:" + SpeechKeyMask.MaskSettings(message));
                InitTTS(message);
                break;
            case MessageType.SetSpecialAnimation:
                Log.Info("回调: 触发特殊动作 data:" + message);
                SetSpecialAnimation(message);
                break;
            case MessageType.SetHumanlD:
                Log.Info("回调: 切换角色 data:" + message);
                ChangeRoleByName(ref message);
                break;
            case MessageType.SetHumanThemeData:
                Log.Info("回调: 角色主题 data:" + message);
                SetHumanThemeData(message);
                break;
            case MessageType.SetGMModePermit:
                Log.Info("回调: GM模式许可 data:" + message);
                _gmModePermit = true;
                break;
        }
    }

    public void CallMessage(string key, string message) => NativeSDKManager.Instance.SendMessage(key, message);

    /// <summary>
    /// Stores the enum member's name as text, so renaming a CultureType member changes the value
    /// that readers of Culture see.
    /// </summary>
    public void SetCultureType(CultureType culture) => Culture = culture.ToString();

    public void GameQuit() => CallMessage("BackToShelf", "0");
}
