/*
 * Turns two kinds of 2D command lists into raylib calls: canvas items, each sent to text, frosted
 * glass or a quad, and immediate-mode GUI commands, which are text or plain rectangles.
 * BackdropCount gives the index at which a canvas list can be split, and Draw takes such a range.
 * Fonts, textures, shaders and the blur grab belong to the FrameRenderer and are read through it
 * on each use. Drawing or measuring a text also notes its characters with the font, so missing
 * ones appear after the atlas is rebuilt at the end of a frame.
 */
using System.Numerics;
using Engine.Raylib.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Draws the canvases' draw list and the immediate-mode GUI's commands over the 3D view.</summary>
internal sealed class UiPainter(FrameRenderer frame)
{
    private GpuTextures Textures => frame.Textures;
    private UiFont Font => frame.Font;

    /// <summary>Items of canvases with a negative sorting order come first in the list: they are the backdrop, drawn
    /// behind the 3D view.</summary>
    public static int BackdropCount(UIDrawList list)
    {
        var items = list.Items;
        // Counting stops at the first item whose order is not negative: orders -2, -1, 0, -1 give
        // 2. The result is right only while the list is sorted with the backdrop first.
        int n = 0;
        while (n < items.Length && RootCanvasOrder(items[n].graphic) < 0) n++;
        return n;
    }

    /// <summary>
    /// Walks from the graphic up to the root and lets each enabled canvas overwrite the order, so
    /// the outermost one decides and nested canvases do not count. Without an enabled canvas the
    /// order is 0.
    /// </summary>
    private static int RootCanvasOrder(Graphic graphic)
    {
        int order = 0;
        for (var t = graphic.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c) order = c.sortingOrder;
        return order;
    }

    /// <summary>
    /// Draws items from (inclusive) to to (exclusive) in list order, so later items cover earlier
    /// ones.
    /// </summary>
    public void Draw(UIDrawList list, int from, int to)
    {
        var items = list.Items;
        for (int i = from; i < to; i++)
        {
            ref readonly var item = ref items[i];
            if (item.clipped)
            {
                // An empty clip hides the item. Skipping before BeginScissorMode keeps each begin
                // paired with its end.
                if (item.clip.width <= 0 || item.clip.height <= 0) continue;
                Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(item.clip.x), (int)MathF.Floor(item.clip.y),
                    (int)MathF.Ceiling(item.clip.width), (int)MathF.Ceiling(item.clip.height));
            }
            if (item.kind == UIDrawKind.Text) DrawText(item.text, item.rect, item.fontSize, item.color);
            else if (item.material.shader == Shaders.BlurName) DrawFrosted(item);
            else DrawQuad(item);
            if (item.clipped) Raylib_cs.Raylib.EndScissorMode();
        }
    }

    public void Draw(IReadOnlyList<GuiCommand> commands)
    {
        foreach (var c in commands)
        {
            if (c.kind == GuiCommandKind.Text) DrawText(c.text, c.rect, c.fontSize, c.color);
            else if (c.color.a > 0) Raylib_cs.Raylib.DrawRectangleRec(ToRectangle(c.rect), Convert.ToRaylib(c.color));
        }
    }

    /// <summary>Width of a text in pixels at a size, with the font that draws it.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        string s = text.ToString();
        // Measuring notes missing characters too, but the width comes from the atlas as it is now
        // and can change once the atlas has grown.
        Font.Prepare(s);
        return Raylib_cs.Raylib.MeasureTextEx(Font.Font, s, fontSize, 0).X;
    }

    internal void DrawText(string? text, Rect rect, float fontSize, Color color)
    {
        // Invisible text leaves before Prepare, so it never makes the atlas grow.
        if (string.IsNullOrEmpty(text) || color.a <= 0) return;
        Font.Prepare(text);
        Raylib_cs.Raylib.DrawTextEx(Font.Font, text, new Vector2(MathF.Round(rect.x), MathF.Round(rect.y)), fontSize, 0, Convert.ToRaylib(color));
    }

    private void DrawQuad(in UIDrawItem item)
    {
        var dest = ToRectangle(item.rect);
        var tint = Convert.ToRaylib(Convert.Tint(item.color, item.material.color));
        // The first case that fits wins: a partial radial fill is drawn as a flat sector even if
        // the item has a texture, and a textured item ignores its corner radius.
        if (item.radialFill < 1f)
        {
            frame.SmoothEdges(dest);
            DrawSector(dest, item, tint);
            return;
        }
        if (item.texture is { } texture && !texture.IsDestroyed)
        {
            // A camera's picture holds 3D edges; other pictures bring their own smooth edges.
            if (texture is RenderTexture) frame.SmoothEdges(dest);
            var gpu = Textures.Get(texture);
            var s = item.source;
            // For a flipped texture the rows are counted from the other end and the negative
            // height turns the picture over: with height 100, y 10 and height 20 become y 70 and
            // height -20.
            var source = GpuTextures.IsFlipped(texture)
                ? new Rectangle(s.x, texture.height - s.y - s.height, s.width, -s.height)
                : new Rectangle(s.x, s.y, s.width, s.height);
            Raylib_cs.Raylib.DrawTexturePro(gpu, source, dest, Vector2.Zero, 0, tint);
            return;
        }
        if (item.cornerRadius > 0.5f)
        {
            // raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40
            // box gives 0.5, and radius 30 is held at 1. SmoothCorners gets the radius after that
            // limit, here 20.
            float roundness = Math.Clamp(2 * item.cornerRadius / MathF.Max(1, MathF.Min(dest.Width, dest.Height)), 0, 1);
            frame.SmoothCorners(dest, roundness * MathF.Min(dest.Width, dest.Height) / 2);
            Raylib_cs.Raylib.DrawRectangleRounded(dest, roundness, 12, tint);
        }
        else Raylib_cs.Raylib.DrawRectangleRec(dest, tint);
    }

    /// <summary>A radially filled image: a pie sector from the origin side, clipped to the image's rectangle.</summary>
    private static void DrawSector(Rectangle dest, in UIDrawItem item, RColor tint)
    {
        if (item.radialFill <= 0) return;
        // raylib counts degrees from the right with y pointing down, so 90 starts at the bottom, 0
        // at the right, 270 at the top and 180 at the left.
        float start = item.radialOrigin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        float sweep = 360f * item.radialFill * (item.radialClockwise ? -1f : 1f);
        var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        // Half the diagonal reaches the corners (30 by 40 gives 25); the scissor cuts off what the
        // circle draws outside the rectangle.
        float radius = MathF.Sqrt(dest.Width * dest.Width + dest.Height * dest.Height) / 2;
        Raylib_cs.Raylib.BeginScissorMode((int)dest.X, (int)dest.Y, (int)MathF.Ceiling(dest.Width), (int)MathF.Ceiling(dest.Height));
        Raylib_cs.Raylib.DrawCircleSector(centre, radius, start, start + sweep, 48, tint);
        Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>Frosted glass: what was drawn behind the rectangle, blurred by the material's "_BlurSize".</summary>
    internal void DrawFrosted(in UIDrawItem item)
    {
        var shaders = frame.Shaders;
        var m = item.material;
        if (m.GetFloat("_BlurSize") <= 0.01f || !shaders.HasBlur) return;
        frame.BlurBehind(m);
        var grab = frame.Grab.Texture;
        float scale = (float)grab.Width / World.Display.Width;
        var r = item.rect;
        // The grab may have another resolution than the display and is stored bottom up. At scale
        // 0.5 with a grab 585 high, y 100 and height 200 become y 435 and height -100.
        var source = new Rectangle(r.x * scale, grab.Height - (r.y + r.height) * scale, r.width * scale, -r.height * scale);
        BeginBlur(m, Vector2.Zero);
        Raylib_cs.Raylib.DrawTexturePro(grab, source, ToRectangle(r), Vector2.Zero, 0, Convert.ToRaylib(item.color));
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>The blur shader with a material's settings: a blur pass along a direction, or the composite (zero).</summary>
    public void BeginBlur(Material m, Vector2 direction)
    {
        // Shader mode stays on when this returns; the caller draws and then calls EndShaderMode,
        // as DrawFrosted does.
        var shaders = frame.Shaders;
        Raylib_cs.Raylib.BeginShaderMode(shaders.Blur);
        Raylib_cs.Raylib.SetShaderValue(shaders.Blur, shaders.BlurDirection, direction, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(shaders.Blur, shaders.BlurSize, m.GetFloat("_BlurSize"), ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(shaders.Blur, shaders.BlurVibrancy, m.GetFloat("_Vibrancy"), ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(shaders.Blur, shaders.BlurHui, m.GetFloat("_Hui"), ShaderUniformDataType.Float);
    }

    private World World => frame.World;

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);
}
