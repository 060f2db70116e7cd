using System.Numerics;
using Engine;

namespace GM;

/// <summary>Gives a bone chain a lagging swing; the top component adopts the chain and drives it after all updates.</summary>
public class SwingBone : Component
{
    public bool IsRoot = true;
    private Transform? baseTransform;
    private Vector3 m_LastPos;
    private Quaternion m_LastRot = Quaternion.Identity;
    private List<SwingBone> m_Bones = new();
    public float drag = 50f;
    public float angelDrag = 50f;
    public bool affectChild = true;

    public void UpdateBone() => throw new NotImplementedException();
}
