namespace Engine;

/// <summary>A texture a camera draws into. The backend keeps the GPU side.</summary>
public sealed class RenderTexture(int width, int height, int depthBits = 24) : Texture
{
    public override int width { get; } = width;
    public override int height { get; } = height;
    public int depth { get; } = depthBits;
}

/// <summary>Temporary render textures, reused by size. Counts let a test see that every texture went back.</summary>
public sealed class RenderTexturePool
{
    private readonly List<RenderTexture> _free = new();
    private readonly HashSet<RenderTexture> _lent = new();

    public int LentCount => _lent.Count;
    public int FreeCount => _free.Count;
    public int CreatedCount { get; private set; }

    public RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        int i = _free.FindIndex(t => t.width == width && t.height == height && t.depth == depth && !t.IsDestroyed);
        RenderTexture texture;
        if (i >= 0) { texture = _free[i]; _free.RemoveAt(i); }
        else { texture = new RenderTexture(width, height, depth) { name = $"TempBuffer {width}x{height}" }; CreatedCount++; }
        _lent.Add(texture);
        return texture;
    }

    public void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !_lent.Remove(texture)) return;
        _free.Add(texture);
    }
}
