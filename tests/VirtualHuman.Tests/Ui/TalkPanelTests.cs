/*
 * Tests the talk panel through simulated pointer taps and direct calls, comparing its topic data,
 * visible cells and bubble with what was sent to the host or logged. Ready provides a world in big
 * mode with empty logs, and Tap goes through the real input path so that the button wiring is
 * tested too. Describe and ShownCells flatten the topic dictionary and the active cells into
 * values that are easy to compare.
 */
using System.Numerics;
using Engine;
using GM;

namespace VirtualHuman.Tests.Ui;

public class TalkPanelTests
{
    /// <summary>
    /// Counts the taps of one test, so that each tap gets its own place on the screen and does not
    /// hit a control moved there earlier.
    /// </summary>
    private int _spot;

    /// <summary>Role loaded, big mode on: the talk panel is active and bound; the host log starts empty.</summary>
    private static ModuleWorld Ready()
    {
        var w = ModuleWorld.InBigMode();
        w.Host.Clear();
        w.LogSink.Clear();
        return w;
    }

    /// <summary>Moves the control to a spot of its own on the screen and presses and releases the pointer there.</summary>
    private void Tap(ModuleWorld w, Component control, Action? whileHeld = null)
    {
        // Spots fill rows of six, 150 units apart: tap 0 is at (-450, -1050), tap 5 at (300,
        // -1050) and tap 6 at (-450, -900). A frame must pass before the screen rectangle is read,
        // and press and release need a frame each to be seen as separate states.
        var rt = control.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(-450 + 150 * (_spot % 6), -1050 + 150 * (_spot / 6));
        _spot++;
        w.Step();
        var at = rt.GetScreenRect().center;
        w.World.Input.SetPointer(at, true);
        w.Step();
        whileHeld?.Invoke();
        w.World.Input.SetPointer(at, false);
        w.Step();
    }

    private static string Describe(Dictionary<string, List<string>> topics) =>
        string.Join("|", topics.Select(t => t.Key + ":" + string.Join(",", t.Value)));

    /// <summary>
    /// Inactive children are skipped, since a group may keep cells that are no longer shown. The
    /// label is expected on a cell's first child.
    /// </summary>
    private static IEnumerable<string> ShownCells(Transform group) =>
        Enumerable.Range(0, group.childCount).Select(group.GetChild)
            .Where(c => c.gameObject.activeSelf)
            .Select(c => c.GetChild(0).gameObject.GetComponent<Text>()!.text);

    /// <summary>
    /// "|" separates topics and "_" separates a title from its entries, with empty pieces kept: ""
    /// gives one topic with an empty title, and "Food|" adds one after Food. A repeated title ends
    /// the parsing, so pear and Animals are lost. The earlier "Old_topic" must be gone in each
    /// case.
    /// </summary>
    [Theory]
    [InlineData("Food_apple_bread|Animals_cat", "Food:apple,bread|Animals:cat")]
    [InlineData("A__b", "A:,b")]
    [InlineData("", ":")]
    [InlineData("Food|", "Food:|:")]
    [InlineData("Food_apple|Food_pear|Animals_cat", "Food:apple")]
    public void Topic_messages_split_into_titles_and_entries(string message, string expected)
    {
        var w = Ready();
        w.Talk.UpdateTitleDatas("Old_topic");
        w.Talk.UpdateTitleDatas(message);
        Assert.Equal(expected, Describe(w.Talk.titleDatas));
    }

    /// <summary>
    /// The repeated title is logged before parsing stops, followed by exactly one more line
    /// mentioning Food. Its entry pear gets no line of its own, and Animals is never reached.
    /// </summary>
    [Fact]
    public void Each_topic_and_entry_is_logged_and_a_repeated_title_stops_the_message()
    {
        var w = Ready();
        w.Talk.UpdateTitleDatas("Food_apple|Food_pear|Animals_cat");

        Assert.Equal(["title :Food_apple", "title :Food data:apple", "title :Food_pear"], w.Errors.Take(3));
        Assert.Single(w.Errors.Skip(3), l => l.Contains("Food"));
        Assert.DoesNotContain(w.Errors, l => l.Contains("Animals"));
    }

    /// <summary>
    /// The tap first fills the panel with Food and apple. Clearing the data and refreshing then
    /// removes the titles and the selection, but the entry cells are not rebuilt and still show
    /// apple.
    /// </summary>
    [Fact]
    public void With_no_topics_the_titles_are_empty_and_the_entries_stay()
    {
        var w = Ready();
        w.Talk.UpdateTitleDatas("Food_apple");
        Tap(w, w.Talk.tipBtn!);
        w.Talk.titleDatas.Clear();
        w.Talk.OnButtonShowTipsGroup();

        Assert.Empty(ShownCells(w.Talk.tipsTypeGroup!));
        Assert.Null(w.Talk.selectTitle);
        Assert.Contains("刷新界面:话题界面  titleCell:Cell  count:0", w.Errors);
        Assert.Equal(["apple"], ShownCells(w.Talk.tipsDataGroup!));
    }

    [Fact]
    public void The_talk_type_button_toggles_the_type_and_the_hold_to_talk_button()
    {
        var w = Ready();
        Tap(w, w.Talk.talkTypeBtn!);
        Assert.Equal((1, true), (w.Talk.talkType, w.Talk.talkBtnEvent!.gameObject.activeSelf));
        Tap(w, w.Talk.talkTypeBtn!);

        Assert.Equal([("ChangeTalkType", "1"), ("ChangeTalkType", "0")], w.Host.Calls);
        Assert.Equal((0, false), (w.Talk.talkType, w.Talk.talkBtnEvent!.gameObject.activeSelf));

        // A talk type other than 0 or 1 must send nothing, so the host still has just the two
        // calls from the taps.
        w.Talk.talkType = 5;
        w.Talk.OnButtonTalkTypeChange();
        Assert.Equal(2, w.Host.Calls.Count);
    }

    [Fact]
    public void The_bubble_shows_a_text_whole_and_hides_empty()
    {
        var w = Ready();
        var bubble = w.Talk.talkText!.transform.parent!.gameObject;
        w.Talk.SetSpeedTalk("Error:no microphone");
        Assert.Equal(("Error:no microphone", true), (w.Talk.talkText.text, bubble.activeSelf));
        w.Talk.HideText();
        Assert.Equal(("", false), (w.Talk.talkText.text, bubble.activeSelf));
    }

    /// <summary>
    /// The default text is written into the label although the bubble stays hidden, so the text and
    /// the visibility are checked separately.
    /// </summary>
    [Fact]
    public void The_speak_button_with_an_empty_bubble_speaks_the_default_text_in_english()
    {
        var w = Ready();
        w.Talk.HideText();
        w.Talk.OnButtonSpeak();

        Assert.Equal(w.Talk.defaultTalk, w.Talk.talkText!.text);
        Assert.Equal("en", w.Manager.Culture);
        Assert.False(w.Talk.talkText.transform.parent!.gameObject.activeSelf);
    }
}
