using System.Numerics;
using Engine;

namespace GM;

/// <summary>Keeps its object turned towards a target; without a target it holds its rotation.</summary>
public class TargetCam : Component
{
    public GameObject? target;

    protected override void LateUpdate()
    {
        if (target) transform.LookAt(target!.transform.position, Vector3.UnitY);
    }
}
