/*
 * Builds the bone list of one role from its style, body and head. Build adds bones from the hips
 * outwards through Add, which needs the parent to be present already, so a bone's index is higher
 * than its parent's; Preview depends on that to pose the list in one pass. Hair and tie bones come
 * last through AddChain, which also records their names in Chains.
 */
using System.Numerics;

namespace AvatarGen;

/// <summary>
/// Parent is an index into the same list, or -1 for the root.
/// </summary>
sealed record Bone(string Name, int Parent, Vector3 WorldPosition);

/// <summary>
/// The teacher's bones in bind pose. Every bone has an identity rest rotation, so clips written as rotations
/// fit every role whatever its proportions.
/// </summary>
sealed class Skeleton
{
    /// <summary>
    /// The names become parts of bone names, and their order fixes the order of the finger bones.
    /// </summary>
    public static readonly string[] Fingers = { "Thumb", "Index", "Middle", "Ring", "Pinky" };

    readonly List<Bone> _bones = new();
    readonly Dictionary<string, int> _index = new();

    public IReadOnlyList<Bone> Bones => _bones;
    /// <summary>
    /// An unknown name throws; optional bones such as the tie exist only for some roles.
    /// </summary>
    public int this[string name] => _index[name];
    public Vector3 Position(string name) => _bones[_index[name]].WorldPosition;

    /// <summary>Chains the swing bones drive, top bone first.</summary>
    public List<string[]> Chains { get; } = new();

    /// <summary>
    /// Names must be unique: a repeated one would redirect the lookup to the new bone while the old
    /// stays in the list.
    /// </summary>
    int Add(string name, string? parent, Vector3 world)
    {
        _index[name] = _bones.Count;
        _bones.Add(new Bone(name, parent == null ? -1 : _index[parent], world));
        return _bones.Count - 1;
    }

    /// <summary>
    /// With identity rest rotations a plain difference is enough: at height 1 the chest lies 1.24 -
    /// 1.10 = 0.14 above the spine.
    /// </summary>
    public Vector3 LocalOffset(int bone)
    {
        var b = _bones[bone];
        return b.Parent < 0 ? b.WorldPosition : b.WorldPosition - _bones[b.Parent].WorldPosition;
    }

    public static Skeleton Build(RoleStyle style, BodyShape body, HeadShape head)
    {
        var s = new Skeleton();
        float h = style.Height;
        s.Add("Hips", null, new Vector3(0, 1.00f * h, 0));
        s.Add("Spine", "Hips", new Vector3(0, 1.10f * h, 0));
        s.Add("Chest", "Spine", new Vector3(0, 1.24f * h, 0));
        s.Add("Neck", "Chest", new Vector3(0, body.NeckBaseY - 0.01f, -0.012f));
        s.Add("Head", "Neck", head.Pivot);
        s.Add("Jaw", "Head", head.JawPivot);
        s.Add("LeftEye", "Head", head.EyeCenter(1));
        s.Add("RightEye", "Head", head.EyeCenter(-1));
        foreach (var side in new[] { 1, -1 })
        {
            string p = side > 0 ? "Left" : "Right";
            var shoulder = body.ShoulderJoint(side);
            s.Add(p + "Shoulder", "Chest", new Vector3(side * 0.03f, shoulder.Y - 0.015f, -0.012f));
            s.Add(p + "UpperArm", p + "Shoulder", shoulder);
            s.Add(p + "LowerArm", p + "UpperArm", body.Elbow(side));
            s.Add(p + "Hand", p + "LowerArm", body.Wrist(side));
            foreach (var f in Fingers)
            {
                // A finger has two bones, so the third point is not needed here.
                var (root, mid, _) = body.Finger(side, f);
                s.Add(p + f + "1", p + "Hand", root);
                s.Add(p + f + "2", p + f + "1", mid);
            }
        }
        switch (style.HairStyle)
        {
            case HairStyle.Ponytail:
                s.AddChain("Ponytail", "Head", HairShape.PonytailPoints(style, head));
                break;
            case HairStyle.Pigtails:
                s.AddChain("PigtailL", "Head", HairShape.PigtailPoints(head, 1));
                s.AddChain("PigtailR", "Head", HairShape.PigtailPoints(head, -1));
                break;
        }
        if (style.Tie) s.AddChain("Tie", "Chest", body.TiePoints());
        return s;
    }

    /// <summary>
    /// Numbers the bones from 1 and hangs each from the one before, the first from the given
    /// parent.
    /// </summary>
    void AddChain(string prefix, string parent, IReadOnlyList<Vector3> points)
    {
        var names = new string[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            names[i] = prefix + (i + 1);
            Add(names[i], i == 0 ? parent : names[i - 1], points[i]);
        }
        Chains.Add(names);
    }
}
