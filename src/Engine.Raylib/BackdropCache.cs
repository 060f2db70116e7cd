using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The first screen camera's clear and the backdrop canvases behind the 3D view, kept as a picture once they have
/// stayed the same for a frame: copying it in costs a software rasteriser a small part of drawing the backdrop again.
/// A backdrop showing a camera's picture changes every frame and is always drawn.
/// </summary>
internal sealed class BackdropCache : IDisposable
{
    private UIDrawItem[] _items = [];
    private int[] _versions = [];
    private Color[] _tints = [];
    private int _count = -1;
    private Color _clear;
    private RenderTexture2D _picture;
    private bool _hasPicture, _saved;

    /// <summary>Whether the backdrop is what was drawn last frame; remembers this frame's for the next.</summary>
    public bool Unchanged(Color clear, ReadOnlySpan<UIDrawItem> items)
    {
        bool same = _count == items.Length && clear == _clear;
        if (_items.Length < items.Length)
        {
            Array.Resize(ref _items, items.Length);
            Array.Resize(ref _versions, items.Length);
            Array.Resize(ref _tints, items.Length);
        }
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.texture is RenderTexture) same = false;
            int version = item.texture?.Version ?? 0;
            var tint = item.material is { } m ? m.color : default;
            if (same && !(Same(item, _items[i]) && version == _versions[i] && tint == _tints[i])) same = false;
            _items[i] = item;
            _versions[i] = version;
            _tints[i] = tint;
        }
        _count = items.Length;
        _clear = clear;
        if (!same) _saved = false;
        return same;
    }

    private static bool Same(in UIDrawItem a, in UIDrawItem b) =>
        a.kind == b.kind && a.graphic == b.graphic && a.rect == b.rect && a.color == b.color && a.texture == b.texture &&
        a.source == b.source && a.material == b.material && a.cornerRadius == b.cornerRadius &&
        a.radialFill == b.radialFill && a.radialOrigin == b.radialOrigin && a.radialClockwise == b.radialClockwise &&
        a.text == b.text && a.fontSize == b.fontSize && a.clipped == b.clipped && a.clip == b.clip;

    public bool Saved => _saved;

    /// <summary>Makes the picture for frames of this size, forgetting what was kept. Called outside any drawing: making
    /// a framebuffer binds others, which would send drawing still batched to the wrong one.</summary>
    public void Resize(int width, int height)
    {
        Dispose();
        _picture = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        _hasPicture = true;
    }

    /// <summary>Keeps what the frame holds now as the backdrop, with its depth (as cleared: 2D drawing writes none).</summary>
    public void Save(RenderTexture2D frame)
    {
        if (!_hasPicture) return;
        FramebufferCopy.ColourAndDepth(frame.Id, _picture.Id, frame.Texture.Width, frame.Texture.Height, frame.Id);
        _saved = true;
    }

    /// <summary>Copies the kept backdrop and its cleared depth into the frame, in place of a clear.</summary>
    public void Restore(RenderTexture2D frame) =>
        FramebufferCopy.ColourAndDepth(_picture.Id, frame.Id, frame.Texture.Width, frame.Texture.Height, frame.Id);

    /// <summary>Frees the picture and forgets what was kept.</summary>
    public void Dispose()
    {
        if (_hasPicture) Raylib_cs.Raylib.UnloadRenderTexture(_picture);
        _hasPicture = _saved = false;
        _count = -1;
    }
}
