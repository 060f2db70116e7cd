namespace Engine;

/// <summary>Shows a texture directly, for instance a render texture a camera draws into.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>Part of the texture shown, in 0..1 with the origin at the bottom left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void AddDrawItems(UIDrawList list, in UIFrame frame)
    {
        Rect source = default;
        if (texture is { } t)
            source = new Rect(uvRect.x * t.width, (1 - uvRect.yMax) * t.height, uvRect.width * t.width, uvRect.height * t.height);
        list.Add(new UIDrawItem
        {
            kind = UIDrawKind.Quad, graphic = this, rect = list.ToTopLeft(frame.ScreenRect), color = color,
            texture = texture, source = source, material = materialForRendering, radialFill = 1f,
        });
    }
}
