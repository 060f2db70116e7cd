using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the world's GUI pass once per frame in the render phase and keeps the commands it produced, for the window
/// backend to draw after the UI. Add it before the backend's renderer. Headless, the commands are simply not drawn.
/// <para>The GUI is drawn over the UI, so a press that lands on one of its controls belongs to it alone: the UI system
/// asks <see cref="TakesPress"/> before dispatching. Both judge by the controls of the previous pass, the ones the
/// person saw when pressing, so a panel that opens under a press does not take that press too.</para>
/// </summary>
public sealed class GuiSystem : WorldSystem
{
    private struct Group
    {
        public bool Vertical;
        public float X, Y, Width, Height;
        /// <summary>A scroll area: the size it takes whatever its content.</summary>
        public float FixedWidth, FixedHeight;
    }

    [ThreadStatic] private static GuiSystem? _active;

    private readonly List<GuiCommand> _commands = new();
    private readonly List<Group> _groups = new();
    /// <summary>Where the controls of the last pass lie, in pixels from the top left.</summary>
    private readonly List<Rect> _controls = new();
    private Vector2 _pointer;
    private float _scale = 1f;
    private bool _down, _held;
    private int _nextId, _hotControl;
    private float _lastPointerY, _dragDelta;

    public override SystemPhase Phase => SystemPhase.Render;

    /// <summary>Display width that GUI units are laid out for (e.g. 1080 for a phone); 0 draws one unit per pixel.
    /// A panel written for a phone screen keeps its proportions in a smaller window.</summary>
    public float ReferenceWidth { get; set; }

    /// <summary>The commands of the last pass, in drawing order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    protected internal override void Attached()
    {
        if (World.GetSystem<UISystem>() is { } ui) ui.Gui = this;
    }

    internal static GuiSystem Active => _active ?? throw new InvalidOperationException("GUILayout is usable only inside OnGUI.");

    public override void Run()
    {
        var input = World.Input;
        _scale = ReferenceWidth > 0 && World.Display.Width > 0 ? World.Display.Width / ReferenceWidth : 1f;
        _pointer = new Vector2(input.PointerPosition.X, World.Display.Height - input.PointerPosition.Y) / _scale;
        _down = input.PointerDown && TakesPress(input.PointerPosition);
        _held = input.PointerHeld;
        _dragDelta = _pointer.Y - _lastPointerY;
        _lastPointerY = _pointer.Y;
        _commands.Clear();
        _controls.Clear();
        _groups.Clear();
        _groups.Add(new Group { Vertical = true });
        _nextId = 1;
        var previous = _active;
        _active = this;
        try { World.RunGuiPass(); }
        finally
        {
            _active = previous;
            if (!_held) _hotControl = 0;
        }
    }

    /// <summary>True when a point (pixels, origin bottom left, as pointer positions) lies on a control of the last pass.</summary>
    public bool TakesPress(Vector2 screenPoint)
    {
        var topLeft = new Vector2(screenPoint.X, World.Display.Height - screenPoint.Y);
        foreach (var r in _controls) if (r.Contains(topLeft)) return true;
        return false;
    }

    internal void BeginGroup(bool vertical)
    {
        var at = NextPosition();
        _groups.Add(new Group { Vertical = vertical, X = at.X, Y = at.Y });
    }

    internal void EndGroup()
    {
        // The root group stays: an unmatched End is ignored rather than breaking the rest of the pass.
        if (_groups.Count <= 1) return;
        var g = _groups[^1];
        _groups.RemoveAt(_groups.Count - 1);
        if (g.FixedHeight > 0) Place(g.FixedWidth, g.FixedHeight);
        else Place(g.Width, g.Height);
    }

    internal Vector2 ScreenSize => new Vector2(World.Display.Width, World.Display.Height) / _scale;

    internal float BeginScrollArea(float width, float height, Color background)
    {
        int id = _nextId++;
        var at = NextPosition();
        var rect = new Rect(at.X, at.Y, width, height);
        if (background.a > 0) _commands.Add(new GuiCommand(GuiCommandKind.Box, Scaled(rect), background));
        _controls.Add(Scaled(rect));
        if (_down && _hotControl == 0 && rect.Contains(_pointer)) _hotControl = id;
        _groups.Add(new Group { Vertical = true, X = at.X, Y = at.Y, FixedWidth = width, FixedHeight = MathF.Max(height, 1e-3f) });
        return _hotControl == id && _held && !_down ? _dragDelta : 0f;
    }

    internal void EndScrollArea() => EndGroup();

    internal void Space(float pixels)
    {
        var g = _groups[^1];
        if (g.Vertical) g.Height += pixels; else g.Width += pixels;
        _groups[^1] = g;
    }

    internal bool Button(string text, GUIStyle style)
    {
        int id = _nextId++;
        var rect = Layout(text, style);
        bool pressedNow = _down && _hotControl == 0 && rect.Contains(_pointer);
        if (pressedNow) _hotControl = id;
        bool held = _hotControl == id && _held;
        Draw(rect, text, style, held ? style.active.background : style.normal.background);
        return pressedNow;
    }

    internal void Label(string text, GUIStyle style)
    {
        var rect = Layout(text, style);
        Draw(rect, text, style, style.normal.background);
    }

    private Rect Layout(string text, GUIStyle style)
    {
        int size = style.EffectiveFontSize;
        float w = Engine.Text.Measure(text, size) + style.padding.horizontal;
        float h = size + style.padding.vertical;
        var at = NextPosition();
        Place(w, h);
        return new Rect(at.X, at.Y, w, h);
    }

    private void Draw(Rect rect, string text, GUIStyle style, Color background)
    {
        _controls.Add(Scaled(rect));
        if (background.a > 0) _commands.Add(new GuiCommand(GuiCommandKind.Box, Scaled(rect), background));
        int size = style.EffectiveFontSize;
        float innerW = rect.width - style.padding.horizontal, innerH = rect.height - style.padding.vertical;
        float textW = Engine.Text.Measure(text, size);
        float x = rect.x + style.padding.left + (innerW - textW) * style.alignment.Horizontal();
        float y = rect.y + style.padding.top + (innerH - size) * style.alignment.VerticalFromTop();
        _commands.Add(new GuiCommand(GuiCommandKind.Text, Scaled(new Rect(x, y, textW, size)), style.normal.textColor, text, size * _scale));
    }

    private Rect Scaled(Rect r) => new(r.x * _scale, r.y * _scale, r.width * _scale, r.height * _scale);

    private Vector2 NextPosition()
    {
        var g = _groups[^1];
        return g.Vertical ? new Vector2(g.X, g.Y + g.Height) : new Vector2(g.X + g.Width, g.Y);
    }

    private void Place(float width, float height)
    {
        var g = _groups[^1];
        if (g.Vertical) { g.Height += height; g.Width = MathF.Max(g.Width, width); }
        else { g.Width += width; g.Height = MathF.Max(g.Height, height); }
        _groups[^1] = g;
    }
}
