using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The desktop window over one world: it reads the mouse and the window size into the engine each frame and draws
/// every frame the world steps. Open it only where <see cref="DisplayProbe.HasDisplay"/> holds.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly World _world;
    private readonly FrameRenderer _renderer;
    private bool _open;

    private RaylibWindow(World world, FrameRenderer renderer)
    {
        _world = world;
        _renderer = renderer;
        _open = true;
    }

    public static RaylibWindow Open(World world, WindowSettings settings)
    {
        if (!DisplayProbe.HasDisplay) throw new InvalidOperationException("no display to open a window on");
        // raylib's own trace goes to standard output, which belongs to the host protocol.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Engine.Raylib.SoftwareRasterThreads.Apply(settings.SoftwareRasterThreads);
        Raylib_cs.Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        FitToMonitor(settings);
        world.Time.targetFrameRate = settings.TargetFps;
        AvatarAssets.LetFramesFlowWhileLoading(world);
        world.Display.Width = Raylib_cs.Raylib.GetScreenWidth();
        world.Display.Height = Raylib_cs.Raylib.GetScreenHeight();
        world.AddSystem(new WindowInput());
        if (world.GetSystem<GuiSystem>() is null) world.AddSystem(new GuiSystem());
        var renderer = world.AddSystem(new FrameRenderer());
        return new RaylibWindow(world, renderer);
    }

    /// <summary>A phone-shaped window is taller than many desktop screens: shrink it, keeping its shape, until it fits
    /// with room for a title bar and a panel.</summary>
    private static void FitToMonitor(WindowSettings settings)
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int available = Raylib_cs.Raylib.GetMonitorHeight(monitor) - 80;
        if (available <= 0 || settings.Height <= available) return;
        float scale = (float)available / settings.Height;
        Raylib_cs.Raylib.SetWindowSize((int)(settings.Width * scale), available);
    }

    public bool ShouldClose => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, waits for the target frame rate included.</summary>
    public float FrameTime => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Writes a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => _renderer.RequestScreenshot(path);

    /// <summary>Stops reading the mouse until it moves or a button changes, so scripted pointer input holds.</summary>
    public void YieldPointer() => _world.GetSystem<WindowInput>()?.Yield();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _renderer.Release();
        Raylib_cs.Raylib.CloseWindow();
    }
}
