using Engine;

namespace GM;

/// <summary>Holds the mini display mode's camera and the raw image that can show its picture.</summary>
public class UIShowMini : Component
{
    public Camera? camera;
    public RawImage? rawImg;

    public void Init() => throw new NotImplementedException();
}
