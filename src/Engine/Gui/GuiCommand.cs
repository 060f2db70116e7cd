namespace Engine;

public enum GuiCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Box,
    /// <summary>One line of text whose top left is the rectangle's top left.</summary>
    Text,
}

/// <summary>One thing the GUI pass drew. Rectangles are pixels with the origin at the top left of the display.</summary>
public readonly record struct GuiCommand(GuiCommandKind kind, Rect rect, Color color, string? text = null, float fontSize = 0);
