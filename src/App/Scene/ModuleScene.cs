/*
 * Turns the bare objects of a built main scene into the working module. Wire adds a behaviour to
 * each object it gets in MainScene.Parts and fills that behaviour's fields by direct assignment.
 * Each component is made before whatever refers to it, so the talk panel precedes the mute
 * indicator and the GM object, which holds the four panels, comes last. The returned GM is the
 * caller's handle to the result.
 */
using Engine;
using Engine.Audio;
using GM;

namespace App.Scene;

/// <summary>Puts the module's components on the main scene's objects and sets their scene-set fields.</summary>
public static class ModuleScene
{
    public static global::GM.GM Wire(World world, MainScene.Parts p)
    {
        var talk = p.Talk.AddComponent<UITalk>();
        talk.talkText = p.TalkText;
        talk.tipBtn = p.TipBtn;
        talk.talkTypeBtn = p.TalkTypeBtn;
        talk.talkBtnEvent = p.TalkBtnEvent;
        talk.talkVolumBtn = p.TalkVolumBtn;
        talk.quitBtn = p.QuitBtn;
        talk.recordStartBtn = p.RecordStartBtn;
        talk.recordEndBtn = p.RecordEndBtn;
        talk.recordText = p.RecordText;
        talk.shareGroup = p.ShareGroup;
        talk.shareBtn = p.ShareBtn;
        talk.recordQuitBtn = p.RecordQuitBtn;
        talk.tipsGroup = p.TipsGroup;
        talk.tipsQuitButton = p.TipsQuitButton;
        talk.tipsTypeGroup = p.TipsTypeGroup;
        talk.tipsDataGroup = p.TipsDataGroup;
        // The panel binds these itself; recording is the scene's to wire.
        p.RecordStartBtn.onClick.AddListener(talk.OnButtonScreenRecord);

        var mute = p.TalkVolumBtn.gameObject.AddComponent<MuteIndicator>();
        mute.talk = talk;
        mute.face = p.TalkVolumBtn.GetComponent<Image>();
        // The inactive flag lets the label be found even while its object is switched off.
        mute.label = p.TalkVolumBtn.GetComponentInChildren<Text>(includeInactive: true);
        mute.normalFace = UiBuilder.Glass;
        mute.normalInk = UiBuilder.Ink;
        mute.mutedFace = UiBuilder.Coral;
        mute.mutedInk = Color.white;

        var glass = p.Glass.AddComponent<FrostedGlassImage>();
        glass.BlurSize = 0;
        var loading = p.Loading.AddComponent<UILoading>();
        loading.pregressGo = p.Progress;
        loading.frostedGlassImage = glass;

        var select = p.Select.AddComponent<UISelect>();
        select.select = p.SelectBtn;

        var mini = p.Mini.AddComponent<UIShowMini>();
        mini.camera = p.MiniCamera;
        mini.rawImg = p.MiniImage;

        foreach (var control in p.PressableControls) control.AddComponent<UIEffect_ButtonScale>();

        var manager = world.CreateObject("GM");
        var knock = manager.AddComponent<AudioSource>();
        // Cleared before the object is switched back on below, so that activation does not sound
        // the knock.
        knock.playOnAwake = false;
        knock.clip = world.Resources.Load<AudioClip>("Audio/knock");
        // The object stays inactive while GM is added and its panel fields are filled, so GM does
        // not become active with references missing.
        manager.SetActive(false);
        var gm = manager.AddComponent<global::GM.GM>();
        gm.uiTalk = talk;
        gm.uiShowMini = mini;
        gm.uiLoading = loading;
        gm.uiSelect = select;
        manager.SetActive(true);
        p.DebugOpener.onClick.AddListener(gm.ShowGM);
        return gm;
    }
}
