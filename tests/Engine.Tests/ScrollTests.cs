/*
 * Checks scrolling, clipping and clicking on a list of ten cells in a viewport that shows three.
 * The constructor builds the hierarchy anew for each test and steps twice so that layout has
 * settled. Tests then feed pointer positions to the world's input, step so that the UI reacts, and
 * read cell rectangles or the shared _clicks counter. Screen positions count y upwards from the
 * bottom.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ScrollTests
{
    private readonly TestWorld _t = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly List<Button> _cells = new();
    private int _clicks;

    // A viewport 300 px high, 1000 px above the bottom left of a 1080 × 2340 display, holding ten 100 px cells.
    public ScrollTests()
    {
        _t.World.Display.Width = 1080;
        _t.World.Display.Height = 2340;
        var canvas = _t.Create("canvas").AddComponent<Canvas>();
        var view = _t.Create("viewport", canvas.transform).AddComponent<RectTransform>();
        // With anchors and pivot at zero, anchoredPosition is the distance between the two bottom
        // left corners, so the viewport covers y 1000 to 1300.
        view.anchorMin = view.anchorMax = view.pivot = Vector2.Zero;
        view.sizeDelta = new Vector2(400, 300);
        view.anchoredPosition = new Vector2(0, 1000);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask>();
        _scroll = view.gameObject.AddComponent<ScrollRect>();

        _content = _t.Create("content", view.transform).AddComponent<RectTransform>();
        _content.Stretch();
        _content.gameObject.AddComponent<VerticalLayoutGroup>();
        _scroll.content = _content;
        for (int i = 0; i < 10; i++)
        {
            var cell = _t.Create("cell" + i, _content.transform).AddComponent<RectTransform>();
            // Cells give only their size; the layout group stacks them from the top, so cell 0
            // covers 1200 to 1300.
            cell.sizeDelta = new Vector2(400, 100);
            cell.gameObject.AddComponent<Image>();
            var button = cell.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => _clicks++);
            _cells.Add(button);
        }
        _t.Step(2);
    }

    private void Drag(Vector2 from, Vector2 by, int steps = 5)
    {
        // Press, moves and release each get a frame of their own, so the UI sees a drag in
        // progress and not a single jump.
        _t.World.Input.SetPointer(from, true);
        _t.Step();
        for (int i = 1; i <= steps; i++)
        {
            _t.World.Input.SetPointer(from + by * i / steps, true);
            _t.Step();
        }
        _t.World.Input.SetPointer(from + by, false);
        _t.Step();
    }

    private float Top(int cell) => _cells[cell].GetComponent<RectTransform>()!.GetScreenRect().yMax;

    [Fact]
    public void Dragging_up_scrolls_the_list_and_does_not_click_the_cell_under_the_pointer()
    {
        Assert.Equal(1300f, Top(0));
        Drag(new Vector2(100, 1050), new Vector2(0, 250));

        // The list follows the pointer by the full 250 px: 1300 + 250 = 1550.
        Assert.Equal(1550f, Top(0));
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void The_list_stops_at_its_ends()
    {
        Drag(new Vector2(100, 1050), new Vector2(0, 2000));
        // Ten cells are 1000 high and the viewport 300, so scrolling ends after 700 px with the
        // last cell resting on the viewport's lower edge.
        Assert.Equal(1000f, _cells[9].GetComponent<RectTransform>()!.GetScreenRect().yMin);
        Drag(new Vector2(100, 1250), new Vector2(0, -3000));
        Assert.Equal(1300f, Top(0));
    }

    [Fact]
    public void Cells_outside_the_viewport_are_clipped_and_take_no_hits()
    {
        var ui = UISystem.Of(_t.World);
        var items = ui.BuildDrawList().Items.ToArray();
        var hidden = items.Single(i => i.graphic.gameObject.name == "cell5");

        Assert.True(hidden.clipped);
        // The draw list counts y from the top, so the viewport's upper edge at 1300 becomes 2340 -
        // 1300 = 1040.
        Assert.Equal(new Rect(0, 2340 - 1300, 400, 300), hidden.clip);
        // Cell 5 lies below the viewport (800..700), where only the canvas shows.
        Assert.Null(ui.Raycast(new Vector2(100, 750)));
        Assert.Same(_cells[1].gameObject, ui.Raycast(new Vector2(100, 1150)));
    }

    [Fact]
    public void A_tap_on_a_cell_still_clicks_it()
    {
        _t.World.Input.SetPointer(new Vector2(100, 1250), true);
        _t.Step();
        _t.World.Input.SetPointer(new Vector2(100, 1250), false);
        _t.Step();
        // Press and release at the same point do not count as a drag, so cell 0 gets its click.
        Assert.Equal(1, _clicks);
    }
}
