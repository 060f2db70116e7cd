/*
 * Maps engine textures to raylib ones, uploading each on first use and keeping it in a dictionary
 * keyed by the engine object. Get serves drawing code and falls back to a white pixel for null,
 * while Target hands out the render texture a camera draws into. Collect must run after drawing,
 * since it unloads textures, and Dispose frees whatever is left. All of it needs a live GL
 * context.
 */
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded again when their pixels change and freed when they are destroyed.</summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>
    /// The version is the texture's Version at upload; a different one now means the GPU copy is
    /// stale.
    /// </summary>
    private readonly Dictionary<Engine.Texture2D, (RTexture gpu, int version)> _pictures = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private readonly List<Texture> _gone = new();
    private RTexture _white;

    public GpuTextures()
    {
        // One white pixel leaves a tint colour unchanged when multiplied, so untextured surfaces
        // need no separate path.
        var image = Raylib_cs.Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
    }

    public RTexture White => _white;

    /// <summary>The picture a texture shows; render textures show what their camera drew.</summary>
    public RTexture Get(Texture? texture) => texture switch
    {
        Engine.Texture2D t => Picture(t),
        RenderTexture r => Target(r).Texture,
        _ => _white,
    };

    /// <summary>Render textures are stored upside down.</summary>
    public static bool IsFlipped(Texture? texture) => texture is RenderTexture;

    public RenderTexture2D Target(RenderTexture texture)
    {
        // The size is read only on first request; later calls return the same target.
        if (_targets.TryGetValue(texture, out var target)) return target;
        target = Raylib_cs.Raylib.LoadRenderTexture(texture.width, texture.height);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[texture] = target;
        return target;
    }

    private unsafe RTexture Picture(Engine.Texture2D texture)
    {
        if (texture.width == 0 || texture.height == 0) return _white;
        if (_pictures.TryGetValue(texture, out var known) && known.version == texture.Version) return known.gpu;
        // On a first upload the failed lookup left known at its default, so Id is 0 and nothing is
        // unloaded.
        if (known.gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(known.gpu);
        RTexture gpu;
        var chain = MipChain.Build(texture.Pixels, texture.width, texture.height, out int levels);
        // Pinned because raylib reads the managed array through a raw pointer; UnloadImage must
        // not be called on it.
        fixed (byte* pixels = chain)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels, Width = texture.width, Height = texture.height, Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        _pictures[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>Frees what belongs to destroyed textures.</summary>
    public void Collect()
    {
        // Destroyed keys are gathered first, so neither dictionary is changed while being
        // enumerated.
        foreach (var t in _pictures.Keys) if (t.IsDestroyed) _gone.Add(t);
        foreach (var t in _targets.Keys) if (t.IsDestroyed) _gone.Add(t);
        foreach (var t in _gone)
        {
            if (t is Engine.Texture2D picture && _pictures.Remove(picture, out var p)) Raylib_cs.Raylib.UnloadTexture(p.gpu);
            if (t is RenderTexture target && _targets.Remove(target, out var r)) Raylib_cs.Raylib.UnloadRenderTexture(r);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _pictures.Values) Raylib_cs.Raylib.UnloadTexture(gpu);
        foreach (var t in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(t);
        Raylib_cs.Raylib.UnloadTexture(_white);
        _pictures.Clear();
        _targets.Clear();
    }
}
