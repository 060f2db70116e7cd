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
    /// <summary>World direction the bone sags towards; its length, 0 to 1, is how far: from not at all to hanging along it.</summary>
    public Vector3 gravity;
    private Quaternion _restLocalRotation = Quaternion.Identity;

    protected override void Start()
    {
        baseTransform = transform;
        _restLocalRotation = baseTransform.localRotation;
        for (int i = 0; i < baseTransform.childCount; i++)
        {
            var child = baseTransform.GetChild(i).gameObject;
            var bone = child.GetComponent<SwingBone>();
            if (bone == null)
            {
                bone = child.AddComponent<SwingBone>();
                bone.drag = drag;
                bone.angelDrag = angelDrag;
            }
            // An adopted bone must not be a root, or its own LateUpdate would swing it a second
            // time in the same frame.
            bone.IsRoot = false;
            m_Bones.Add(bone);
        }
    }

    // The swing is applied on top of the pose of this frame. A bone the animator does not write would otherwise start
    // from last frame's swung rotation and wander off; the animation pass runs after this and overwrites animated bones.
    protected override void Update()
    {
        if (baseTransform) baseTransform!.localRotation = _restLocalRotation;
    }

    protected override void LateUpdate()
    {
        if (IsRoot) UpdateBone();
    }

    public void UpdateBone()
    {
        if (!baseTransform) return;
        var bone = baseTransform!;
        float dt = Time.deltaTime;

        if (!ApproximatelyEqual(m_LastRot, Quaternion.Identity))
            bone.rotation = Quaternion.Lerp(m_LastRot, bone.rotation, Follow(angelDrag, dt));

        var rotation = bone.rotation;
        if (!ApproximatelyEqual(m_LastRot, rotation))
        {
            var position = bone.position;
            var parent = bone.parent;
            if (parent != null && m_LastPos != Vector3.Zero && !ApproximatelyEqual(m_LastPos, position))
            {
                var pivot = parent.position;
                m_LastRot = FromToRotation(position - pivot, m_LastPos - pivot) * rotation;
                bone.rotation = Quaternion.Lerp(m_LastRot, rotation, Follow(drag, dt));
            }
            else
            {
                m_LastRot = rotation;
            }
        }

        m_LastPos = bone.position;

        // The sag is not part of the remembered rotation, so it bends the bone without building up frame by frame.
        if (gravity != Vector3.Zero && bone.childCount > 0)
        {
            var sag = FromToRotation(bone.GetChild(0).position - bone.position, gravity);
            bone.rotation = Quaternion.Slerp(Quaternion.Identity, sag, Math.Clamp(gravity.Length(), 0f, 1f)) * bone.rotation;
        }

        foreach (var child in m_Bones)
        {
            if (affectChild)
            {
                child.affectChild = affectChild;
                child.drag = drag;
                child.angelDrag = angelDrag;
                child.gravity = gravity;
            }
            child.UpdateBone();
        }
    }

    /// <summary>
    /// How far a step of <paramref name="dt"/> seconds closes the gap when <paramref name="rate"/> is the share closed per
    /// second in the limit of small steps. A plain rate × dt would close the gap at once wherever it reaches 1 (rate 60 at
    /// 60 fps) and follow more slowly at high frame rates; this closes the same share per second at every frame rate.
    /// </summary>
    private static float Follow(float rate, float dt) => 1f - MathF.Exp(-Math.Max(rate, 0f) * dt);

    // Compared by component difference, which resolves turns of a few millionths of a radian: a 1 - dot test stops at
    // about 0.16°, more than a bone moves in one frame at high frame rates, so the damping would hold on to a stale turn.
    private static bool ApproximatelyEqual(Quaternion a, Quaternion b) =>
        MathF.Min((a - b).LengthSquared(), (a + b).LengthSquared()) < 1e-13f;

    private static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto direction <paramref name="to"/>.</summary>
    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A vector without length has no direction to turn.
        if (lengths < 1e-12f) return Quaternion.Identity;
        float dot = Vector3.Dot(from, to) / lengths;
        if (dot > 0.999999f) return Quaternion.Identity;
        // For opposite directions the cross product vanishes, so any perpendicular axis serves for
        // the half turn. The Y axis steps in when from lies along X.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to) / lengths;
        // Normalizing (cross, 1 + dot) halves the angle as a quaternion needs: at 90° it is (1, 1)
        // scaled to 0.707 each.
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
