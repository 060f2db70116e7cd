/*
 * Copies window size and left-button pointer state into the world each frame, unless Yield has
 * handed the pointer to another source.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Mouse and window size into the engine at the start of each frame. Pointer positions go bottom-left based.</summary>
internal sealed class WindowInput : WorldSystem
{
    private Vector2 _lastMouse = new(float.NaN);
    private bool _lastHeld, _yielded;

    public override SystemPhase Phase => SystemPhase.Input;

    /// <summary>
    /// After this, Run leaves the pointer alone until the mouse moves or the button changes from
    /// the state saved here.
    /// </summary>
    public void Yield()
    {
        _yielded = true;
        _lastMouse = Raylib_cs.Raylib.GetMousePosition();
        _lastHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    public override void Run()
    {
        var display = World.Display;
        // The size is kept at 1 or more so that divisions by it stay finite.
        display.Width = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
        display.Height = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        bool held = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_yielded && mouse == _lastMouse && held == _lastHeld) return;
        _yielded = false;
        _lastMouse = mouse;
        _lastHeld = held;
        World.Input.SetPointer(new Vector2(mouse.X, display.Height - mouse.Y), held);
    }
}
