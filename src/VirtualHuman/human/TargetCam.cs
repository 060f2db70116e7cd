using Engine;

namespace GM;

/// <summary>Keeps its object turned towards a target.</summary>
public class TargetCam : Component
{
    public GameObject? target;
}
