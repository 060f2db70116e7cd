using System.Numerics;

namespace Engine;

/// <summary>Pointer state for the current frame. Positions are in pixels with the origin at the bottom left.</summary>
public sealed class Input
{
    private bool _held, _wasHeld;
    private Vector2 _position;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The primary button went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The primary button came up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>What the backend or a test reports; it takes effect at the start of the next frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _position = position;
        _held = held;
    }

    internal void BeginFrame()
    {
        PointerPosition = _position;
        PointerDown = _held && !_wasHeld;
        PointerUp = !_held && _wasHeld;
        PointerHeld = _held;
        _wasHeld = _held;
    }
}

/// <summary>The display's size in pixels; the window backend keeps it current.</summary>
public sealed class Display
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1170;
}
