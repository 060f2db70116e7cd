/*
 * Presses the controls of the talk panel and compares the complete list of host calls with the
 * expected one, so a stray call fails a test as well. Ready supplies the scene, and its tests rely
 * on the host record being empty at that point. Tap checks that the control is shown and lies
 * under the point before it presses. ShownCells and Cell read the topic lists, which the host
 * fills with UpdateTitleDatas: "|" separates topics, and "_" separates a title from its entries.
 */
using System.Numerics;
using Engine;
using GM;

namespace VirtualHuman.Tests.Scene;

/// <summary>The talk panel as a learner presses it in the shipped scene, at the window pixels of its controls.</summary>
public class TalkPanelInSceneTests
{
    /// <summary>
    /// Record serves both the start and the end button, which take each other's place. The points
    /// hold for the window size of the big view only.
    /// </summary>
    private static readonly Vector2 Quit = new(52, 62), Record = new(460, 57), Topics = new(472, 645), TalkType = new(72, 1032),
        Volume = new(467, 1032), HoldToTalk = new(270, 1032), CloseShare = new(427, 502), CloseTopics = new(495, 625);

    /// <summary>Centre of the k-th title cell and of the k-th entry cell of the open topics panel.</summary>
    private static Vector2 Title(int k) => new(75 + 120 * k, 690);
    /// <summary>
    /// Valid while the lists are unscrolled: Title(1) is (195, 690) and Entry(1) is (270, 834).
    /// </summary>
    private static Vector2 Entry(int k) => new(270, 765 + 69 * k);

    private static SceneWorld Ready()
    {
        var w = SceneWorld.InBigView();
        w.LogSink.Clear();
        return w;
    }

    /// <summary>Taps a point, first checking that the control meant lies there.</summary>
    private static void Tap(SceneWorld w, Vector2 at, Component control, Action? whileHeld = null)
    {
        Assert.True(control.gameObject.activeInHierarchy, control.gameObject.name + " is not shown");
        Assert.True(w.OnScreen(control).Contains(at), control.gameObject.name + " is not at " + at + " but at " + w.OnScreen(control));
        w.Press(at.X, at.Y);
        // Runs between press and release, so a caller can look at the state while the control is
        // held.
        whileHeld?.Invoke();
        w.Release(at.X, at.Y);
    }

    /// <summary>
    /// Inactive children are skipped, and the caption is taken from the first child of each cell.
    /// </summary>
    private static IEnumerable<string> ShownCells(Transform group) =>
        Enumerable.Range(0, group.childCount).Select(group.GetChild)
            .Where(c => c.gameObject.activeSelf)
            .Select(c => c.GetChild(0).gameObject.GetComponent<Text>()!.text);

    /// <summary>
    /// Data cells begin at child 1, hence the shift: cell 1 is child 2. Child 0 is inactive and
    /// therefore doesn't turn up in ShownCells.
    /// </summary>
    private static Component Cell(Transform group, int k) => group.GetChild(k + 1).gameObject.GetComponent<Button>()!;

    [Fact]
    public void Opening_the_topics_shows_every_title_and_the_entries_of_the_first()
    {
        var w = Ready();
        // Animals comes without any entries, and its title must be listed all the same.
        w.Call("UpdateTitleDatas", "Food_apple|Animals");
        Tap(w, Topics, w.Scene.TipBtn);
        w.Step();

        Assert.True(w.Scene.TipsGroup.activeSelf);
        Assert.Equal(["Food", "Animals"], ShownCells(w.Scene.TipsTypeGroup));
        Assert.Equal(["apple"], ShownCells(w.Scene.TipsDataGroup));
        Assert.Contains("刷新界面:话题界面  titleCell:Cell  count:2", w.Lines(LogLevel.Error));
    }

    [Fact]
    public void Tapping_a_title_shows_its_entries_and_tapping_an_entry_sends_it_and_closes_the_topics()
    {
        var w = Ready();
        w.Call("UpdateTitleDatas", "Food_apple|Animals_cat_dog");
        Tap(w, Topics, w.Scene.TipBtn);
        w.Step();

        // Cell 1 is the second title, Animals, so the entry list has to change from apple to its
        // two entries.
        Tap(w, Title(1), Cell(w.Scene.TipsTypeGroup, 1));
        w.Step();
        Assert.Equal(["cat", "dog"], ShownCells(w.Scene.TipsDataGroup));

        Tap(w, Entry(1), Cell(w.Scene.TipsDataGroup, 1));
        Assert.Equal([("SelectTitleData", "dog")], w.Host.Calls);
        Assert.False(w.Scene.TipsGroup.activeSelf);
    }

    [Fact]
    public void More_topics_than_fit_stay_inside_the_panel_and_scroll_into_reach_by_drag()
    {
        var w = Ready();
        // Gives T1 nine entries and adds T2 to T8 with one each, such as "|T2_only 2". That makes
        // eight titles across and nine entries down, too many for the panel in both directions.
        w.Call("UpdateTitleDatas", "T1_" + string.Join("_", Enumerable.Range(1, 9).Select(i => "entry " + i)) +
            string.Concat(Enumerable.Range(2, 7).Select(i => "|T" + i + "_only " + i)));
        Tap(w, Topics, w.Scene.TipBtn);
        w.Step();
        var panel = w.OnScreen(w.Scene.TipsGroup);
        foreach (var item in w.DrawnText().Where(i => i.graphic.transform.parent?.name.StartsWith("Cell") == true))
        {
            // Text that is scrolled away may lie outside the panel, so only the part left after
            // clipping is judged, and an empty part is ignored.
            var shown = item.clipped ? Clipped(item) : item.rect;
            if (shown.width > 0 && shown.height > 0) Assert.True(panel.Contains(shown.min) && panel.Contains(shown.max), item.text + " drawn outside the panel");
        }

        var lastEntry = Cell(w.Scene.TipsDataGroup, 8);
        // Shows that the last entry is out of reach at first, so the drags are what brings it in.
        Assert.False(panel.Contains(w.OnScreen(lastEntry).center));
        for (int i = 0; i < 3; i++) w.Drag(270, 1100, 270, 760);
        var at = w.OnScreen(lastEntry).center;
        Assert.True(panel.Contains(at));
        Tap(w, at, lastEntry);
        Assert.Equal([("SelectTitleData", "entry 9")], w.Host.Calls);

        // Choosing an entry closed the topics, so they have to be opened again for the titles.
        Tap(w, Topics, w.Scene.TipBtn);
        w.Step();
        var lastTitle = Cell(w.Scene.TipsTypeGroup, 7);
        Assert.False(panel.Contains(w.OnScreen(lastTitle).center));
        for (int i = 0; i < 3; i++) w.Drag(500, 690, 40, 690);
        Tap(w, w.OnScreen(lastTitle).center, lastTitle);
        w.Step();
        Assert.Equal(["only 8"], ShownCells(w.Scene.TipsDataGroup));
    }

    /// <summary>
    /// Intersects the rectangle with its clip. When they don't overlap, an edge pair comes out
    /// reversed: 0 to 50 against 60 to 100 gives 60 to 50, a negative width. Callers must therefore
    /// test for a size above zero.
    /// </summary>
    private static Rect Clipped(UIDrawItem i) =>
        Rect.MinMax(MathF.Max(i.rect.xMin, i.clip.xMin), MathF.Max(i.rect.yMin, i.clip.yMin), MathF.Min(i.rect.xMax, i.clip.xMax), MathF.Min(i.rect.yMax, i.clip.yMax));

    [Fact]
    public void A_topic_list_arriving_while_the_topics_are_open_shows_only_on_the_next_opening()
    {
        var w = Ready();
        w.Call("UpdateTitleDatas", "Food_apple");
        Tap(w, Topics, w.Scene.TipBtn);
        w.Call("UpdateTitleDatas", "Animals_cat");
        w.Step();
        // The open panel keeps the old list; the new one is read at the next opening.
        Assert.Equal(["Food"], ShownCells(w.Scene.TipsTypeGroup));

        Tap(w, CloseTopics, w.Scene.TipsQuitButton);
        Tap(w, Topics, w.Scene.TipBtn);
        w.Step();
        Assert.Equal(["Animals"], ShownCells(w.Scene.TipsTypeGroup));
        Assert.Equal(["cat"], ShownCells(w.Scene.TipsDataGroup));
    }

    [Fact]
    public void Hold_to_talk_sends_recording_start_then_stop_and_the_talk_type_button_toggles_it()
    {
        var w = Ready();
        // The hold button is shown only in this talk mode, so the toggle has to come first.
        Tap(w, TalkType, w.Scene.TalkTypeBtn);

        var sentWhileHeld = new List<(string, string)>();
        // AddRange copies the calls at that moment. Host.Calls is a live view, and keeping a
        // reference to it would also show the stop sent on release.
        Tap(w, HoldToTalk, w.Scene.TalkBtnEvent, () => sentWhileHeld.AddRange(w.Host.Calls));
        Tap(w, TalkType, w.Scene.TalkTypeBtn);

        Assert.Equal([("ChangeTalkType", "1"), ("RecordingStart", "1")], sentWhileHeld);
        Assert.Equal([("ChangeTalkType", "1"), ("RecordingStart", "1"), ("RecordingStart", "0"), ("ChangeTalkType", "0")], w.Host.Calls);
        Assert.False(w.Scene.TalkBtnEvent.gameObject.activeSelf);
    }

    [Fact]
    public void The_volume_button_toggles_the_mute()
    {
        var w = Ready();
        Tap(w, Volume, w.Scene.TalkVolumBtn);
        Tap(w, Volume, w.Scene.TalkVolumBtn);
        Assert.Equal([("RecordingVolum", "1"), ("RecordingVolum", "0")], w.Host.Calls);
    }

    [Fact]
    public void Recording_buttons_swap_in_place_and_the_share_panel_opens_and_closes()
    {
        var w = Ready();
        Tap(w, Record, w.Scene.RecordStartBtn);
        Assert.Equal((false, true, true), (w.Scene.RecordStartBtn.gameObject.activeSelf, w.Scene.RecordEndBtn.gameObject.activeSelf, w.Scene.RecordText.activeSelf));
        Tap(w, Record, w.Scene.RecordEndBtn);
        Assert.Equal((true, false, false), (w.Scene.RecordStartBtn.gameObject.activeSelf, w.Scene.RecordEndBtn.gameObject.activeSelf, w.Scene.RecordText.activeSelf));

        w.Call("ScreenRecordSuccess", "/tmp/video.mp4");
        w.Step();
        // Tap fails if the button isn't shown, so this line also proves that the share panel
        // opened.
        Tap(w, CloseShare, w.Scene.RecordQuitBtn);
        Assert.False(w.Scene.ShareGroup.activeSelf);
        Assert.Empty(w.Host.Calls);
    }

    [Fact]
    public void The_quit_button_logs_and_leaves_the_module()
    {
        var w = Ready();
        Tap(w, Quit, w.Scene.QuitBtn);
        Assert.Contains("退出应用", w.Infos);
        Assert.Equal([("BackToShelf", "0")], w.Host.Calls);
    }
}
