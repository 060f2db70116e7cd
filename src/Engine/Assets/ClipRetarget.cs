using System.Numerics;

namespace Engine;

/// <summary>
/// Moves clips made on one humanoid skeleton onto another by bone name. Each bone keeps the source's motion in world
/// terms, after the target's rest pose is first bent onto the source's (a T-pose arm is lowered to the source's arm),
/// so proportions, rest rotations and extra bones between humanoid bones of the target do not matter.
/// </summary>
public static class ClipRetarget
{
    /// <summary>Chains along which a bone's direction is taken to its next bone, to align the two rest poses.</summary>
    private static readonly string[][] Chains = BuildChains();

    private static string[][] BuildChains()
    {
        var chains = new List<string[]> { new[] { "hips", "spine", "chest", "upperChest", "neck", "head" } };
        foreach (var s in new[] { "left", "right" })
        {
            chains.Add([s + "Shoulder", s + "UpperArm", s + "LowerArm", s + "Hand", s + "MiddleProximal"]);
            chains.Add([s + "UpperLeg", s + "LowerLeg", s + "Foot", s + "Toes"]);
            foreach (var f in new[] { "Thumb", "Index", "Middle", "Ring", "Little" })
                chains.Add(f == "Thumb" ? [s + "ThumbMetacarpal", s + "ThumbProximal", s + "ThumbDistal"]
                    : [s + f + "Proximal", s + f + "Intermediate", s + f + "Distal"]);
        }
        return chains.ToArray();
    }

    /// <param name="clips">Clips of the source, keyed on bones named by their humanoid names.</param>
    /// <param name="source">The source skeleton's root (bones found by humanoid name below it).</param>
    /// <param name="target">Humanoid bones of the avatar.</param>
    /// <param name="targetRoot">The avatar's root, which the new curves' paths start from.</param>
    public static AnimationClip[] Retarget(IEnumerable<AnimationClip> clips, Transform source, IReadOnlyDictionary<string, Transform> target, Transform targetRoot)
    {
        var clipList = clips.ToList();
        var sourceBones = new Dictionary<string, Transform>();
        foreach (var name in target.Keys)
            if (source.FindDeep(name) is { } t) sourceBones[name] = t;
        var keyed = new HashSet<string>(clipList.SelectMany(c => c.curves)
            .Where(c => c.property == CurveProperty.Rotation).Select(c => LastPart(c.path)).Where(sourceBones.ContainsKey));
        var align = Alignments(sourceBones, target);
        var bones = HumanoidBones.All.Where(keyed.Contains).ToArray();
        var driven = bones.ToDictionary(b => b, b => sourceBones[b]);
        var before = new Dictionary<string, Quaternion>();
        var after = new Dictionary<string, Quaternion>();
        foreach (var b in bones)
        {
            var s = sourceBones[b];
            var t = target[b];
            // The nearest driven bone above: bones in between hold still relative to it in both skeletons.
            var ancestor = MappedAncestor(t, target, driven);
            var sourceParent = s.parent?.rotation ?? Quaternion.Identity;
            var targetParent = t.parent?.rotation ?? Quaternion.Identity;
            var ancestorAlign = ancestor != null ? align[ancestor] : Quaternion.Identity;
            before[b] = Quaternion.Inverse(targetParent) * Quaternion.Inverse(ancestorAlign) * sourceParent;
            after[b] = Quaternion.Inverse(s.rotation) * align[b] * t.rotation;
        }
        return clipList.Select(clip => RetargetClip(clip, bones, sourceBones, target, targetRoot, before, after)).ToArray();
    }

    private static AnimationClip RetargetClip(AnimationClip clip, string[] bones, Dictionary<string, Transform> sourceBones,
        IReadOnlyDictionary<string, Transform> target, Transform targetRoot, Dictionary<string, Quaternion> before, Dictionary<string, Quaternion> after)
    {
        var byBone = clip.curves.Where(c => c.property == CurveProperty.Rotation).GroupBy(c => LastPart(c.path)).ToDictionary(g => g.Key, g => g.First());
        var curves = new List<AnimationCurve>();
        foreach (var b in bones)
        {
            float[] times;
            Vector4[] values;
            bool step = false;
            if (byBone.TryGetValue(b, out var curve))
            {
                times = curve.times;
                values = curve.values;
                step = curve.step;
            }
            else
            {
                // Bones this clip leaves out hold the source's rest pose, bent the same way as the keyed ones.
                var rest = sourceBones[b].localRotation;
                times = [0f, Math.Max(clip.length, 1e-3f)];
                values = [ToVector(rest), ToVector(rest)];
            }
            var converted = new Vector4[values.Length];
            for (int i = 0; i < values.Length; i++)
            {
                var q = Quaternion.Normalize(before[b] * ToQuaternion(values[i]) * after[b]);
                if (i > 0 && Vector4.Dot(converted[i - 1], ToVector(q)) < 0) q = -q;
                converted[i] = ToVector(q);
            }
            curves.Add(new AnimationCurve(PathOf(target[b], targetRoot), CurveProperty.Rotation, times, converted, step));
        }
        return new AnimationClip(clip.name, clip.length, curves);
    }

    /// <summary>Per bone, the world turn that lays the target's rest direction onto the source's.</summary>
    private static Dictionary<string, Quaternion> Alignments(Dictionary<string, Transform> source, IReadOnlyDictionary<string, Transform> target)
    {
        var align = new Dictionary<string, Quaternion>();
        foreach (var b in HumanoidBones.All)
        {
            if (!source.ContainsKey(b) || !target.ContainsKey(b)) continue;
            var chain = Chains.FirstOrDefault(c => Array.IndexOf(c, b) >= 0);
            string? next = chain?.Skip(Array.IndexOf(chain, b) + 1).FirstOrDefault(n => source.ContainsKey(n) && target.ContainsKey(n));
            if (next != null)
            {
                align[b] = FromTo(target[next].position - target[b].position, source[next].position - source[b].position);
                continue;
            }
            var ancestor = MappedAncestor(target[b], target, source);
            align[b] = ancestor != null && align.TryGetValue(ancestor, out var up) ? up : Quaternion.Identity;
        }
        return align;
    }

    /// <summary>The nearest bone above this one that both skeletons have.</summary>
    private static string? MappedAncestor(Transform bone, IReadOnlyDictionary<string, Transform> target, Dictionary<string, Transform> source)
    {
        for (var p = bone.parent; p != null; p = p.parent)
            foreach (var (name, t) in target)
                if (t == p && source.ContainsKey(name)) return name;
        return null;
    }

    public static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var p = t; p != null && p != root; p = p.parent) parts.Add(p.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static string LastPart(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), 1f + dot));
    }
}
