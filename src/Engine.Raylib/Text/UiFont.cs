using Raylib_cs;

namespace Engine.Raylib.Text;

/// <summary>
/// The UI font: WenQuanYi Micro Hei (Latin and Chinese), face 0 of its collection. Glyphs are baked at one size and
/// scaled; a text with characters the atlas lacks makes the atlas grow at the end of the frame.
/// </summary>
public sealed class UiFont : IDisposable
{
    public const string CollectionPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    public const int BakeSize = 40;

    private readonly byte[]? _ttf;
    private readonly GlyphSet _glyphs = new();
    private Font _font;
    private bool _loaded;

    public UiFont(Log log)
    {
        try
        {
            _ttf = FontCollection.ExtractFace(File.ReadAllBytes(CollectionPath), 0);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Warning("UI font " + CollectionPath + " unavailable, Chinese text will not show: " + e.Message);
        }
        Build();
    }

    public Font Font => _font;

    /// <summary>Notes characters of a text to draw; missing ones join the atlas at <see cref="EndFrame"/>.</summary>
    public void Prepare(string text) => _glyphs.Note(text);

    public void EndFrame()
    {
        if (!_glyphs.HasMissing || _ttf is null) return;
        _glyphs.AdoptMissing();
        Build();
    }

    private void Build()
    {
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        if (_ttf is null)
        {
            _font = Raylib_cs.Raylib.GetFontDefault();
            return;
        }
        var codepoints = _glyphs.ToArray();
        _font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", _ttf, BakeSize, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
