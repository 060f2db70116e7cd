/*
 * Builds the object tree of the app's screen in one pass and hands back references to the pieces
 * that other code drives. Build makes the cameras and light, then one canvas per layer, and leaves
 * the talk panel to BuildTalk, which in turn uses BuildBubble for the speech text and
 * ScrollingList with Cell for the topic lists. Objects are created active and the ones to be
 * hidden are switched off once their children and components are in place. The class keeps no
 * state of its own: what a caller needs later has to travel through Parts, and no click handlers
 * are attached here.
 */
using System.Numerics;
using Engine;
using static App.Scene.UiBuilder;

namespace App.Scene;

/// <summary>
/// The module's main scene, built in code: the app manager object, the cameras and the light, the background "BG",
/// the talk panel, the loading screen, the role selection and the mini view. Laid out as a phone app at 1080 × 2340
/// reference pixels: the bubble above the teacher's head, hold-to-talk at the bottom, toggles and quit at the edges.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// References into the built scene. Its members are required, so a control added here does not
    /// compile until Build fills it in. The ones declared as plain fields can still be reassigned
    /// after construction, while the init properties cannot.
    /// </summary>
    public sealed class Parts
    {
        public required Camera MainCamera { get; init; }
        public required Camera MiniCamera { get; init; }
        public required GameObject Talk { get; init; }
        public required Text TalkText { get; init; }
        public required Button TipBtn, TalkTypeBtn, TalkVolumBtn, QuitBtn, RecordStartBtn, RecordEndBtn, ShareBtn, RecordQuitBtn, TipsQuitButton;
        public required EventTrigger TalkBtnEvent { get; init; }
        public required GameObject RecordText, ShareGroup, TipsGroup;
        public required Transform TipsTypeGroup, TipsDataGroup;
        public required GameObject Loading, Glass;
        public required Image Progress { get; init; }
        public required GameObject Select { get; init; }
        public required Button SelectBtn { get; init; }
        public required GameObject Mini { get; init; }
        public required RawImage MiniImage { get; init; }
        public required Image Background { get; init; }
        /// <summary>Controls that shrink while pressed.</summary>
        public required GameObject[] PressableControls { get; init; }
        /// <summary>The testers' opener of the debug panel; it does something only once the host permits it.</summary>
        public required Button DebugOpener { get; init; }
    }

    public static Parts Build(World world)
    {
        var cameras = BuildCameras(world);
        // The number ranks the canvas among the layers: -10 backdrop, 0 talk panel and mini view,
        // 10 role selection, 20 loading screen, 30 debug opener. A new layer is placed by its
        // number, not by where it is created in this method.
        var backdrop = Canvas(world, "Backdrop", -10);
        var bg = Stretched(backdrop, "BG");
        var background = Paint(bg, Color.white);
        background.sprite = Gradient(new Color(0.78f, 0.87f, 1f), new Color(1f, 0.95f, 0.9f));
        // The picture covers the whole screen, so it must not count as a pointer target, or it
        // would take touches meant for nothing in particular.
        background.raycastTarget = false;

        var canvas = Canvas(world, "Canvas", 0);
        var talk = Stretched(canvas, "UITalk");
        var (bubbleText, talkParts) = BuildTalk(talk);
        var loading = Stretched(Canvas(world, "LoadingCanvas", 20), "UILoading");
        var glass = Stretched(loading, "FrostedGlass");
        var bar = Rect(loading, "Progress", 0.5f, 0, 0, 120, 600, 16);
        var progress = Paint(bar, Accent, 8);
        // With a horizontal fill at 0 the bar starts empty; it grows only as the holder of
        // Parts.Progress raises fillAmount.
        progress.type = Image.Type.Filled;
        progress.fillMethod = Image.FillMethod.Horizontal;
        progress.fillAmount = 0;

        var select = Stretched(Canvas(world, "SelectCanvas", 10), "UISelect");
        var hint = Rect(select, "SwipeHint", 0.5f, 0, 0, 420, 900, 110);
        // The strip ignores the pointer so that a swipe starting on the hint is not caught by it.
        Paint(hint, new Color(0.1f, 0.12f, 0.2f, 0.35f), 55).raycastTarget = false;
        Label(hint, "‹  左右滑动 选择老师  ›", 44, Color.white);
        var selectBtn = Button(select, "Select", 0.5f, 0, 0, 190, 640, 160, "就选她  Let's start", Accent, Color.white, 50);

        // Nearly invisible on purpose of its colours: a face alpha of 0.01 becomes 3 of 255 after
        // Convert.ToRaylib rounds 2.55, and the dots' 0.25 becomes 64. It is left active and has
        // the highest canvas number, above the loading screen.
        var debugOpener = Button(Canvas(world, "DebugCanvas", 30), "GMBtn", 0.5f, 1, 0, -20, 160, 70, "···",
            new Color(1, 1, 1, 0.01f), new Color(0.2f, 0.2f, 0.25f, 0.25f), 40);

        // A sibling of UITalk rather than its child, so hiding the talk panel does not hide the
        // mini view. The image has no texture yet and a clear colour, so activating the object
        // alone shows nothing.
        var mini = Rect(canvas, "UIShowMini", 1, 0, -40, 420, 640, 360);
        var miniImage = mini.AddComponent<RawImage>();
        miniImage.color = Color.clear;

        // As the module expects to find them: panels appear with the display mode, the selection after a load.
        talk.SetActive(false);
        select.SetActive(false);
        mini.SetActive(false);
        // These sit inside the talk panel and need switching off one by one; otherwise activating
        // the panel would bring them all up together.
        foreach (var hidden in new[] { talkParts.recordEnd.gameObject, talkParts.recording, talkParts.shareGroup, talkParts.tipsGroup })
            hidden.SetActive(false);

        // Some names differ from the tuple's: RecordQuitBtn is the × inside ShareGroup, and
        // TipsQuitButton the × inside TipsGroup. PressableControls leaves out both of these and
        // the debug opener, but includes the hold-to-talk object, which carries an EventTrigger
        // instead of a Button.
        return new Parts
        {
            MainCamera = cameras.main, MiniCamera = cameras.mini, Talk = talk, TalkText = bubbleText,
            TipBtn = talkParts.tip, TalkTypeBtn = talkParts.type, TalkVolumBtn = talkParts.volume, QuitBtn = talkParts.quit,
            RecordStartBtn = talkParts.recordStart, RecordEndBtn = talkParts.recordEnd, ShareBtn = talkParts.share,
            RecordQuitBtn = talkParts.shareClose, TipsQuitButton = talkParts.tipsClose, TalkBtnEvent = talkParts.hold,
            RecordText = talkParts.recording, ShareGroup = talkParts.shareGroup, TipsGroup = talkParts.tipsGroup,
            TipsTypeGroup = talkParts.titles, TipsDataGroup = talkParts.entries,
            Loading = loading, Glass = glass, Progress = progress, Select = select, SelectBtn = selectBtn, Mini = mini,
            MiniImage = miniImage, Background = background, DebugOpener = debugOpener,
            PressableControls =
            [
                talkParts.tip.gameObject, talkParts.type.gameObject, talkParts.volume.gameObject, talkParts.quit.gameObject,
                talkParts.recordStart.gameObject, talkParts.recordEnd.gameObject, talkParts.share.gameObject,
                talkParts.hold.gameObject, selectBtn.gameObject,
            ],
        };
    }

    private static (Camera main, Camera mini) BuildCameras(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        // The teachers face +z; the head sits just below the bubble, gestures stay inside the portrait width and the
        // figure runs out at the bottom edge.
        camera.transform.position = new Vector3(0, 1.385f, 2.95f);
        // The camera stands on the +z side and looks back, dropping 0.09 over 2.95 units, a tilt
        // of under 2 degrees. Taken as a vertical angle, 30 degrees spans about 1.58 units at that
        // distance, roughly 0.5 to 2.1 in height, so moving the camera or changing the angle
        // shifts where the figure is cut off.
        camera.transform.LookAt(new Vector3(0, 1.295f, 0));
        var main = camera.AddComponent<Camera>();
        main.fieldOfView = 30f;
        main.backgroundColor = new Color(0.86f, 0.9f, 0.96f);

        var miniObject = world.CreateObject("Mini Camera");
        miniObject.transform.position = new Vector3(0, 1.52f, 1.3f);
        miniObject.transform.LookAt(new Vector3(0, 1.5f, 0));
        var mini = miniObject.AddComponent<Camera>();
        mini.fieldOfView = 30f;
        mini.depth = 1;
        mini.backgroundColor = new Color(0.78f, 0.87f, 1f);
        // The mini camera starts inactive, so whoever shows the mini view has to activate this
        // object as well as the UI panel.
        miniObject.SetActive(false);

        var light = world.CreateObject("Directional Light");
        // The light is not positioned first, so with the object at the origin the target point
        // doubles as the direction: downwards and towards -z, onto faces that look along +z.
        light.transform.LookAt(new Vector3(-0.4f, -0.6f, -1f));
        var l = light.AddComponent<Light>();
        l.color = new Color(1f, 0.97f, 0.92f);
        l.intensity = 0.8f;
        l.ambient = new Color(0.4f, 0.4f, 0.45f);
        return (main, mini);
    }

    private static (Text text, (Button tip, Button type, Button volume, Button quit, Button recordStart, Button recordEnd,
        Button share, Button shareClose, Button tipsClose, EventTrigger hold, GameObject recording, GameObject shareGroup,
        GameObject tipsGroup, Transform titles, Transform entries) parts) BuildTalk(GameObject talk)
    {
        var text = BuildBubble(talk);

        // Placement reads as anchor x and y (0 to 1 from the bottom left), offset, then size: 0,
        // 1, 40, -60 is the top left corner, 40 in and 60 down. Glass here is a colour from
        // UiBuilder, unrelated to the Glass object in Parts.
        var quit = Button(talk, "QuitBtn", 0, 1, 40, -60, 130, 130, "×", Glass, Ink, 70);
        var recordStart = Button(talk, "RecordStartBtn", 1, 1, -40, -60, 240, 110, "● 录屏", Glass, Ink, 40);
        // Takes exactly the same place and size as RecordStartBtn, so the two are meant to be
        // swapped, with one active at a time.
        var recordEnd = Button(talk, "RecordEndBtn", 1, 1, -40, -60, 240, 110, "■ 结束", Coral, Color.white, 40);
        var recording = Rect(talk, "RecordText", 0.5f, 1, 0, -80, 300, 80);
        Paint(recording, new Color(0.9f, 0.2f, 0.25f, 0.85f), 40).raycastTarget = false;
        Label(recording, "录制中 REC", 36, Color.white);

        var tip = Button(talk, "TipBtn", 1, 0.5f, -40, -120, 190, 110, "话题", Glass, Accent, 44);
        var type = Button(talk, "TalkTypeBtn", 0, 0, 70, 200, 150, 150, "模式", Glass, Ink, 40);
        var volume = Button(talk, "TalkVolumBtn", 1, 0, -70, 200, 150, 150, "静音", Glass, Ink, 40);
        var holdObject = Rect(talk, "TalkBtn", 0.5f, 0, 0, 195, 560, 160);
        Paint(holdObject, Accent, 80);
        Label(holdObject, "按住说话  Hold to talk", 44, Color.white);
        // Holding to talk needs the press and the release as separate events, which a Button's
        // click does not give.
        var hold = holdObject.AddComponent<EventTrigger>();

        var shareGroup = Rect(talk, "ShareGroup", 0.5f, 0.5f, 0, 0, 760, 460);
        Paint(shareGroup, new Color(1, 1, 1, 0.95f), 48);
        var shareTitle = Rect(shareGroup, "Title", 0.5f, 1, 0, -50, 660, 100);
        Label(shareTitle, "录屏完成，分享给朋友吧", 44, Ink);
        var share = Button(shareGroup, "ShareBtn", 0.5f, 0, 0, 150, 480, 130, "分享 Share", Accent, Color.white, 44);
        var shareClose = Button(shareGroup, "RecordQuitBtn", 1, 1, -20, -20, 90, 90, "×", new Color(0.92f, 0.93f, 0.96f), Ink, 54);

        var tipsGroup = Rect(talk, "TipsGroup", 0.5f, 0, 0, 0, 1080, 1180);
        Paint(tipsGroup, new Color(1, 1, 1, 0.96f), 60);
        var tipsTitle = Rect(tipsGroup, "Title", 0, 1, 60, -40, 700, 100);
        Label(tipsTitle, "话题 Topics", 52, Ink, TextAnchor.MiddleLeft);
        var tipsClose = Button(tipsGroup, "TipsQuitButton", 1, 1, -40, -40, 100, 100, "×", new Color(0.92f, 0.93f, 0.96f), Ink, 60);
        // The lists stack below the title: this one covers 170 to 280 from the panel's top, the
        // entries 310 to 1130, leaving 50 of the 1180 free. Changing one height means moving the
        // other.
        var titles = ScrollingList(tipsGroup, "TipsTypeGroup", -170, 110, horizontal: true);
        var titleLayout = titles.AddComponent<HorizontalLayoutGroup>();
        titleLayout.spacing = 20;
        Cell(titles, 220, 100, new Color(0.9f, 0.93f, 1f), Accent);
        var entries = ScrollingList(tipsGroup, "TipsDataGroup", -310, 820, horizontal: false);
        var entryLayout = entries.AddComponent<VerticalLayoutGroup>();
        entryLayout.spacing = 18;
        // Six entries take 6 × 120 + 5 × 18 = 810 of the 820 high view, so a seventh is the first
        // that needs scrolling. For the titles, four take 940 of 1000 and a fifth overflows.
        Cell(entries, 1000, 120, new Color(0.96f, 0.97f, 1f), Ink);

        return (text, (tip, type, volume, quit, recordStart, recordEnd, share, shareClose, tipsClose, hold, recording,
            shareGroup, tipsGroup, titles.transform, entries.transform));
    }

    /// <summary>The speech bubble under the top buttons: it grows downwards with its text, then scrolls it by drag.</summary>
    private static Text BuildBubble(GameObject talk)
    {
        var bubble = Rect(talk, "Bubble", 0.5f, 1, 0, -215, 940, 150);
        Paint(bubble, Glass, 56);
        // Added before the other pieces because its paddings size them. They are read once here,
        // so changing them on the component later moves neither the viewport nor the mask.
        var fit = bubble.AddComponent<SpeechBubbleFit>();
        var viewport = Stretched(bubble, "Viewport");
        // On a stretched rect the size is relative to the parent: -88 and -60 give 852 × 90 in the
        // 940 × 150 bubble, and the viewport follows as the bubble grows.
        RectTransform.Of(viewport).sizeDelta = new Vector2(-2 * fit.paddingX, -2 * fit.paddingY);
        bubble.AddComponent<RectMask>().padding = new RectOffset(fit.paddingX, fit.paddingX, fit.paddingY, fit.paddingY);
        var textObject = Rect(bubble, "Text", 0.5f, 1, 0, -fit.paddingY, 0, 0);
        var area = RectTransform.Of(textObject);
        area.anchorMin = new Vector2(0, 1);
        area.anchorMax = new Vector2(1, 1);
        // The text is pinned to the bubble's top edge and spans its width less the padding. Its
        // height of 0 is only a start: SpeechBubbleFit.Fit sets it from the line count and keeps
        // the width.
        area.sizeDelta = new Vector2(-2 * fit.paddingX, 0);
        var text = textObject.AddComponent<Text>();
        text.fontSize = 48;
        text.color = Ink;
        text.raycastTarget = false;
        fit.text = text;
        var scroll = bubble.AddComponent<ScrollRect>();
        scroll.content = area;
        scroll.viewport = RectTransform.Of(viewport);
        // Parts has no entry for the bubble itself, so code that shows it must get there from
        // TalkText or Talk.
        bubble.SetActive(false);
        return text;
    }

    /// <summary>
    /// A list across the topics panel inside a clipped view of its own, which scrolls it by drag when the host sends more
    /// topics than fit; the view's clear face catches drags that start between the cells.
    /// </summary>
    private static GameObject ScrollingList(GameObject panel, string name, float top, float height, bool horizontal)
    {
        // The outer clipped view gets the suffixed name and the inner list the plain one, because
        // the list is what is returned and what holds the cells. Exactly one scroll direction is
        // enabled.
        var view = Rect(panel, name + "View", 0.5f, 1, 0, top, 1000, height);
        Paint(view, Color.clear);
        view.AddComponent<RectMask>();
        var list = Stretched(view, name);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = horizontal;
        scroll.vertical = !horizontal;
        scroll.content = RectTransform.Of(list);
        return list;
    }

    /// <summary>The template cell of a container: a button, its text on the first child; the panel clones it.</summary>
    private static void Cell(GameObject container, float width, float height, Color face, Color ink)
    {
        var cell = Rect(container, "Cell", 0, 1, 0, 0, width, height);
        // The corner radius follows the height: 40 for the 100 high titles, 48 for the 120 high
        // entries.
        Paint(cell, face, height / 2.5f);
        cell.AddComponent<Button>();
        // Titles and entries come from the host: a long one ends in "…" instead of running out of its cell.
        Label(cell, "", 42, ink).ellipsis = true;
        // The template itself must stay hidden, so code that clones it has to make sure the copy
        // is active.
        cell.SetActive(false);
    }
}
