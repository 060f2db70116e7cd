/*
 * Builds one lookup table from spelling keys to humanoid bone names when the class is first used,
 * then answers node-name queries from it. Static fields initialise in the order they are written,
 * so the name lists and synonyms must stay above the fields computed from them. A query reduces
 * the node name to a key, strips known rig prefixes and looks up the rest; a miss gives null.
 */
namespace Engine;

/// <summary>
/// The humanoid bone names of VRM 1.0, and how bones of a plain glTF skeleton are recognised by their names
/// ("Hips", "mixamorig:LeftArm", "upperarm_l", "J_Bip_L_UpperArm", "LeftIndex1" …).
/// </summary>
public static class HumanoidBones
{
    private static readonly string[] Torso = ["hips", "spine", "chest", "upperChest", "neck", "head", "jaw"];
    /// <summary>
    /// Capitalised and without a side, so that "left" + "UpperArm" gives the bone name.
    /// </summary>
    private static readonly string[] Limbs =
        ["Eye", "Shoulder", "UpperArm", "LowerArm", "Hand", "UpperLeg", "LowerLeg", "Foot", "Toes"];
    /// <summary>
    /// Joints run from the palm outwards, because their position becomes the number in names such
    /// as "index1".
    /// </summary>
    private static readonly (string Finger, string[] Joints)[] Fingers =
        [("Thumb", ["Metacarpal", "Proximal", "Distal"]), ("Index", ["Proximal", "Intermediate", "Distal"]),
         ("Middle", ["Proximal", "Intermediate", "Distal"]), ("Ring", ["Proximal", "Intermediate", "Distal"]),
         ("Little", ["Proximal", "Intermediate", "Distal"])];

    /// <summary>Every VRM 1.0 humanoid bone name, parents before children.</summary>
    public static readonly string[] All =
        [.. Torso, .. new[] { "left", "right" }.SelectMany(side =>
            Limbs.Select(l => side + l).Concat(Fingers.SelectMany(f => f.Joints.Select(j => side + f.Finger + j))))];

    /// <summary>What the module itself needs: the head for gaze and motion, the root of the motion.</summary>
    public static readonly string[] Required = ["hips", "head"];

    /// <summary>What gaze, jaw and the shared motion use when present.</summary>
    public static readonly string[] Wanted =
        ["spine", "chest", "neck", "jaw", "leftEye", "rightEye", "leftShoulder", "leftUpperArm", "leftLowerArm", "leftHand",
         "rightShoulder", "rightUpperArm", "rightLowerArm", "rightHand"];

    /// <summary>
    /// Each torso and limb name needs an entry here, or building the table throws. A bare "arm"
    /// means the upper arm, but a bare "leg" the lower leg.
    /// </summary>
    private static readonly Dictionary<string, string[]> Synonyms = new()
    {
        ["hips"] = ["hips", "hip", "pelvis"], ["spine"] = ["spine"], ["chest"] = ["chest", "spine1", "spine01"],
        ["upperChest"] = ["upperchest", "spine2", "spine02"], ["neck"] = ["neck"], ["head"] = ["head"], ["jaw"] = ["jaw"],
        ["Eye"] = ["eye"], ["Shoulder"] = ["shoulder", "clavicle"], ["UpperArm"] = ["upperarm", "arm"],
        ["LowerArm"] = ["lowerarm", "forearm"], ["Hand"] = ["hand"], ["UpperLeg"] = ["upperleg", "upleg", "thigh"],
        ["LowerLeg"] = ["lowerleg", "leg", "shin", "calf"], ["Foot"] = ["foot"], ["Toes"] = ["toes", "toe", "toebase"],
    };

    /// <summary>The humanoid bone each spelling-insensitive node name stands for.</summary>
    private static readonly Dictionary<string, string> ByKey = BuildKeys();

    private static Dictionary<string, string> BuildKeys()
    {
        var keys = new Dictionary<string, string>();
        // The first bone added under a key keeps it; later duplicates are ignored.
        void Add(string key, string bone) => keys.TryAdd(key, bone);
        foreach (var bone in Torso)
            foreach (var s in Synonyms[bone]) Add(s, bone);
        foreach (var (side, letter) in new[] { ("left", "l"), ("right", "r") })
        {
            foreach (var limb in Limbs)
                foreach (var s in Synonyms[limb])
                {
                    // For the left upper arm and "arm": "leftarm", "armleft", "larm" and "arml".
                    Add(side + s, side + limb); Add(s + side, side + limb); Add(letter + s, side + limb); Add(s + letter, side + limb);
                }
            foreach (var (finger, joints) in Fingers)
            {
                var names = finger == "Little" ? new[] { "little", "pinky" } : [finger.ToLowerInvariant()];
                // The first index joint gets the stems "index1", "handindex1" and "indexproximal";
                // "thumb1" is the metacarpal, not the proximal.
                for (int j = 0; j < joints.Length; j++)
                    foreach (var n in names)
                        foreach (var stem in new[] { n + (j + 1), "hand" + n + (j + 1), n + joints[j].ToLowerInvariant() })
                        {
                            Add(side + stem, side + finger + joints[j]); Add(letter + stem, side + finger + joints[j]);
                            Add(stem + letter, side + finger + joints[j]); Add(stem + side, side + finger + joints[j]);
                        }
            }
        }
        return keys;
    }

    /// <summary>The humanoid bone a node name stands for, or null.</summary>
    public static string? FromNodeName(string name)
    {
        string key = FaceShapeNames.Key(name.Replace(':', '.'));
        // At most one prefix is removed, so "bip01" must precede "bip", or "bip01head" would leave
        // "01head". A key that is only a prefix stays whole.
        foreach (var prefix in new[] { "mixamorig", "jbip", "bip01", "bip", "def", "armature" })
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length) { key = key[prefix.Length..]; break; }
        // A centre marker "c" goes only if a known key remains: "chips" becomes "hips", while
        // "chest" stays because "hest" is unknown.
        if (key.Length > 1 && key[0] == 'c' && ByKey.ContainsKey(key[1..])) key = key[1..];
        return ByKey.GetValueOrDefault(key);
    }
}
