/*
 * Holds local placement and derives world values through the parent chain. The world matrix is
 * cached and rebuilt on demand: setters call Invalidate, which marks the whole subtree, and
 * reading localToWorldMatrix recomputes a marked node after its parent. World rotation and lossy
 * scale are not cached and walk up the parents on each read. A parent link and the parent's
 * Children list must change together, as SetParent, AttachCloneChild and DetachForDestroy do.
 */
using System.Numerics;

namespace Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under an optional parent, children in order.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();
    /// <summary>
    /// Valid only while _worldDirty is false.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Transform? parent => _parent;
    public int childCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Invalidate(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Invalidate(); } }

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    public Vector3 localEulerAngles { get => EulerAngles.FromQuaternion(_localRotation); set => localRotation = EulerAngles.ToQuaternion(value); }
    public Vector3 eulerAngles { get => EulerAngles.FromQuaternion(rotation); set => rotation = EulerAngles.ToQuaternion(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // System.Numerics multiplies row vectors, so the leftmost factor applies first:
                // scale, rotation, translation, then the parent's matrix.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A zero scale anywhere up the chain makes the matrix singular; identity is returned then, and
    /// the position setter stores the world value as the local one.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // Built from quaternions rather than taken from the matrix, so scale cannot distort it.
        // The right-hand factor applies first.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>
    /// A product per axis that ignores rotation, so it is only approximate when a rotated child
    /// sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Turns the forward axis (+z) toward the target with the given world up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null) => rotation = LookRotation(target - position, worldUp ?? Vector3.UnitY);

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    /// <summary>Rotation whose +z points along forward and whose +y is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // A direction shorter than 1e-6, such as a target at the own position, has no usable
        // heading.
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward their cross product vanishes, so another axis stands in.
        // Looking along +y with up +y uses x, which leaves the result's +y pointing along world x.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Math.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of the x, y and z axes, as row vectors require.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this || _parent == newParent) return;
        // A cycle would make every walk up the parents endless, so the new parent's ancestors are
        // checked before anything changes.
        for (var p = newParent; p != null; p = p._parent) if (p == this) throw new InvalidOperationException("A transform cannot be parented under its own child.");
        bool wasActive = gameObject.activeInHierarchy;
        // World values and the active state must be read before relinking, since both depend on
        // the old parent.
        Vector3 pos = position; Quaternion rot = rotation; Vector3 scale = lossyScale;
        _parent?.Children.Remove(this);
        _parent = newParent;
        newParent?.Children.Add(this);
        if (worldPositionStays)
        {
            // Writes the fields directly, so the subtree is invalidated once below instead of once
            // per property.
            _localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
            _localPosition = newParent == null ? pos : Vector3.Transform(pos, newParent.worldToLocalMatrix);
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local 0.5.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Invalidate();
        // The new ancestors may be active where the old ones were not, or the reverse, so the
        // world gets the earlier state to compare with.
        if (gameObject.IsLive) World.HierarchyActivityChanged(gameObject, wasActive);
    }

    public Transform? Find(string childName)
    {
        // Looks at direct children only and returns the first match in child order.
        foreach (var c in Children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree, this transform excluded.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in Children)
        {
            if (c.gameObject.name == childName) return c;
            // Searches this child's whole subtree before its next sibling, so a deep match here
            // wins over a shallow one further along.
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent?.Children.IndexOf(this) ?? 0;

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A parent scale of almost zero cannot be divided out; the world value is kept as the local
    /// one.
    /// </summary>
    private static float Div(float a, float b) => Math.Abs(b) < 1e-12f ? a : a / b;

    private void Invalidate()
    {
        // Only a marked leaf can stop early; a marked node with children still passes the mark
        // down.
        if (_worldDirty && Children.Count == 0) return;
        _worldDirty = true;
        foreach (var c in Children) c.Invalidate();
    }

    internal void DetachForDestroy()
    {
        _parent?.Children.Remove(this);
        _parent = null;
    }

    internal void InitCloneFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        _worldDirty = true;
    }

    internal void AttachCloneChild(Transform child)
    {
        // Links without the world notification or position adjustment of SetParent, because the
        // copied local values already fit this parent.
        child._parent = this;
        Children.Add(child);
        child._worldDirty = true;
    }
}
