using System.Numerics;
using App.Scene;
using Engine;
using Engine.Tests;
using GM;
using AppManager = GM.GM;

namespace VirtualHuman.Tests;

/// <summary>
/// A headless world holding the main scene the program ships (the one ./run shows), at the window's size of
/// 540 × 1170 pixels, with small role templates in place of the generated avatars. Tests press it at pixel positions
/// measured from the top left, as on a screenshot, and read what reached the host.
/// </summary>
public sealed class SceneWorld : HostedWorld
{
    public MainScene.Parts Scene { get; }
    public AppManager Manager { get; }
    public GuiSystem Gui { get; }

    public SceneWorld(bool useTestRoles = false, Action<SceneWorld>? beforeScene = null) : base(useTestRoles, [])
    {
        World.Display.Width = 540;
        World.Display.Height = 1170;
        Gui = World.AddSystem(new GuiSystem { ReferenceWidth = 1080 });
        RoleTemplates.Register(World, AppManager.SupportHumanArray);
        beforeScene?.Invoke(this);
        Scene = MainScene.Build(World);
        Manager = ModuleScene.Wire(World, Scene);
    }

    /// <summary>Loaded, the host's handshake answered with the big view: the talk panel is up.</summary>
    public static SceneWorld InBigView(bool useTestRoles = false)
    {
        var w = new SceneWorld(useTestRoles);
        w.StepUntilLoaded();
        w.Call("SetShowType", "0");
        w.StepSeconds(1f);
        w.Host.Clear();
        return w;
    }

    /// <summary>Puts the pointer down at a pixel from the top left and runs a frame.</summary>
    public void Press(float x, float y)
    {
        World.Input.SetPointer(ToInput(x, y), true);
        Step();
    }

    /// <summary>Moves the held pointer to a pixel from the top left and runs a frame.</summary>
    public void Move(float x, float y)
    {
        World.Input.SetPointer(ToInput(x, y), true);
        Step();
    }

    public void Release(float x, float y)
    {
        World.Input.SetPointer(ToInput(x, y), false);
        Step();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>A press, a move in steps of about 20 pixels, and a release.</summary>
    public void Drag(float x0, float y0, float x1, float y1)
    {
        Press(x0, y0);
        int steps = Math.Max(2, (int)(Vector2.Distance(new(x0, y0), new(x1, y1)) / 20));
        for (int i = 1; i <= steps; i++) Move(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        Release(x1, y1);
    }

    /// <summary>Where an object lies on screen, in pixels from the top left.</summary>
    public Rect OnScreen(GameObject go)
    {
        var r = RectTransform.Of(go).GetScreenRect();
        return new Rect(r.x, World.Display.Height - r.yMax, r.width, r.height);
    }

    public Rect OnScreen(Component c) => OnScreen(c.gameObject);

    /// <summary>The text lines drawn this frame, top-left rectangles in pixels.</summary>
    public IEnumerable<UIDrawItem> DrawnText()
    {
        var list = UISystem.Of(World).BuildDrawList();
        var items = new List<UIDrawItem>();
        foreach (var item in list.Items) if (item.kind == UIDrawKind.Text) items.Add(item);
        return items;
    }

    /// <summary>The texts the debug GUI drew in the last frame, with their rectangles in pixels from the top left.</summary>
    public IReadOnlyList<GuiCommand> GuiTexts() => Gui.Commands.Where(c => c.kind == GuiCommandKind.Text).ToList();

    /// <summary>Taps the middle of the GUI text with that title, where a person would press its button.</summary>
    public void TapGui(string title)
    {
        Step();
        var text = GuiTexts().LastOrDefault(c => c.text == title);
        if (text.text != title) throw new InvalidOperationException("No GUI text " + title);
        Tap(text.rect.center.X, text.rect.center.Y);
    }

    private Vector2 ToInput(float x, float y) => new(x, World.Display.Height - y);
}
