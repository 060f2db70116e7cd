using System.Numerics;

namespace Engine;

/// <summary>What a curve drives on its target.</summary>
public enum CurveProperty { Position, Rotation, Scale, BlendShape }

/// <summary>
/// Keys of one animated property of one object, found by its path below the animated root ("Hips/Spine"; "" is the
/// root itself). Values are linear between keys (rotations spherical) unless <see cref="step"/> holds them.
/// </summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, CurveProperty property, float[] times, Vector4[] values, bool step = false, int blendShape = -1)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("curve needs as many values as times");
        this.path = path;
        this.property = property;
        this.times = times;
        this.values = values;
        this.step = step;
        blendShapeIndex = blendShape;
    }

    public string path { get; }
    public CurveProperty property { get; }
    /// <summary>For blendshape curves: the index of the shape on the renderer at <see cref="path"/>; weights are 0..100.</summary>
    public int blendShapeIndex { get; }
    public float[] times { get; }
    /// <summary>Positions and scales in xyz, rotations as quaternions (x, y, z, w), blendshape weights in x.</summary>
    public Vector4[] values { get; }
    public bool step { get; }

    /// <summary>Value at time t, clamped to the first and last key.</summary>
    public Vector4 Evaluate(float t)
    {
        var ts = times;
        if (t <= ts[0]) return values[0];
        int last = ts.Length - 1;
        if (t >= ts[last]) return values[last];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
        if (step) return values[lo];
        float f = (t - ts[lo]) / (ts[hi] - ts[lo]);
        if (property == CurveProperty.Rotation)
        {
            var a = values[lo]; var b = values[hi];
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(values[lo], values[hi], f);
    }
}

/// <summary>A named set of curves, as imported from a glTF animation.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string clipName, float clipLength, IReadOnlyList<AnimationCurve> clipCurves)
    {
        name = clipName;
        length = clipLength;
        curves = clipCurves;
    }

    /// <summary>Seconds; the time of the last key.</summary>
    public float length { get; }
    public IReadOnlyList<AnimationCurve> curves { get; }
}
