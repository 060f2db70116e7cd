using Engine;

namespace GM;

/// <summary>Holds the mini display mode's camera and the raw image that can show its picture.</summary>
public class UIShowMini : Component
{
    public Camera? camera;
    public RawImage? rawImg;

    /// <summary>Routes the camera's picture into the raw image through a pooled render texture.</summary>
    public void Init()
    {
        if (camera == null || rawImg == null)
        {
            Log.Error("UIShowMini.Init: camera or rawImg is not set");
            return;
        }
        Util.Create3to2(camera, rawImg);
    }
}
