/*
 * Create3to2 borrows a picture from the world's pool for a camera and an image, and Release3to2
 * gives it back and disables the camera. The camera's targetTexture is the only record of the
 * loan, so it must not hold a texture from elsewhere.
 */
using Engine;

namespace GM;

/// <summary>Routes a camera into a pooled 640 × 360 picture shown by a raw image, and back.</summary>
public static class Util
{
    public static readonly (int width, int height, int depth) renderTexture = (640, 360, 24);

    public static void Create3to2(Camera _camera, RawImage _rawImage)
    {
        // Returns any earlier picture first, so repeated calls do not pile up loans.
        Release3to2(_camera, _rawImage);
        var picture = _camera.World.RenderTextures.GetTemporary(renderTexture.width, renderTexture.height, renderTexture.depth);
        _camera.targetTexture = picture;
        _camera.enabled = true;
        _rawImage.texture = picture;
        _rawImage.color = Color.white;
    }

    public static void Release3to2(Camera _camera, RawImage _rawImage)
    {
        _rawImage.color = Color.clear;
        var picture = _camera.targetTexture;
        // Both users let go before the pool may hand the picture out again.
        _camera.targetTexture = null;
        _rawImage.texture = null;
        if (picture != null) _camera.World.RenderTextures.ReleaseTemporary(picture);
        _camera.enabled = false;
    }
}
