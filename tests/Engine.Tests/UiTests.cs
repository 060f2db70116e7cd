/*
 * Checks the UI layer end to end: layout, hit testing, pointer events, and what the draw list
 * holds for images, materials and text. Each test builds its own TestWorld, hangs objects below a
 * canvas with the helpers at the top, and reads results from RectTransform, from callbacks or from
 * the world's UISystem. Pointer input takes effect only when the world steps, so the helpers set
 * it and step once per sample. Screen rectangles count y upwards from the bottom of the display,
 * while draw list rectangles count it downwards from the top, which is why expected values differ
 * between tests.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class UiTests
{
    private static Canvas MakeCanvas(TestWorld t, string name = "canvas", int sortingOrder = 0)
    {
        var canvas = t.Create(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// The pivot keeps its default here, so a caller that needs another one sets it afterwards.
    /// Where the anchors are apart, size is added to the span between them: a width of -80 across a
    /// 1080 canvas gives 1000. Where they coincide, size is the plain width and height.
    /// </summary>
    private static RectTransform Place(TestWorld t, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = t.Create(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Anchors and pivot all sit at the lower left corner, so the rectangle's min is simply its
    /// offset from the parent's lower left corner. It equals a screen rectangle only while the
    /// canvas scale is 1 and the parent starts at the screen origin; under a nested parent, such as
    /// a label in a button, it is relative to that parent.
    /// </summary>
    private static T AddGraphic<T>(TestWorld t, string name, Transform parent, Rect screenRectAtReference) where T : Graphic, new()
    {
        var rt = Place(t, name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, screenRectAtReference.size);
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = screenRectAtReference.min;
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>
    /// One call is one frame: the state is set first because the step is what turns it into events.
    /// </summary>
    private static void Pointer(TestWorld t, Vector2 at, bool held)
    {
        t.World.Input.SetPointer(at, held);
        t.Step();
    }

    /// <summary>
    /// Press and release need a frame each; setting both before a single step would leave only the
    /// release to be seen.
    /// </summary>
    private static void Tap(TestWorld t, Vector2 at)
    {
        Pointer(t, at, true);
        Pointer(t, at, false);
    }

    /// <summary>
    /// Both displays have the same proportions, so 540 x 1170 is exactly half of 1080 x 2340.
    /// Layout values stay in canvas units and only screen rectangles are multiplied by the scale.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1f)]
    [InlineData(540, 1170, 0.5f)]
    public void Anchors_resolve_against_the_canvas_scaled_to_the_display(int width, int height, float scale)
    {
        var t = new TestWorld();
        t.World.Display.Width = width;
        t.World.Display.Height = height;
        var canvas = MakeCanvas(t);
        Assert.Equal(scale, canvas.scaleFactor, 4);

        // A bar across the top: stretched horizontally with 40 px margins, 200 px high, its top edge at the canvas top.
        var bar = Place(t, "bar", canvas.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(-80, 200));
        // With the pivot on the top edge, an anchored position of zero puts that edge on the
        // anchor line at the canvas top.
        bar.pivot = new Vector2(0.5f, 1);
        var button = Place(t, "button", bar.transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(100, 100));

        // The local rectangle is measured from the pivot and is not scaled: 1000 wide around x =
        // 0, and 200 downwards from y = 0.
        Assert.Equal(new Rect(-500, -200, 1000, 200), bar.rect);
        // In canvas units, x is (1080 - 1000) / 2 = 40 and y is 2340 - 200 = 2140.
        Assert.Equal(new Rect(40 * scale, 2140 * scale, 1000 * scale, 200 * scale), bar.GetScreenRect());
        // The anchor is the middle of the bar's right edge, (1040, 2240). Moving 60 left puts the
        // centre at (980, 2240), and half the size of 100 off each axis gives (930, 2190).
        Assert.Equal(new Rect(930 * scale, 2190 * scale, 100 * scale, 100 * scale), button.GetScreenRect());
    }

    [Fact]
    public void Local_scale_shrinks_a_rectangle_and_its_children_about_the_pivot()
    {
        var t = new TestWorld { };
        t.World.Display.Width = 1080;
        t.World.Display.Height = 2340;
        var canvas = MakeCanvas(t);
        var panel = Place(t, "panel", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        // Anchors from zero to one with no size of its own make the child fill the panel, so it
        // must come out with the panel's rectangle, scale included.
        var child = Place(t, "child", panel.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);

        // The centre stays at (540, 1170) while 200 x 100 halves to 100 x 50, so the corner lands
        // at (490, 1145).
        Assert.Equal(new Rect(490, 1145, 100, 50), panel.GetScreenRect());
        Assert.Equal(new Rect(490, 1145, 100, 50), child.GetScreenRect());
    }

    [Fact]
    public void Hits_go_to_the_top_canvas_then_the_last_drawn_graphic_skipping_inactive_and_non_targets()
    {
        var t = new TestWorld();
        var lower = MakeCanvas(t, "lower", sortingOrder: 0);
        var upper = MakeCanvas(t, "upper", sortingOrder: 5);
        // The three images share one area, so only canvas order, sibling order and the switches
        // below decide which is hit. Each assertion removes the previous winner, without a step in
        // between, so the raycast has to read the current state.
        var area = new Rect(0, 0, 400, 400);
        var upperImage = AddGraphic<Image>(t, "upperImage", upper.transform, area);
        var back = AddGraphic<Image>(t, "back", lower.transform, area);
        var front = AddGraphic<Image>(t, "front", lower.transform, area);
        var ui = UISystem.Of(t.World);
        var point = new Vector2(100, 100);

        Assert.Same(upperImage, ui.RaycastGraphic(point));
        upperImage.raycastTarget = false;
        Assert.Same(front, ui.RaycastGraphic(point));
        front.gameObject.SetActive(false);
        Assert.Same(back, ui.RaycastGraphic(point));
        back.enabled = false;
        Assert.Null(ui.RaycastGraphic(point));
        // Lowering the order puts this canvas beneath the other. Its image becomes a target again,
        // so that back wins by canvas order and not because its rival is switched off; front is
        // still inactive.
        upper.sortingOrder = -1;
        back.enabled = true;
        upperImage.raycastTarget = true;
        Assert.Same(back, ui.RaycastGraphic(point));
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        var t = new TestWorld();
        var canvas = MakeCanvas(t);
        // Button a spans x 0 to 200 and b spans 300 to 500, so x = 50 and x = 350 fall clearly on
        // one each.
        var a = AddGraphic<Image>(t, "a", canvas.transform, new Rect(0, 0, 200, 200)).gameObject.AddComponent<Button>();
        var b = AddGraphic<Image>(t, "b", canvas.transform, new Rect(300, 0, 200, 200)).gameObject.AddComponent<Button>();
        // The label on top of a takes the hit; the click still reaches the button on its parent.
        AddGraphic<Text>(t, "label", a.transform, new Rect(0, 0, 100, 100));
        int clicksA = 0, clicksB = 0;
        a.onClick.AddListener(() => clicksA++);
        b.onClick.AddListener(() => clicksB++);
        t.Step();

        Pointer(t, new Vector2(50, 50), true);
        Assert.True(a.isPressed);
        // The press began on a and the release is over b, so neither button may count a click.
        Pointer(t, new Vector2(350, 50), false);
        Assert.Equal((0, 0), (clicksA, clicksB));

        Tap(t, new Vector2(50, 50));
        Assert.Equal((1, 0), (clicksA, clicksB));

        // The count staying at 1 shows that the second tap was ignored, since the same tap has
        // just worked.
        a.interactable = false;
        Tap(t, new Vector2(50, 50));
        Assert.Equal((1, 0), (clicksA, clicksB));
    }

    [Fact]
    public void Event_trigger_entries_fire_for_their_own_event_types_in_order()
    {
        var t = new TestWorld();
        var canvas = MakeCanvas(t);
        var trigger = AddGraphic<Image>(t, "talk", canvas.transform, new Rect(0, 0, 200, 200)).gameObject.AddComponent<EventTrigger>();
        var calls = new List<string>();
        // The loop variables are fresh in each round, so every callback keeps its own label. The x
        // position is logged with it to show which pointer sample the event carried.
        foreach (var (type, label) in new[] { (EventTriggerType.PointerDown, "down"), (EventTriggerType.PointerUp, "up"), (EventTriggerType.PointerClick, "click") })
        {
            var entry = new EventTrigger.Entry { eventID = type };
            entry.callback.AddListener(e => calls.Add(label + "@" + e.position.X));
            trigger.triggers.Add(entry);
        }
        t.Step();

        Pointer(t, new Vector2(10, 10), true);
        Assert.Equal(["down@10"], calls);
        // Moving 2 pixels between press and release still counts as a click. Both events report
        // the release position, and up comes before click.
        Pointer(t, new Vector2(12, 10), false);
        Assert.Equal(["down@10", "up@12", "click@12"], calls);
    }

    /// <summary>
    /// Logs the calls in order, with the movement since the last sample for a drag and the total
    /// distance from the press for its end. It handles clicks as well, so that a click wrongly sent
    /// after a drag would show up in the log.
    /// </summary>
    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add($"drag {e.delta.X}");
        public void OnEndDrag(PointerEventData e) => Calls.Add($"end {e.position.X - e.pressPosition.X}");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }

    [Fact]
    public void Dragging_starts_past_the_threshold_reports_deltas_and_ends_without_a_click()
    {
        var t = new TestWorld();
        var canvas = MakeCanvas(t);
        var recorder = AddGraphic<Image>(t, "list", canvas.transform, new Rect(0, 0, 500, 500)).gameObject.AddComponent<DragRecorder>();
        t.Step();

        Pointer(t, new Vector2(100, 100), true);
        // Five pixels from the press is still within the threshold, so nothing is reported yet.
        Pointer(t, new Vector2(105, 100), true);
        Assert.Empty(recorder.Calls);
        // Now 30 pixels from the press, the drag begins and reports in the same frame. The delta
        // is 130 - 105 = 25, counted from the previous sample and not from the press.
        Pointer(t, new Vector2(130, 100), true);
        // An unmoved pointer must add no drag call.
        Pointer(t, new Vector2(130, 100), true);
        // The release lies outside the 500 wide image, yet the list still gets the last delta, 600
        // - 130 = 470, and then the end with 600 - 100 = 500.
        Pointer(t, new Vector2(600, 100), false);
        Assert.Equal(["begin", "drag 25", "drag 470", "end 500"], recorder.Calls);

        recorder.Calls.Clear();
        Tap(t, new Vector2(100, 100));
        Assert.Equal(["click"], recorder.Calls);
    }

    [Fact]
    public void A_vertical_group_lines_up_the_active_clones_of_its_template_cell()
    {
        var t = new TestWorld();
        t.World.Display.Width = 1080;
        t.World.Display.Height = 2340;
        var canvas = MakeCanvas(t);
        var list = Place(t, "list", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(20, 20, 30, 0);
        group.spacing = 10;
        group.childControlSize = true;
        var template = Place(t, "cell", list.transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300, 100));
        template.gameObject.AddComponent<Image>();
        // The template stays a child of the list but is inactive, so it must take up no slot; the
        // clones are switched on one by one.
        template.gameObject.SetActive(false);
        // ToArray creates the clones now, before the step lays them out. Left lazy, the query
        // would instantiate new ones each time it was read.
        var clones = Enumerable.Range(0, 3).Select(_ =>
        {
            var clone = t.World.Instantiate(template.gameObject, list.transform);
            clone.SetActive(true);
            return clone.GetComponent<RectTransform>()!;
        }).ToArray();

        t.Step();

        // From the top: 2340 - 30 padding - 100 height = 2210, and each further cell is 100 + 10
        // spacing lower.
        Assert.Equal([2210f, 2100f, 1990f], clones.Select(c => c.GetScreenRect().yMin));
        // The expected y is the clone's own, so this checks just x, width and height. The width is
        // 1080 less 20 padding on both sides; the height of 100 comes from the template.
        Assert.All(clones, c => Assert.Equal(new Rect(20, c.GetScreenRect().y, 1040, 100), c.GetScreenRect()));
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left()
    {
        var t = new TestWorld();
        t.World.Display.Width = 1080;
        t.World.Display.Height = 2340;
        var canvas = MakeCanvas(t);
        // Three cells need 3 x 300 + 2 x 50 = 1000 and fit in 1080. A fourth would need 1350, so
        // it opens the second row.
        var grid = Place(t, "grid", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(300, 200);
        grid.spacing = new Vector2(50, 20);
        var cells = Enumerable.Range(0, 4).Select(i => Place(t, "c" + i, grid.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One)).ToArray();

        // Arranges directly, without stepping the world.
        grid.Arrange();

        // The first row starts at 2340 - 200 = 2140 and the second at 2140 - 20 - 200 = 1920;
        // columns are 300 + 50 = 350 apart.
        Assert.Equal([new(0, 2140), new(350, 2140), new(700, 2140), new Vector2(0, 1920)], cells.Select(c => c.GetScreenRect().min));
    }

    /// <summary>
    /// Expected rectangles count y from the top of the display. Origin 0 fills from the left or the
    /// bottom, origin 1 from the right or the top: a quarter of 400 from the right starts at x =
    /// 300, and the bottom half of 200 starts at y = 100. A radial fill keeps the whole rectangle.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0, 0, 100, 200)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 300, 0, 100, 200)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 0, 100, 400, 100)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 0, 0, 400, 100)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f, 0, 0, 400, 200)]
    public void A_filled_image_draws_its_fill_amount(Image.FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var t = new TestWorld();
        t.World.Display.Width = 1080;
        t.World.Display.Height = 2340;
        var canvas = MakeCanvas(t);
        // The top edge, 2140 + 200, touches the display top, so an unfilled y offset is 0 in the
        // draw list.
        var image = AddGraphic<Image>(t, "bar", canvas.transform, new Rect(0, 2140, 400, 200));
        image.sprite = new Sprite(new Texture2D(40, 20));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;

        var item = UISystem.Of(t.World).BuildDrawList()[0];

        Assert.Equal(new Rect(x, y, w, h), item.rect);
        // The 40 x 20 texture covers 400 x 200, ten pixels to a texel. The source must shrink
        // along with the rectangle, otherwise the picture would be squeezed instead of cut off.
        Assert.Equal(new Rect(x / 10, y / 10, w / 10, h / 10), item.source);
        // The amount goes to the radial value for the radial method alone; the straight fills have
        // already spent it on the rectangle.
        Assert.Equal(method == Image.FillMethod.Radial360 ? amount : 1f, item.radialFill);
    }

    /// <summary>
    /// NaN needs a rule of its own, because Math.Clamp would hand it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var image = new TestWorld().Add<Image>();
        image.fillAmount = set;
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        var t = new TestWorld();
        var canvas = MakeCanvas(t);
        var image = AddGraphic<Image>(t, "bar", canvas.transform, new Rect(0, 0, 100, 100));
        image.type = Image.Type.Filled;
        image.fillAmount = 0;
        // An empty fill must leave the list empty, not add an item of zero size.
        Assert.Equal(0, UISystem.Of(t.World).BuildDrawList().Count);
    }

    /// <summary>
    /// Replaces the material it is given with its own. The glow field reaches that material only
    /// when the modification step runs, so changing the field alone alters nothing that is drawn.
    /// </summary>
    private sealed class GlowImage : Image
    {
        public float glow;
        private readonly Material _own = new("UI/Glow");

        public override Material GetModifiedMaterial(Material baseMaterial)
        {
            _own.SetFloat("_Glow", glow);
            return _own;
        }
    }

    /// <summary>
    /// Writes into the material it receives and passes the same object on, so its result depends on
    /// which step ran before it.
    /// </summary>
    private sealed class Dimmer : Component, IMaterialModifier
    {
        public Material GetModifiedMaterial(Material baseMaterial)
        {
            baseMaterial.SetFloat("_Dim", 1);
            return baseMaterial;
        }
    }

    [Fact]
    public void The_drawn_material_passes_through_the_modification_step_again_after_it_is_marked_dirty()
    {
        var t = new TestWorld();
        var canvas = MakeCanvas(t);
        var image = AddGraphic<GlowImage>(t, "glass", canvas.transform, new Rect(0, 0, 100, 100));
        image.gameObject.AddComponent<Dimmer>();
        image.glow = 3;
        var ui = UISystem.Of(t.World);

        var drawn = ui.BuildDrawList()[0].material;
        Assert.Equal("UI/Glow", drawn.shader);
        // Both values on one material show the order: the graphic's own override first, then the
        // modifier component. The other way round, the override would have dropped the material
        // carrying _Dim.
        Assert.Equal((3f, 1f), (drawn.GetFloat("_Glow"), drawn.GetFloat("_Dim")));

        image.glow = 7;
        // The result of the step is kept between draw lists, so the old glow of 3 remains until
        // the material is marked dirty.
        Assert.Equal(3f, ui.BuildDrawList()[0].material.GetFloat("_Glow"));
        image.SetMaterialDirty();
        Assert.Equal(7f, ui.BuildDrawList()[0].material.GetFloat("_Glow"));
        // The dimmer must have written to the graphic's own material and not to the shared
        // default.
        Assert.False(Graphic.defaultMaterial.HasProperty("_Dim"));
    }

    /// <summary>
    /// At size 80 a Latin character counts as 40 wide and a Chinese one as 80. "Hello big" takes 9
    /// x 40 = 360 of 400, and the space at the break is dropped. A word too long for a line is cut
    /// between letters, 200 / 40 = 5 at a time, and a newline always breaks.
    /// </summary>
    [Theory]
    [InlineData("Hello big world", 400, new[] { "Hello big", "world" })]
    [InlineData("Hello big world", 1000, new[] { "Hello big world" })]
    [InlineData("abcdefghij", 200, new[] { "abcde", "fghij" })]
    [InlineData("line one\nline two", 1000, new[] { "line one", "line two" })]
    [InlineData("你好世界再见", 160, new[] { "你好", "世界", "再见" })]
    public void Text_wraps_at_words_or_between_wide_characters_within_its_width(string text, float width, string[] expected)
    {
        var t = new TestWorld();
        var canvas = MakeCanvas(t);
        var label = AddGraphic<Text>(t, "label", canvas.transform, new Rect(0, 0, width, 500));
        label.fontSize = 80;
        label.text = text;
        Assert.Equal(expected, label.GetLines());
    }

    [Fact]
    public void Centred_text_lines_sit_in_the_middle_of_their_rectangle()
    {
        var t = new TestWorld();
        t.World.Display.Width = 1080;
        t.World.Display.Height = 2340;
        var canvas = MakeCanvas(t);
        var label = AddGraphic<Text>(t, "label", canvas.transform, new Rect(0, 0, 1000, 100));
        label.fontSize = 40;
        label.alignment = TextAnchor.MiddleCenter;
        label.text = "abcd";

        var item = UISystem.Of(t.World).BuildDrawList()[0];

        Assert.Equal(UIDrawKind.Text, item.kind);
        Assert.Equal("abcd", item.text);
        // Four characters of 20 are 80 wide, so x is (1000 - 80) / 2 = 460. The 40 high line spans
        // 30 to 70 from the bottom, and its upper edge counted from the top is 2340 - 70.
        Assert.Equal(new Rect(460, 2340 - 70, 80, 40), item.rect);
    }

    [Fact]
    public void A_steady_frame_with_a_canvas_allocates_nothing()
    {
        var t = new TestWorld();
        var canvas = MakeCanvas(t);
        var list = Place(t, "list", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 20; i++)
        {
            var cell = Place(t, "cell" + i, list.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 80));
            cell.gameObject.AddComponent<Image>().cornerRadius = 12;
            cell.gameObject.AddComponent<Button>();
            AddGraphic<Text>(t, "label", cell.transform, new Rect(0, 0, 300, 80)).text = "cell " + i;
        }
        var ui = UISystem.Of(t.World);
        // Warm-up: taps and draw lists run first, so that buffers growing and code compiling for
        // the first time stay out of the measurement.
        for (int i = 0; i < 10; i++) { Tap(t, new Vector2(50, 2300)); ui.BuildDrawList(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // Even rounds press and odd rounds release, so the measured frames include pointer
            // events and not just idle ones.
            t.World.Input.SetPointer(new Vector2(50, 1100), i % 2 == 0);
            t.Step();
            ui.BuildDrawList();
        }
        // The counter covers this thread and the limit is exactly zero, so a single boxed value,
        // closure or grown list per frame fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
