using Engine;
using Engine.Audio;
using Engine.Tests;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests;

/// <summary>
/// A headless world with the module's main scene built in code: the app manager with its knock source, the main
/// camera, the background image "BG", the talk panel, the loading screen, the role selection and the mini view, all
/// wired the way the scene wires them.
/// </summary>
public sealed class ModuleWorld : HostedWorld
{
    public AppManager Manager { get; }
    public AudioSource KnockSource { get; }
    public Camera MainCamera { get; }
    public Image Background { get; }
    public UITalk Talk { get; }
    public UILoading Loading { get; }
    public UISelect Select { get; }
    public UIShowMini Mini { get; }
    public Camera MiniCamera { get; }
    public GuiSystem Gui { get; }
    public Canvas Canvas { get; }

    /// <param name="useTestRoles">The development role list (five roles) instead of the device's three.</param>
    /// <param name="savedRoleIndex">"RoleIndex" already in the settings store, as after an earlier run.</param>
    /// <param name="assetRoots">Folders searched for assets; none keeps the world to what tests register.</param>
    /// <param name="beforeAwake">Runs once the scene exists and before the app manager wakes (register roles here).</param>
    public ModuleWorld(bool useTestRoles = false, int? savedRoleIndex = null, string[]? assetRoots = null,
        Action<ModuleWorld>? beforeAwake = null)
        : base(useTestRoles, assetRoots ?? [])
    {
        if (savedRoleIndex is { } saved) World.Settings.SetInt(AppManager.ROLE_INDEX_KEY, saved);
        Gui = World.AddSystem(new GuiSystem());

        var camera = Create("Main Camera");
        camera.tag = "MainCamera";
        MainCamera = camera.AddComponent<Camera>();

        var miniCamera = Create("Mini Camera");
        MiniCamera = miniCamera.AddComponent<Camera>();
        miniCamera.SetActive(false);

        var canvas = Create("Canvas");
        Canvas = canvas.AddComponent<Canvas>();
        Background = UiChild<Image>("BG", canvas.transform);
        Talk = BuildTalkPanel(canvas.transform);
        Loading = BuildLoadingScreen(canvas.transform);
        Select = BuildRoleSelection(canvas.transform);
        Mini = BuildMiniView(canvas.transform);

        var gm = Create("GM");
        gm.SetActive(false);
        Manager = gm.AddComponent<AppManager>();
        KnockSource = gm.AddComponent<AudioSource>();
        Manager.uiTalk = Talk;
        Manager.uiShowMini = Mini;
        Manager.uiLoading = Loading;
        Manager.uiSelect = Select;

        beforeAwake?.Invoke(this);
        gm.SetActive(true);
    }

    /// <summary>A world with a template registered for every role of the list in force.</summary>
    public static ModuleWorld WithRoles(bool useTestRoles = false) =>
        new(useTestRoles, beforeAwake: m => RoleTemplates.Register(m, AppManager.SupportHumanArray));

    /// <summary>Role 0 loaded and the big mode on: the talk panel is active and bound.</summary>
    public static ModuleWorld InBigMode()
    {
        var w = WithRoles();
        w.StepUntilLoaded();
        w.Call("SetShowType", "0");
        w.Step();
        return w;
    }

    /// <summary>Resource roots of the repository: the committed assets and the generated avatars.</summary>
    public static string[] RepositoryAssets =>
        [Path.Combine(RepoRoot, "assets"), Path.Combine(RepoRoot, "assets", "generated")];

    /// <summary>Answers the start-up handshake as a host does: display mode and speech settings.</summary>
    public void AnswerHandshake(string showType = "0", string azureInfo = TestKeys.AzureInfo)
    {
        Call("SetShowType", showType);
        Call("SetAzureInfo", azureInfo);
    }

    /// <summary>Presses the debug panel's button with that title in the next GUI pass.</summary>
    public void PressGuiButton(string title)
    {
        Step();
        var text = Gui.Commands.LastOrDefault(c => c.kind == GuiCommandKind.Text && c.text == title);
        var box = Gui.Commands.LastOrDefault(c => c.kind == GuiCommandKind.Box && c.rect.Contains(text.rect.center));
        if (text.text != title) throw new InvalidOperationException("No GUI button " + title);
        var at = new System.Numerics.Vector2(box.rect.center.X, World.Display.Height - box.rect.center.Y);
        World.Input.SetPointer(at, true);
        Step();
        World.Input.SetPointer(at, false);
        Step();
    }

    private GameObject UiObject(string name, Transform parent)
    {
        var go = Create(name, parent);
        RectTransform.Of(go);
        return go;
    }

    private T UiChild<T>(string name, Transform parent) where T : Component, new() => UiObject(name, parent).AddComponent<T>();

    private Button ButtonChild(string name, Transform parent)
    {
        var go = UiObject(name, parent);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>A container whose first child is the cell template: a button with a text below it.</summary>
    private Transform CellContainer(string name, Transform parent)
    {
        var container = UiObject(name, parent);
        var cell = ButtonChild("Cell", container.transform).gameObject;
        UiChild<Text>("Text", cell.transform);
        return container.transform;
    }

    private UITalk BuildTalkPanel(Transform canvas)
    {
        var panel = UiObject("UITalk", canvas);
        var talk = panel.AddComponent<UITalk>();
        var bubble = UiObject("Bubble", panel.transform);
        talk.talkText = UiChild<Text>("TalkText", bubble.transform);
        talk.tipBtn = ButtonChild("TipBtn", panel.transform);
        talk.talkTypeBtn = ButtonChild("TalkTypeBtn", panel.transform);
        var hold = UiObject("TalkBtn", panel.transform);
        hold.AddComponent<Image>();
        talk.talkBtnEvent = hold.AddComponent<EventTrigger>();
        talk.talkVolumBtn = ButtonChild("TalkVolumBtn", panel.transform);
        talk.quitBtn = ButtonChild("QuitBtn", panel.transform);
        talk.recordStartBtn = ButtonChild("RecordStartBtn", panel.transform);
        talk.recordEndBtn = ButtonChild("RecordEndBtn", panel.transform);
        talk.recordText = UiChild<Text>("RecordText", panel.transform).gameObject;
        var share = UiObject("ShareGroup", panel.transform);
        talk.shareGroup = share;
        talk.shareBtn = ButtonChild("ShareBtn", share.transform);
        talk.recordQuitBtn = ButtonChild("RecordQuitBtn", share.transform);
        var tips = UiObject("TipsGroup", panel.transform);
        talk.tipsGroup = tips;
        talk.tipsQuitButton = ButtonChild("TipsQuitButton", tips.transform);
        talk.tipsTypeGroup = CellContainer("TipsTypeGroup", tips.transform);
        talk.tipsDataGroup = CellContainer("TipsDataGroup", tips.transform);
        return talk;
    }

    private UILoading BuildLoadingScreen(Transform canvas)
    {
        var screen = UiObject("UILoading", canvas);
        var loading = screen.AddComponent<UILoading>();
        loading.frostedGlassImage = UiChild<FrostedGlassImage>("FrostedGlass", screen.transform);
        var progress = UiChild<Image>("Progress", screen.transform);
        progress.type = Image.Type.Filled;
        progress.fillAmount = 0;
        loading.pregressGo = progress;
        return loading;
    }

    private UISelect BuildRoleSelection(Transform canvas)
    {
        var overlay = UiObject("UISelect", canvas);
        var select = overlay.AddComponent<UISelect>();
        select.select = ButtonChild("SelectBtn", overlay.transform);
        return select;
    }

    private UIShowMini BuildMiniView(Transform canvas)
    {
        var holder = UiObject("UIShowMini", canvas);
        var mini = holder.AddComponent<UIShowMini>();
        mini.rawImg = UiChild<RawImage>("MiniImage", holder.transform);
        mini.camera = MiniCamera;
        return mini;
    }
}

/// <summary>Speech-service settings for tests: a made-up key in the host's format.</summary>
public static class TestKeys
{
    public const string Key = "0123456789abcdef0123456789abcdef";
    public const string AzureInfo = Key + "_eastasia_en-US-NancyNeural";
}
