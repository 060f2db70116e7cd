using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Whole-frame copies between framebuffers of the same size. Between pictures of the same format a software
/// rasteriser copies memory instead of drawing a textured quad over every pixel.
/// </summary>
internal static class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColourBufferBit = 0x4000, DepthBufferBit = 0x100;

    /// <summary>Copies the colour of framebuffer <paramref name="from"/> into <paramref name="to"/> (0 is the window),
    /// then goes on drawing into <paramref name="drawInto"/>.</summary>
    public static void Colour(uint from, uint to, int width, int height, uint drawInto) =>
        Copy(from, to, width, height, drawInto, ColourBufferBit);

    /// <summary>Copies colour and depth between framebuffers of the same formats, which then need no clear.</summary>
    public static void ColourAndDepth(uint from, uint to, int width, int height, uint drawInto) =>
        Copy(from, to, width, height, drawInto, ColourBufferBit | DepthBufferBit);

    private static void Copy(uint from, uint to, int width, int height, uint drawInto, int mask)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        Blit(0, 0, width, height, 0, 0, width, height, mask);
        Rlgl.BindFramebuffer(Framebuffer, drawInto);
    }

    // The binding's own rlBlitFramebuffer takes no arguments, unlike the library's.
    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth,
        int dstHeight, int bufferMask);
}
