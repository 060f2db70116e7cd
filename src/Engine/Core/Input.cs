using System.Numerics;

namespace Engine;

/// <summary>Pointer state for the current frame. Positions are in pixels with the origin at the bottom left.</summary>
public sealed class Input
{
    private readonly object _gate = new();
    private bool _held, _wentDown, _wentUp;
    private Vector2 _position;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The primary button went down since the last frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>The primary button came up since the last frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>What the backend or a test reports; it takes effect at the start of the next frame.
    /// A press and release between two frames both count, so a quick tap is not lost.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        lock (_gate)
        {
            _position = position;
            if (held && !_held) _wentDown = true;
            if (!held && _held) _wentUp = true;
            _held = held;
        }
    }

    internal void BeginFrame()
    {
        lock (_gate)
        {
            PointerPosition = _position;
            PointerDown = _wentDown;
            PointerUp = _wentUp;
            PointerHeld = _held;
            _wentDown = _wentUp = false;
        }
    }
}

/// <summary>The display's size in pixels; the window backend keeps it current.</summary>
public sealed class Display
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1170;
}
