namespace Engine;

/// <summary>Anything a material, image or camera can show.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
    /// <summary>Bumped when the pixels change, so a backend knows to upload again.</summary>
    public int Version { get; protected set; }
}

/// <summary>A picture in memory: RGBA bytes, rows from the top.</summary>
public sealed class Texture2D : Texture
{
    private int _width, _height;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        _width = width; _height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
    }

    public override int width => _width;
    public override int height => _height;
    public byte[] Pixels { get; private set; }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        _width = width; _height = height; Pixels = rgba;
        Version++;
    }

    public void MarkChanged() => Version++;

    protected override void OnAssetDestroyed() => Pixels = [];
}

/// <summary>A rectangle of a texture shown by UI images; the whole texture unless a rect is given (pixels, origin bottom left).</summary>
public sealed class Sprite(Texture2D texture, RectInt? rect = null) : EngineObject
{
    public Texture2D texture { get; } = texture;
    public RectInt rect { get; } = rect ?? new RectInt(0, 0, texture.width, texture.height);

    public static Sprite Create(Texture2D texture) => new(texture) { name = texture.name };
}

public readonly record struct RectInt(int x, int y, int width, int height);
