/*
 * Sends long or awkward texts from the host and checks where the scene draws them, in window
 * pixels. DrawnText gives each drawn piece with its rectangle and clip; VisibleLines cuts the
 * bubble's lines to what can be seen, and Inside compares rectangles. GetLines gives the wrapped
 * lines whether or not they are in view, so comparing the two tells whether something is scrolled
 * away.
 */
using System.Numerics;
using Engine;

namespace VirtualHuman.Tests.Scene;

/// <summary>Texts from the host in the shipped scene: the speech bubble and the topic cells keep them inside.</summary>
public class TextInSceneTests
{
    private const string Mixed90 = "今天我们来练习英语口语，好不好？Let's talk about food: what do you like? 你最喜欢吃什么？我喜欢面条和米饭，你呢？我们一起慢慢地说吧。";
    /// <summary>
    /// Six copies must reach 400 characters, because the slice throws on a shorter string.
    /// </summary>
    private static readonly string Long400 = string.Concat(Enumerable.Repeat(
        "很好！你说得很清楚。Next, try to say it a little faster, 然后我们再练习一遍。Remember: practice makes perfect. ", 6))[..400];

    /// <summary>The bottom of the quit button and the top of the topics button, in window pixels.</summary>
    private const float QuitBottom = 95, TipTop = 617;

    /// <summary>
    /// Leftovers of half a pixel or less count as invisible.
    /// </summary>
    private static IEnumerable<Rect> VisibleLines(SceneWorld w, Graphic text) =>
        w.DrawnText().Where(i => i.graphic == text).Select(i => i.clipped ? Clip(i.rect, i.clip) : i.rect).Where(r => r.height > 0.5f);

    /// <summary>
    /// The outer Max keeps each far edge from falling below the near one, so a line outside the
    /// clip collapses to zero size. A line from 10 to 30 against a clip from 40 to 90 becomes 40 to
    /// 40, which VisibleLines drops.
    /// </summary>
    private static Rect Clip(Rect r, Rect c) =>
        Rect.MinMax(MathF.Max(r.xMin, c.xMin), MathF.Max(r.yMin, c.yMin), MathF.Max(MathF.Max(r.xMin, c.xMin), MathF.Min(r.xMax, c.xMax)),
            MathF.Max(MathF.Max(r.yMin, c.yMin), MathF.Min(r.yMax, c.yMax)));

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Theory]
    [InlineData(90)]
    [InlineData(400)]
    public void The_bubble_holds_a_reply_between_the_top_buttons_and_the_topics_button(int length)
    {
        var w = SceneWorld.InBigView();
        string reply = length == 90 ? Mixed90 : Long400;
        w.Call("UserRecording", reply);
        w.Step(2);

        var bubble = w.OnScreen(w.Scene.TalkText.transform.parent!.gameObject);
        Assert.True(bubble.yMin >= QuitBottom && bubble.yMax <= TipTop, "bubble at " + bubble);
        var lines = VisibleLines(w, w.Scene.TalkText).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.True(Inside(l, bubble), "a line at " + l + " outside the bubble " + bubble));
        // The short reply must be visible in full, while the long one may have lines scrolled out
        // of view.
        if (length == 90) Assert.Equal(w.Scene.TalkText.GetLines().Count, lines.Count);
    }

    [Fact]
    public void A_reply_longer_than_the_bubble_scrolls_by_drag_to_its_last_line()
    {
        var w = SceneWorld.InBigView();
        w.Call("UserRecording", Long400);
        w.Step(2);
        var text = w.Scene.TalkText;
        var bubble = w.OnScreen(text.transform.parent!.gameObject);
        string lastLine = text.GetLines()[^1];
        // The last line must not be fully visible yet, or the drags would prove nothing.
        Assert.DoesNotContain(w.DrawnText(), i => i.graphic == text && i.text == lastLine && Inside(i.rect, i.clip));

        // The drags start and end within the bubble's own measured edges, so they keep hitting it
        // if its height changes.
        for (int i = 0; i < 3; i++) w.Drag(270, bubble.yMax - 20, 270, bubble.yMin + 10);
        w.Step();

        Assert.Contains(w.DrawnText(), i => i.graphic == text && i.text == lastLine && Inside(i.rect, i.clip));
        Assert.All(VisibleLines(w, text), l => Assert.True(Inside(l, bubble)));
    }

    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七，好的。")]
    [InlineData("一二三四五六七八九十一二三四五六七。")]
    [InlineData("一二三四五六七八九十一二三四五六（好）")]
    [InlineData("Say it again,一二三四五六七八九十一二。Good")]
    public void No_bubble_line_starts_with_closing_or_ends_with_opening_punctuation(string reply)
    {
        var w = SceneWorld.InBigView();
        // The reply is doubled so that it wraps, which also moves the punctuation to other places
        // in the line.
        w.Call("UserRecording", reply + reply);
        w.Step(2);

        var lines = w.Scene.TalkText.GetLines();
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.DoesNotContain(l[0], "，。、；：？！）》」』】…"));
        Assert.All(lines, l => Assert.DoesNotContain(l[^1], "（《「『【“"));
        // Wrapping may drop spaces at a break but must neither lose nor repeat any other
        // character, so both sides are compared without spaces.
        Assert.Equal((reply + reply).Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    [Fact]
    public void Long_topic_titles_and_entries_stay_inside_their_cells()
    {
        var w = SceneWorld.InBigView();
        w.Call("UpdateTitleDatas", "Travel around the whole wide world_Where would you like to go if you had a whole year and no limit at all on money?" +
            "|Food and drink at the weekend_Soup?|Hobbies_Sport?|旅行和假期的各种各样的话题_你去过哪里？");
        w.Tap(472, 645);
        w.Step(2);

        var cells = w.DrawnText().Where(i => i.graphic.transform.parent?.gameObject.name.StartsWith("Cell") == true).ToList();
        // Four titles and the single entry of the first topic make five texts at the least.
        Assert.True(cells.Count >= 5);
        Assert.All(cells, i => Assert.True(Inside(i.rect, w.OnScreen(i.graphic.transform.parent!.gameObject)),
            "\"" + i.text + "\" runs out of its cell"));
        // Proves that some text really was too long and got shortened, so the check above had a
        // case to judge.
        Assert.Contains(cells, i => i.text!.EndsWith('…'));
    }
}
