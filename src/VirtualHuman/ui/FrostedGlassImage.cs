using Engine;

namespace GM;

/// <summary>An image drawn with the blur material; its three settings reach the shader through the material modification step.</summary>
public class FrostedGlassImage : Image
{
    public float BlurSize = 3f;
    public float Vibrancy = 0.2f;
    public float Hui = 0.2f;
    public static Sprite? EmptySprite;
}
