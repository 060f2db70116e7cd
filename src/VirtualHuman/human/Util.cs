using Engine;

namespace GM;

/// <summary>Routes a camera into a pooled 640 × 360 picture shown by a raw image, and back.</summary>
public static class Util
{
    public static readonly (int width, int height, int depth) renderTexture = (640, 360, 24);

    public static void Create3to2(Camera _camera, RawImage _rawImage) => throw new NotImplementedException();
    public static void Release3to2(Camera _camera, RawImage _rawImage) => throw new NotImplementedException();
}
